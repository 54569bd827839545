using TurnLab.Game.GameServices;

namespace TurnLab.Game.Scenes;

/// <summary>
/// The loading screen: the player profile with its experiment downloader (kept into the game),
/// the game's analytics reporter, the delayed loader of the game scene, and a loading indicator.
/// </summary>
internal static class LoadingScene
{
    public static void Build(Scene scene, GameOptions options)
    {
        _ = options;
        SceneDressing.MainCamera(scene, Vector3.Zero, 5f);

        AddPlayerProfile(scene);
        AddAnalyticsWrapper(scene);

        var loaderObject = scene.CreateObject("SceneLoader");
        var loader = loaderObject.AddComponent<DelaySceneLoader>();
        loader.nextSceneName = GameScenes.Game;
        loader.loadingSceneDelay = 3f;

        var canvas = UiFactory.ScreenCanvas(scene, "LoadingCanvas", 0);
        var root = canvas.Transform;
        UiFactory.LocalizedText(root, "Title", "game_title", 72, Palette.Ink, new Vector2(0.5f, 0.38f), new Vector2(700, 100), bold: true, outline: Color.White);
        UiFactory.LocalizedText(root, "Status", "loading", 30, Palette.Muted, new Vector2(0.5f, 0.5f), new Vector2(700, 50));

        var dotsRow = SceneObject.CreateUi("Dots", root);
        UiFactory.Rect(dotsRow).Place(new Vector2(0.5f, 0.6f), new Vector2(120, 24));
        var dots = new Image[3];
        for (var i = 0; i < dots.Length; i++)
        {
            dots[i] = UiFactory.Box(dotsRow.Transform, $"Dot{i}", Palette.Runner, new Vector2(0.5f, 0.5f), new Vector2(20, 20), new Vector2((i - 1) * 40, 0), ImageShape.Circle);
        }

        dotsRow.AddComponent<LoadingIndicator>().dots = dots;
    }

    /// <summary>The game's analytics reporter, kept into the game scene (it reports the session start and every game).</summary>
    internal static AnalyticsKestrixWrapper AddAnalyticsWrapper(Scene scene)
    {
        var wrapper = scene.CreateObject("AnalyticsKestrixWrapper").AddComponent<AnalyticsKestrixWrapper>();
        wrapper.dontDestroyOnLoad = true;
        return wrapper;
    }

    /// <summary>The profile and its downloader on one object that survives into the game scene.</summary>
    internal static PlayerProfile AddPlayerProfile(Scene scene)
    {
        var obj = scene.CreateObject("PlayerProfile");
        var downloader = obj.AddComponent<ExperimentNetworkManager>();
        downloader.websiteAddress = PlatformServices.Endpoints.ExperimentTable;
        var profile = obj.AddComponent<PlayerProfile>();
        profile.dontDestroyOnLoad = true;
        return profile;
    }
}
