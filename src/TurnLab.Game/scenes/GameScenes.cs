namespace TurnLab.Game.Scenes;

/// <summary>The game's build list: the title screen, the loading screen and the game itself, in that order.</summary>
public static class GameScenes
{
    public const string Title = "Title";
    public const string Loading = "Loading";
    public const string Game = "Game";

    /// <summary>Where the game's text resources (the translation table) ship: beside the program.</summary>
    public static string ResourceFolder => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The three scenes as data; each builder runs when its scene is loaded.</summary>
    public static IReadOnlyList<SceneDefinition> BuildList(GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Resources.AddFolder(ResourceFolder);
        return
        [
            new SceneDefinition(Title, scene => TitleScene.Build(scene, options)),
            new SceneDefinition(Loading, scene => LoadingScene.Build(scene, options)),
            new SceneDefinition(Game, scene => GameScene.Build(scene, options)),
        ];
    }
}
