using System.Globalization;
using TurnLab.Engine.Hosting;
using TurnLab.Engine.Serialization;
using TurnLab.Engine.Storage;

namespace TurnLab.Game.Research;

/// <summary>
/// What a replay of a recorded game needs around the game scene: a store holding the player as
/// the game found them (their id, the experiment, whether the tutorial was passed), and a
/// headless run of the recorded frames.
/// </summary>
public static class GameReplay
{
    /// <summary>Frames the replay runs past the recorded ones for the game over to come (the character falling off the path).</summary>
    public const int FramesAfterRecording = 600;

    /// <summary>Stores the user record the replayed game starts from.</summary>
    public static void StorePlayer(KeyValueStore store, in TurnTrace trace)
    {
        ArgumentNullException.ThrowIfNull(store);
        var experiment = RecordJson.ToJson(trace.Experiment);
        store.SetString(
            PlayerPrefsConstants.UserPropertiesField,
            string.Format(
                CultureInfo.InvariantCulture,
                "{{\"userID\":{0},\"sessionNumber\":{1},\"currentExperiment\":{2},\"tutorialPassed\":{3},\"bestScore\":0}}",
                System.Text.Json.JsonSerializer.Serialize(trace.UserID ?? ""),
                Math.Max(0, trace.SessionNumber - 1),
                experiment,
                trace.TutorialPassed ? "true" : "false"));
    }

    /// <summary>Runs the game scene of <paramref name="host"/> until the replayed game is over (or its frames and some more have run); the replay, or null when the scene has none.</summary>
    public static ReplayPlayer? PlayHeadless(HeadlessHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var replay = SceneObject.FindComponent<ReplayPlayer>();
        if (replay is null)
        {
            return null;
        }

        var usualStep = host.FrameSeconds;
        var limit = replay.FrameCount + FramesAfterRecording;
        for (var i = 0; i < limit && !replay.Finished; i++)
        {
            host.FrameSeconds = replay.NextFrameSeconds ?? usualStep;
            host.RunFrame();
        }

        return replay;
    }
}
