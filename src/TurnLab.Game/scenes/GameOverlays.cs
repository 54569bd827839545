using TurnLab.Engine.Input;
using TurnLab.Game.Research;

namespace TurnLab.Game.Scenes;

/// <summary>
/// Screens over the game that are not part of a game: the pause card (Escape) and the notice that
/// research data cannot be saved.
/// </summary>
internal static class GameOverlays
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    public static void Build(Scene scene)
    {
        var canvas = UiFactory.ScreenCanvas(scene, "Overlays", 20).Transform;
        BuildPauseCard(scene, canvas);
        BuildResearchNotice(scene, canvas);
    }

    private static void BuildPauseCard(Scene scene, Transform canvas)
    {
        var pause = scene.CreateObject("PauseCard").AddComponent<PauseCard>();
        var root = SceneObject.CreateUi("Paused", canvas, active: false);
        UiFactory.Rect(root).Stretch();
        pause.card = root;

        // The dim takes the presses, so a click beside the card is not a turn of the paused game.
        var dim = UiFactory.FullScreen(root.Transform, "Dim", Palette.Dim);
        UiFactory.Rect(dim.SceneObject).Stretch(-120);
        var card = UiFactory.Box(root.Transform, "Card", Palette.Ink, Center, new Vector2(420, 384), shape: ImageShape.RoundedRectangle, cornerRadius: 32).Transform;

        var top = new Vector2(0.5f, 0f);
        UiFactory.LocalizedText(card, "Title", "pause_title", 48, Color.White, top, new Vector2(380, 64), new Vector2(0, 30), bold: true);
        var resume = UiFactory.Button(card, "ResumeButton", "pause_resume", Palette.Runner, Color.White, top, new Vector2(260, 64), new Vector2(0, 124));
        resume.OnClick.AddSceneListener(pause.Resume);
        var settings = SettingsScreen.Build(scene);
        pause.settings = settings;
        var open = UiFactory.Button(card, "SettingsButton", "pause_settings", Palette.CardRaised, Color.White, top, new Vector2(220, 52), new Vector2(0, 204));
        open.OnClick.AddSceneListener(settings.Open);
        open.SceneObject.AddComponent<PressButtonOnKeys>().keys = [Key.S];
        var quit = UiFactory.Button(card, "QuitButton", "pause_quit", Palette.CardRaised, Color.White, top, new Vector2(160, 48), new Vector2(0, 270));
        quit.OnClick.AddSceneListener(pause.Quit);
        var hint = UiFactory.LocalizedText(card, "Hint", "pause_hint", 20, Palette.Soft, top, new Vector2(380, 28), new Vector2(0, 336));
        hint.Alignment = TextAnchor.MiddleCenter;

        // Quit asks once, over the card's own buttons: Enter quits, Escape keeps playing.
        var question = UiFactory.Box(card, "QuitQuestion", Palette.Ink, Center, new Vector2(420, 384), shape: ImageShape.RoundedRectangle, cornerRadius: 32);
        UiFactory.LocalizedText(question.Transform, "Question", "quit_question", 40, Color.White, top, new Vector2(380, 64), new Vector2(0, 70), bold: true).Alignment = TextAnchor.MiddleCenter;
        var yes = UiFactory.Button(question.Transform, "ConfirmQuitButton", "quit_confirm", Palette.Runner, Color.White, top, new Vector2(260, 64), new Vector2(0, 170));
        yes.OnClick.AddSceneListener(pause.ConfirmQuit);
        var no = UiFactory.Button(question.Transform, "CancelQuitButton", "quit_cancel", Palette.CardRaised, Color.White, top, new Vector2(260, 56), new Vector2(0, 250));
        no.OnClick.AddSceneListener(pause.CancelQuit);
        UiFactory.LocalizedText(question.Transform, "Hint", "quit_hint", 20, Palette.Soft, top, new Vector2(380, 28), new Vector2(0, 330)).Alignment = TextAnchor.MiddleCenter;
        question.SceneObject.SetActive(false);
        pause.quitQuestion = question.SceneObject;
        TitleScene.KeyHelp(root.Transform, "key_help_pause", new Vector2(0.5f, 1f), new Vector2(0, -14), Color.White);
    }

    private static void BuildResearchNotice(Scene scene, Transform canvas)
    {
        // A strip along the top edge, above the score, where it covers neither the game over card
        // nor its buttons (it appears at a game over, when the record's save fails).
        var notice = UiFactory.Box(canvas, "ResearchDataNotice", Palette.Ink, new Vector2(0.5f, 0f), new Vector2(900, 40), new Vector2(0, 6), cornerRadius: 20);
        notice.PressTarget = false;
        UiFactory.Box(notice.Transform, "Mark", Palette.Gold, new Vector2(0f, 0.5f), new Vector2(12, 12), new Vector2(24, 0), ImageShape.Circle).PressTarget = false;
        var text = UiFactory.LocalizedText(notice.Transform, "Text", "research_data_unsaved", 19, Color.White, Center, new Vector2(840, 36), new Vector2(12, 0));
        text.Alignment = TextAnchor.MiddleCenter;
        notice.SceneObject.SetActive(false);
        scene.CreateObject("ResearchDataNoticeWatch").AddComponent<ResearchDataNotice>().notice = notice.SceneObject;
    }
}
