using TurnLab.Engine.Input;
using TurnLab.Game.Ads.Scripts;
using TurnLab.Game.Frontend.Localization;

namespace TurnLab.Game.Scenes;

/// <summary>
/// The title screen: a little zig-zag of tiles with the runner and a spinning gem, the title, and
/// a menu card with the best score, PLAY, the sound toggle, the language choice and the privacy
/// policy. An unattended run (autoplay) moves on by itself after a short countdown.
/// </summary>
internal static class TitleScene
{
    public static void Build(Scene scene, GameOptions options)
    {
        // Looking past the little path, so it sits below the title, left of the menu.
        SceneDressing.MainCamera(scene, new Vector3(0.9f, 0, 4.5f) + (SceneDressing.PathDiagonal * 2.2f), 5.5f);
        SceneDressing.Sun(scene);
        BuildBackdrop(scene);
        var root = BuildTitle(scene);
        BuildMenu(root);
        BuildCorner(scene, root);

        if (options.Autoplay)
        {
            var flow = scene.CreateObject("IntroFlow");
            var intro = flow.AddComponent<LoadNextSceneUiController>();
            intro.switchingDelay = 2.5f;
            intro.skipOnAnyTouch = false;
        }
    }

    private static void BuildBackdrop(Scene scene)
    {
        // A short path that turns three times, the runner on it, and a gem ahead.
        int[,] cells = { { 0, 0 }, { 0, 1 }, { 0, 2 }, { -1, 2 }, { -2, 2 }, { -2, 3 }, { -2, 4 }, { -3, 4 } };
        for (var i = 0; i < cells.GetLength(0); i++)
        {
            var position = new Vector3(cells[i, 0], 0, cells[i, 1]) * SceneDressing.TileEdge;
            var (top, body) = i == 0 ? (Palette.StartTileTop, Palette.StartTileBody) : (Palette.TileTop, i % 2 == 0 ? Palette.LeftTileBody : Palette.TopTileBody);
            SceneDressing.DecorTile(scene, $"Tile{i}", position, top, body);
        }

        var runner = scene.CreateObject("Runner");
        runner.Transform.Position = new Vector3(0, 0, 1.2f);
        SceneDressing.AddShape(runner, Shape.Sphere, new Vector3(0.6f), new Vector3(0, 0.3f, 0), Palette.Runner);

        var gem = scene.CreateObject("Gem");
        gem.Transform.Position = new Vector3(-2.4f, 0.55f, 3.6f);
        SceneDressing.AddShape(gem, Shape.Gem, new Vector3(0.45f, 0.6f, 0.45f), Vector3.Zero, Palette.Gem);
        var spin = gem.AddComponent<ObjectRotator>();
        spin.axisX = false;
        spin.axisY = true;
        spin.rotationSpeed = 2f;

        var below = scene.CreateObject("Scenery");
        below.Transform.Rotation = VectorMath.Euler(0, 45, 0);
        SceneDressing.Isle(below.Transform, "IsleLeft", new Vector3(-1, -2.5f, -6), 2.2f, Palette.IsleGrass, crystal: true);
        SceneDressing.Isle(below.Transform, "IsleRight", new Vector3(-3, -3, 6.5f), 1.8f, Palette.IsleSand, crystal: false);
        SceneDressing.Cloud(below.Transform, "Cloud", new Vector3(2, -3, 5), 1.4f);
    }

    private static Transform BuildTitle(Scene scene)
    {
        var canvas = UiFactory.ScreenCanvas(scene, "TitleCanvas", 0);
        var root = canvas.Transform;
        var title = UiFactory.LocalizedText(root, "Title", "game_title", 120, Palette.Ink, new Vector2(0.36f, 0.13f), new Vector2(560, 150), bold: true, outline: Color.White);
        // Narrower than the space left of the menu: a long translation wraps onto a second line,
        // downwards from just below the title.
        var tagline = UiFactory.LocalizedText(root, "Tagline", "tagline", 32, Palette.Ink, new Vector2(0.36f, 0.32f), new Vector2(560, 84));
        tagline.Alignment = TextAnchor.UpperCenter;

        // An upright window: the title and the tagline across the top, the menu below them.
        var tallLayout = root.SceneObject.AddComponent<TallScreenLayout>();
        tallLayout.Add(UiFactory.Rect(title.SceneObject), new Vector2(0.5f, 0.1f), default);
        tallLayout.Add(UiFactory.Rect(tagline.SceneObject), new Vector2(0.5f, 0.2f), default);
        AddConsentButton(root);
        AddResearchChoices(scene, root);
        return root;
    }

