using TurnLab.Engine;
using TurnLab.Engine.Hosting;
using TurnLab.Engine.Storage;
using TurnLab.Game.Core;
using TurnLab.Game.Platform;
using TurnLab.Game.Scenes;

namespace TurnLab.Game.Tests;

/// <summary>Starts the real game scene (or the whole build list) on a fresh in-memory store, with no network.</summary>
internal static class GameWorld
{
    public const int GameSceneIndex = 2;

    /// <summary>A fresh store and platform, so no test sees another's best score or user record.</summary>
    public static KeyValueStore FreshPlatform(string experimentTableAddress = "")
    {
        KeyValueStore.Current = KeyValueStore.CreateInMemory();
        PlatformServices.Analytics = new RecordingAnalytics();
        PlatformServices.Endpoints = new Endpoints(experimentTableAddress, "", "");
        return KeyValueStore.Current;
    }

    /// <summary>The game scene after its first frame: the first game has started and the character stands on the start tile.</summary>
    public static HeadlessHost StartGame(float frameSeconds = 1f / 60f, GameOptions? options = null, bool freshStore = true)
    {
        if (freshStore)
        {
            FreshPlatform();
        }

        var host = new HeadlessHost(GameScenes.BuildList(options ?? new GameOptions()), GameSceneIndex, frameSeconds);
        host.RunFrame();
        return host;
    }

    /// <summary>Stores a user record holding <paramref name="experimentJson"/> as its experiment, as an earlier launch would have.</summary>
    public static void StoreExperiment(string experimentJson)
    {
        KeyValueStore.Current.SetString(
            "UserProperty",
            "{\"userID\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"sessionNumber\":3,\"currentExperiment\":" + experimentJson + ",\"tutorialPassed\":false,\"bestScore\":0}");
    }

    public static GameState State => GameState.Instance ?? throw new InvalidOperationException("No game session.");

    public static PlayerController Player => GameInstance.Instance?.Player ?? throw new InvalidOperationException("No character.");

    public static TurnLab.Game.PathGen.PlexonTileManager PathBuilder => GameInstance.Instance?.PlexonTileManager ?? throw new InvalidOperationException("No path builder.");

    /// <summary>Runs frames until the character has died (false if it never did).</summary>
    public static bool RunUntilDead(this HeadlessHost host, int maxFrames = 2_000) => host.RunUntil(() => Player.IsDead, maxFrames);
}
