using TurnLab.Engine;
using TurnLab.Engine.Hosting;
using TurnLab.Engine.Storage;
using TurnLab.Game.Core;
using TurnLab.Game.Platform;
using TurnLab.Game.Scenes;
using TurnLab.Game.Tutorial;

namespace TurnLab.Testing;

/// <summary>Starts the real game scene (or the whole build list) on a fresh in-memory store, with no network.</summary>
public static class GameWorld
{
    public const int GameSceneIndex = 3;

    /// <summary>
    /// A fresh run (in-memory store, recording analytics, the given addresses and device), so no test sees
    /// another's best score or user record. Hand it to a host, whose world disposes it.
    /// </summary>
    public static RunServices FreshPlatform(string experimentTableAddress = "", string researchDataAddress = "", IDeviceInfo? device = null) =>
        new(platform: () => new GamePlatform
        {
            Analytics = new RecordingAnalytics(),
            Device = device ?? new FixedDeviceInfo(),
            Endpoints = new Endpoints(experimentTableAddress, researchDataAddress, ""),
        });

    /// <summary>
    /// The game scene once the first game has started and the character stands on the start tile,
    /// with the tutorial's first page up if the player has not passed it (its tap is the first
    /// turn). Runs on <paramref name="run"/> (prepared by the test), or on a fresh one.
    /// </summary>
    public static HeadlessHost StartGame(float frameSeconds = 1f / 60f, GameOptions? options = null, RunServices? run = null)
    {
        var host = new HeadlessHost(GameScenes.BuildList(options ?? new GameOptions()), GameSceneIndex, frameSeconds, run ?? FreshPlatform());
        host.RunFrame();
        host.RunUntilReadyForFirstTap();
        return host;
    }

    /// <summary>
    /// Runs frames until a tap would start the game: at once for a player who has passed the tutorial,
    /// otherwise once its first page is up. After a restart that page opens only at the next physics
    /// step, so a tap sent straight away is lost and the character waits on the page for ever; whether
    /// a game passes the tutorial depends on its score, so a test that restarts must wait here.
    /// </summary>
    public static void RunUntilReadyForFirstTap(this HeadlessHost host) =>
        host.RunUntil(() => SceneObject.FindComponent<TutorialManager>() is not { tutorialsPassed: false } || TutorialPageIsUp(), 10);

    /// <summary>Stores a user record of a player who has passed the tutorial, so games start without its pages.</summary>
    public static RunServices WithTutorialPassed(this RunServices run)
    {
        run.Store.SetString("UserProperty", "{\"userID\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"tutorialPassed\":true}");
        return run;
    }

    /// <summary>A tutorial page is open and its tap condition has had a frame (so it hears the next tap).</summary>
    public static bool TutorialPageIsUp() =>
        SceneObject.FindComponent<TutorialUiController>()?.CurrentTutorialPage is { IsSwitchedOnInScene: true, IsDone: false } page
        && page.successCondition is TutorialSuccessConditionTapToJump { delayTimer: > 0 } or TutorialSuccessConditionAnyTouch { delayTimer: > 0 };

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