    /// <summary>For players in the European Union: reopens the personalised-adverts question (it hides itself for others).</summary>
    private static void AddConsentButton(Transform root)
    {
        var button = UiFactory.Button(root, "ConsentButton", "privacy_choices", Palette.CardRaised, Color.White, new Vector2(0f, 1f), new Vector2(250, 50), new Vector2(145, -45));
        var consent = button.SceneObject.AddComponent<ConsentButton>();
        button.OnClick.AddSceneListener(consent.ShowConsentDialog);
    }

    /// <summary>The study's consent and RESEARCH CHOICES, beside the privacy choices (the button hides itself outside a study that asks).</summary>
    private static void AddResearchChoices(Scene scene, Transform root)
    {
        var button = UiFactory.Button(root, "ResearchChoicesButton", "research_choices", Palette.CardRaised, Color.White, new Vector2(0f, 1f), new Vector2(270, 50), new Vector2(415, -45));
        var choices = scene.CreateObject("ResearchChoices").AddComponent<ResearchChoices>();
        choices.choicesButton = button.SceneObject;
        button.OnClick.AddSceneListener(choices.Open);
    }

    /// <summary>The menu card at the right, clear of the little path in the middle.</summary>
    private static void BuildMenu(Transform root)
    {
        var card = UiFactory.Box(root, "Menu", Palette.Card, new Vector2(1f, 0.5f), new Vector2(380, 500), new Vector2(-56, 70), cornerRadius: 32);
        card.PressTarget = false;
        root.SceneObject.GetComponent<TallScreenLayout>()?.Add(UiFactory.Rect(card.SceneObject), new Vector2(0.5f, 1f), new Vector2(0, -110));
        var top = new Vector2(0.5f, 0f);
        var menu = card.Transform;

        UiFactory.LocalizedText(menu, "BestCaption", "best_score", 24, Palette.Soft, top, new Vector2(340, 32), new Vector2(0, 22), bold: true);
        var best = UiFactory.Text(menu, "BestScore", "0", 64, Palette.Score, top, new Vector2(340, 72), new Vector2(0, 52), bold: true);
        best.SceneObject.AddComponent<BestScoreText>();

        var play = UiFactory.Button(menu, "PlayButton", "play", Palette.Runner, Color.White, top, new Vector2(300, 84), new Vector2(0, 140));
        var start = play.SceneObject.AddComponent<PlayButton>();
        start.loadingScene = GameScenes.Loading;
        start.gameScene = GameScenes.Game;
        play.SceneObject.AddComponent<PressButtonOnKeys>();

        BuildSoundToggle(menu, top);

        UiFactory.LocalizedText(menu, "LanguageCaption", "language", 22, Palette.Soft, top, new Vector2(340, 30), new Vector2(0, 312), bold: true);
        (string Key, SystemLanguage Language)[] languages =
        [
            ("language_auto", SystemLanguage.Unknown), ("language_english", SystemLanguage.English),
            ("language_russian", SystemLanguage.Russian), ("language_spanish", SystemLanguage.Spanish),
        ];
        for (var i = 0; i < languages.Length; i++)
        {
            var offset = new Vector2(((i % 2) - 0.5f) * 158, 346 + ((i / 2) * 50));
            var button = UiFactory.Button(menu, $"Language{languages[i].Language}", languages[i].Key, Color.White, Color.White, top, new Vector2(150, 42), offset);
            var choice = button.SceneObject.AddComponent<LanguageButton>();
            choice.language = languages[i].Language;
            choice.selectedColor = Palette.TopTileBody;
            choice.normalColor = Palette.CardRaised;
        }

        var policy = UiFactory.Button(menu, "PrivacyPolicy", "privacy_policy", new Color(0, 0, 0, 0), Palette.Soft, new Vector2(0.5f, 1f), new Vector2(320, 44), new Vector2(0, -14));
        // The same policy the consent question links to.
        policy.SceneObject.AddComponent<OpenUrl>().targetUrl = SettingsSDK.GetPolicyUrl();
    }

