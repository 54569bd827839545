using TurnLab.Game.Tutorial;

namespace TurnLab.Game.Scenes;

/// <summary>
/// The tutorial over the game screen. Page 1 opens when the character stands in the start tile
/// (at every restart), stops it, and its tap starts the run; page 2 opens at the next tile and
/// ends with the player's first turn after a short grace, without stopping play. Once a game
/// scores more than ten points the tutorial is passed for good.
/// </summary>
internal static class TutorialPages
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>Builds the tutorial on a canvas of its own, above the score and below the game-over card.</summary>
    public static TutorialManager Build(Scene scene, SceneObject startHint)
    {
        var canvas = UiFactory.ScreenCanvas(scene, "TutorialCanvas", 5);
        var obj = SceneObject.CreateUi("Tutorial", canvas.Transform);
        UiFactory.Rect(obj).Stretch();
        var sequencer = obj.AddComponent<TutorialUiController>();
        var manager = obj.AddComponent<TutorialManager>();
        manager.pointToCompleteTutorial = 10;

        var start = Page(obj.Transform, "StartPage", "tutorial_start", "tutorial_start_hint", Icons.TapHand, tapping: true);
        start.successCondition = start.SceneObject.AddComponent<TutorialSuccessConditionTapToJump>();
        start.OnPageOpened.AddSceneListener(manager.StopGameproccess);
        start.OnPageOpened.AddSceneListener(() => startHint.SetActive(false));
        start.OnPageClosed.AddSceneListener(manager.ResumeGameproccess);

        var turn = Page(obj.Transform, "TurnPage", "tutorial_turn", "tutorial_turn_hint", Icons.TurnArrow, tapping: false);
        turn.successCondition = turn.SceneObject.AddComponent<TutorialSuccessConditionAnyTouch>();

        sequencer.tutorialPages = [start, turn];
        BuildResultScreen(obj.Transform);
        return manager;
    }

    /// <summary>
    /// A card low on the screen, with its picture beside the words: the path ahead runs up the
    /// screen from the character (forward up and right, left up and left), so below it is the only
    /// side where no tile of it shows.
    /// </summary>
    private static TutorialUiPage Page(Transform parent, string name, string titleKey, string hintKey, Sprite icon, bool tapping)
    {
        var obj = SceneObject.CreateUi(name, parent, active: false);
        UiFactory.Rect(obj).Stretch();
        var card = UiFactory.Box(obj.Transform, "Card", Palette.Card, new Vector2(0.5f, 1f), new Vector2(760, 150), new Vector2(0, -40), cornerRadius: 30);
        card.PressTarget = false;
        var iconImage = UiFactory.Box(card.Transform, "Icon", Color.White, new Vector2(0f, 0.5f), new Vector2(112, 112), new Vector2(30, 0));
        iconImage.Sprite = icon;
        iconImage.PressTarget = false;
        var animator = iconImage.SceneObject.AddComponent<Animator>();
        animator.States.Add(tapping
            ? new AnimatorState { Name = "Tap", Duration = 0.9f, Loop = true, FromOffset = new Vector2(0, -10), ToOffset = new Vector2(0, 6), FromScale = 1.04f, ToScale = 0.94f, BlocksPresses = false }
            : new AnimatorState { Name = "Nudge", Duration = 1.2f, Loop = true, FromOffset = new Vector2(-8, 6), ToOffset = new Vector2(6, -4), BlocksPresses = false });
        animator.DefaultState = animator.States[0].Name;

        var words = new Vector2(0f, 0.5f);
        var title = UiFactory.LocalizedText(card.Transform, "Title", titleKey, 44, Color.White, words, new Vector2(590, 60), new Vector2(160, -24), bold: true);
        title.Alignment = TextAnchor.MiddleLeft;
        var hint = UiFactory.LocalizedText(card.Transform, "Hint", hintKey, 26, Palette.Soft, words, new Vector2(590, 40), new Vector2(160, 34));
        hint.Alignment = TextAnchor.MiddleLeft;
        NarrowScreenFit.On(parent.SceneObject, UiFactory.Rect(card.SceneObject), UiFactory.Rect(title.SceneObject), UiFactory.Rect(hint.SceneObject));
        return obj.AddComponent<TutorialUiPage>();
    }

    /// <summary>
    /// Retry and quit at the end of the tutorial. Nothing opens it: the game-over card offers the
    /// same two choices at the moment a player wants them, and a card popping up mid-run would
    /// cover the path. It is here, switched off, for a scene that wants to show it.
    /// </summary>
    private static void BuildResultScreen(Transform parent)
    {
        var obj = SceneObject.CreateUi("TutorialResult", parent, active: false);
        UiFactory.Rect(obj).Stretch();
        var card = UiFactory.Box(obj.Transform, "Card", Palette.Card, Center, new Vector2(480, 260), cornerRadius: 30).Transform;
        UiFactory.LocalizedText(card, "Title", "tutorial_done", 48, Color.White, new Vector2(0.5f, 0f), new Vector2(440, 70), new Vector2(0, 30), bold: true);
        var bottom = new Vector2(0.5f, 1f);
        var retry = UiFactory.Button(card, "RetryButton", "retry", Palette.Runner, Color.White, bottom, new Vector2(200, 64), new Vector2(-110, -40));
        var quit = UiFactory.Button(card, "QuitButton", "quit", Palette.CardRaised, Color.White, bottom, new Vector2(200, 64), new Vector2(110, -40));
        var screen = obj.AddComponent<TutorialResultUiController>();
        screen.retryButton = retry;
        screen.quitButton = quit;
        screen.sceneToQuitName = GameScenes.Title;
    }
}
