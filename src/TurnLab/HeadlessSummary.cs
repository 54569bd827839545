/*
 * Builds the result of a headless run from the host's frame count and world, the counters in the
 * run's statistics, and the player profile if one is found. ToJson writes them as one flat object
 * into memory and returns the text. The world must still exist when it is called, since the scene
 * name and error count are read from it.
 */
using System.Text;
using System.Text.Json;
using TurnLab.Engine;
using TurnLab.Engine.Hosting;
using TurnLab.Game.Bots;
using TurnLab.Game.Experiments;

namespace TurnLab;

/// <summary>The one JSON line a headless run prints when it ends.</summary>
internal static class HeadlessSummary
{
    public static string ToJson(HeadlessHost host, RunStatistics statistics, long? researchRecords)
    {
        // Looked up quietly: a run that ends before the game scene has no profile, and the
        // singleton's own accessor would warn about that on the console.
        var profile = SceneObject.FindComponent<PlayerProfile>();
        // Null without a profile: the stored best score and session number then become 0, and the
        // experiment name comes from the statistics.
        var user = profile?.userProperties;
        using var buffer = new MemoryStream();
        // The writer holds output back until flushed; leaving this block disposes it, which
        // flushes, before the buffer is read.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("frames", host.FramesRun);
            json.WriteString("scene", host.World.ActiveScene.Name);
            json.WriteNumber("gamesStarted", statistics.GamesStarted);
            json.WriteNumber("gameOvers", statistics.GameOvers);
            json.WriteNumber("bestScore", statistics.BestScore);
            json.WriteNumber("storedBestScore", user?.BestScore ?? 0);
            json.WriteNumber("turns", statistics.Turns);
            json.WriteNumber("tilesLaid", statistics.TilesLaid);
            json.WriteNumber("maxLiveTiles", statistics.MaxLiveTiles);
            json.WriteNumber("collectiblesPickedUp", statistics.CollectiblesPickedUp);
            json.WriteNumber("collectiblesMissed", statistics.CollectiblesMissed);
            json.WriteString("experiment", user?.ActiveExperimentName ?? statistics.ExperimentName);
            json.WriteNumber("sessionNumber", user?.SessionNumber ?? 0);
            // A missing count is written as null, which keeps the key present and distinct from a
            // count of 0.
            if (researchRecords is { } records)
            {
                json.WriteNumber("researchRecords", records);
            }
            else
            {
                json.WriteNull("researchRecords");
            }

            json.WriteNumber("errors", host.World.Errors.Count);
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