    /// <summary>A speaker icon and "Sounds On" or "Sounds Off", switching the master volume.</summary>
    private static void BuildSoundToggle(Transform menu, Vector2 top)
    {
        var toggle = UiFactory.Box(menu, "SoundToggle", Palette.CardRaised, top, new Vector2(300, 60), new Vector2(0, 240), cornerRadius: 30);
        var button = toggle.SceneObject.AddComponent<Button>();
        button.TargetGraphic = toggle;
        var icon = UiFactory.Box(toggle.Transform, "Icon", Color.White, new Vector2(0f, 0.5f), new Vector2(46, 46), new Vector2(22, 0));
        icon.Sprite = Icons.SoundOn;
        icon.PressTarget = false;
        var label = UiFactory.Text(toggle.Transform, "Label", "Sounds On".localized(), 26, Color.White, new Vector2(0f, 0.5f), new Vector2(210, 50), new Vector2(80, 0), bold: true);
        label.Alignment = TextAnchor.MiddleLeft;
        var sound = toggle.SceneObject.AddComponent<OnSoundButtonPressed>();
        sound.targetImage = icon;
        sound.enabledSprite = Icons.SoundOn;
        sound.disabledSpite = Icons.SoundOff;
        sound.targetText = label;
        // After the toggle, so that the click is heard when sound comes on (and not when it goes off).
        toggle.SceneObject.AddComponent<SoundClipOnButtonClicked>().clickAudioClips = SoundClips.Click;
    }

    /// <summary>SETTINGS and HISTORY at the top right (S and H), and the keys at the bottom.</summary>
    private static void BuildCorner(Scene scene, Transform root)
    {
        var settings = SettingsScreen.Build(scene);
        var history = HistoryScreen.Build(scene);
        var corner = new Vector2(1f, 0f);
        CornerButton(root, "SettingsButton", "settings", corner, new Vector2(-56, 24), Key.S).OnClick.AddSceneListener(settings.Open);
        CornerButton(root, "HistoryButton", "history", corner, new Vector2(-256, 24), Key.H).OnClick.AddSceneListener(history.Open);
        KeyHelp(root, "key_help_title", new Vector2(0.5f, 1f), new Vector2(0, -10), Palette.Ink);
    }

    private static Button CornerButton(Transform root, string name, string key, Vector2 anchor, Vector2 offset, Key shortcut)
    {
        var button = UiFactory.Button(root, name, key, Palette.CardRaised, Color.White, anchor, new Vector2(180, 50), offset);
        button.SceneObject.AddComponent<PressButtonOnKeys>().keys = [shortcut];
        return button;
    }

    /// <summary>One line that names the keys: tap, Space or click to turn, Escape, F3, F11.</summary>
    internal static Label KeyHelp(Transform parent, string key, Vector2 anchor, Vector2 offset, Color color)
    {
        var help = UiFactory.LocalizedText(parent, "KeyHelp", key, 18, color, anchor, new Vector2(1200, 28), offset);
        help.Alignment = TextAnchor.MiddleCenter;
        return help;
    }

    /// <summary>Makes a label breathe: a looping fade between dim and full.</summary>
    internal static void Pulse(SceneObject obj, float seconds)
    {
        obj.AddComponent<CanvasGroup>();
        var animator = obj.AddComponent<Animator>();
        animator.States.Add(new AnimatorState { Name = "Pulse", Duration = seconds, Loop = true, FromAlpha = 0.35f, ToAlpha = 1f, BlocksPresses = false });
        animator.DefaultState = "Pulse";
    }
}
