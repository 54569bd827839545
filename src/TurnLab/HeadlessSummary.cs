using System.Text;
using System.Text.Json;
using TurnLab.Engine.Hosting;

namespace TurnLab;

/// <summary>The one JSON line a headless run prints when it ends.</summary>
internal static class HeadlessSummary
{
    public static string ToJson(HeadlessHost host, RunCounters statistics, long? researchRecords)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("frames", host.FramesRun);
            json.WriteString("scene", host.World.ActiveScene.Name);
            _ = statistics;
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
