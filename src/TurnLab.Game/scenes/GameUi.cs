namespace TurnLab.Game.Scenes;

/// <summary>The game screen's user interface: the running score, the start hint and the game-over panel.</summary>
internal sealed class GameUi
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    private GameUi()
    {
    }

    public Label Score { get; private set; } = null!;

    public Animator GameOverAnimator { get; private set; } = null!;

    public Label CurrentScore { get; private set; } = null!;

    public Label BestScore { get; private set; } = null!;

    public Label NewBest { get; private set; } = null!;

    public Button RestartButton { get; private set; } = null!;

    public Button MenuButton { get; private set; } = null!;

    /// <summary>The "tap to turn" hint shown while the character stands.</summary>
    public SceneObject StartHint { get; private set; } = null!;

    public static GameUi Build(Scene scene)
    {
        var ui = new GameUi();
        ui.BuildHud(scene);
        ui.BuildGameOverPanel(scene);
        return ui;
    }

    private void BuildHud(Scene scene)
    {
        var hud = UiFactory.ScreenCanvas(scene, "Hud", 0).Transform;
        Score = UiFactory.Text(hud, "Score", "0", 88, Color.White, new Vector2(0.5f, 0f), new Vector2(420, 120), new Vector2(0, 28), bold: true, outline: Palette.Ink);
        hud.SceneObject.AddComponent<HideOnGameOver>().target = Score.SceneObject;

        // Dark on the light sky and tiles it stands over (about 7:1 and more), with a light rim.
        var hint = UiFactory.LocalizedText(hud, "TapHint", "tap_hint", 30, Palette.Ink, new Vector2(0.5f, 0.82f), new Vector2(800, 50), bold: true, outline: Color.White);
        TitleScene.Pulse(hint.SceneObject, 1.4f);
        hud.SceneObject.AddComponent<TapToStartHint>().hint = hint.SceneObject;
        StartHint = hint.SceneObject;
    }

    private void BuildGameOverPanel(Scene scene)
    {
        var canvas = UiFactory.ScreenCanvas(scene, "GameOverCanvas", 10).Transform;

        // Switched off until the first game over, so the first restart's "Reset" finds it asleep.
        var panel = SceneObject.CreateUi("GameOverPanel", canvas, active: false);
        UiFactory.Rect(panel).Stretch();
        panel.AddComponent<CanvasGroup>();
        GameOverAnimator = panel.AddComponent<Animator>();
        GameOverAnimator.States.Add(new AnimatorState { Name = "Hidden", FromAlpha = 0, ToAlpha = 0, BlocksPresses = false });
        GameOverAnimator.States.Add(new AnimatorState { Name = "GameOver", Duration = 0.45f, FromAlpha = 0, ToAlpha = 1, FromScale = 0.92f, ToScale = 1, FromOffset = new Vector2(0, 30) });
        GameOverAnimator.States.Add(new AnimatorState { Name = "Reset", Duration = 0.2f, FromAlpha = 1, ToAlpha = 0, FromScale = 1, ToScale = 1.03f, BlocksPresses = false });
        GameOverAnimator.Transitions.Add(new AnimatorTransition { Trigger = "GameOver", State = "GameOver" });
        GameOverAnimator.Transitions.Add(new AnimatorTransition { Trigger = "Reset", State = "Reset" });
        GameOverAnimator.DefaultState = "Hidden";

        // Reaches past the screen's edges, so the panel's scale-in never uncovers a strip of the scene.
        var dim = UiFactory.FullScreen(panel.Transform, "Dim", Palette.Dim);
        dim.PressTarget = false;
        UiFactory.Rect(dim.SceneObject).Stretch(-120);
        var card = UiFactory.Box(panel.Transform, "Card", Palette.Card, Center, new Vector2(560, 500), new Vector2(0, 30), shape: ImageShape.RoundedRectangle, cornerRadius: 36).Transform;
        card.SceneObject.GetComponent<Image>()!.PressTarget = false;

        var top = new Vector2(0.5f, 0f);
        // A dark card: the result texts turn white after a new best and must read on it either way.
        UiFactory.LocalizedText(card, "Title", "game_over", 54, Color.White, top, new Vector2(500, 70), new Vector2(0, 34), bold: true);
        UiFactory.LocalizedText(card, "ScoreCaption", "score", 26, Palette.Soft, top, new Vector2(500, 36), new Vector2(0, 112));
        CurrentScore = UiFactory.Text(card, "CurrentScore", "0", 110, Palette.Score, top, new Vector2(500, 120), new Vector2(0, 142), bold: true);
        BestScore = UiFactory.Text(card, "BestScore", "HIGH: 0", 34, Palette.Soft, top, new Vector2(500, 48), new Vector2(0, 266), bold: true);

        // The badge sits on the card's top edge, clear of the title. Its own label stays empty:
        // only its object is shown or hidden, and the pill with its text is drawn by the children.
        NewBest = UiFactory.Text(card, "NewBestBadge", "", 24, Palette.Ink, new Vector2(1f, 0f), new Vector2(210, 46), new Vector2(-18, -23));
        UiFactory.Box(NewBest.Transform, "Pill", Palette.Gold, Center, new Vector2(210, 46), cornerRadius: 23);
        UiFactory.LocalizedText(NewBest.Transform, "Text", "new_best", 24, Palette.Ink, Center, new Vector2(186, 46), bold: true);
        NewBest.SceneObject.SetActive(false);

        var bottom = new Vector2(0.5f, 1f);
        RestartButton = UiFactory.Button(card, "RestartButton", "play_again", Palette.Runner, Color.White, bottom, new Vector2(300, 72), new Vector2(0, -92));
        RestartButton.SceneObject.AddComponent<RestartUiButton>();
        // Space or Enter plays again: the keys a player's hand is on after a game played with Space.
        RestartButton.SceneObject.AddComponent<PressButtonOnKeys>();
        MenuButton = UiFactory.Button(card, "MenuButton", "menu", Palette.CardRaised, Color.White, bottom, new Vector2(160, 44), new Vector2(0, -28));
        MenuButton.SceneObject.AddComponent<LoadSceneOnButtonPressed>().targetScene = GameScenes.Title;
    }
}
