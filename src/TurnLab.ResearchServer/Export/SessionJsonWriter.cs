using System.Globalization;
using System.Text.Json;
using TurnLab.Research.Contract;
using TurnLab.ResearchServer.Experiments;
using TurnLab.ResearchServer.Queries;
using TurnLab.ResearchServer.Records;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer.Export;

/// <summary>Writes stored records as one JSON array, streamed so a large study never sits in memory whole.</summary>
internal static class SessionJsonWriter
{
    private const int FlushThresholdBytes = 64 * 1024;

    public static async Task WriteAsync(
        Stream output, IAsyncEnumerable<ExportedSession> sessions, CancellationToken cancellationToken)
    {
        await using var writer = new Utf8JsonWriter(output);
        writer.WriteStartArray();
        await foreach (var session in sessions.WithCancellation(cancellationToken).ConfigureAwait(false))
        {
            WriteSession(writer, session.Session, session.Assignment, session.Trace);
            if (writer.BytesPending > FlushThresholdBytes)
                await writer.FlushAsync(cancellationToken).ConfigureAwait(false);
        }
        writer.WriteEndArray();
        await writer.FlushAsync(cancellationToken).ConfigureAwait(false);
    }

    private static void WriteSession(Utf8JsonWriter writer, StoredSession session, ExperimentAssignment? assignment, TraceRecord? trace)
    {
        var record = session.Record;
        writer.WriteStartObject();
        writer.WriteNumber("Id", session.Id);
        writer.WriteString("ReceivedAt", session.ReceivedAt.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
        CanonicalJson.WriteFields(writer, record);
        // The wire dates read as UTC, for scripts; null when one cannot be read.
        writer.WriteString("StartSessionDateUtc", ExportColumns.IsoUtc(record.StartSessionDate));
        writer.WriteString("EndSessionDateUtc", ExportColumns.IsoUtc(record.EndSessionDate));
        // The precise distances of the game's trace, measured beside the record's own; null without a trace.
        writer.WritePropertyName("PreciseDistancesOnTurnArray");
        if (trace?.PreciseDistancesOnTurnArray is not { } preciseDistances)
        {
            writer.WriteNullValue();
        }
        else
        {
            writer.WriteStartArray();
            foreach (var d in preciseDistances)
                writer.WriteNumberValue(d);
            writer.WriteEndArray();
        }
        // The parameters the player was given: as its game said, else from the table version served by the game's start.
        writer.WritePropertyName("ExperimentParameters");
        if (assignment is { Parameters: var p })
        {
            writer.WriteStartObject();
            writer.WriteNumber("BoxSize", p.BoxSize);
            writer.WriteNumber("BoxSpeed", p.BoxSpeed);
            WriteRange(writer, "EasyTurn", p.EasyTurn);
            WriteRange(writer, "HardTurn", p.HardTurn);
            writer.WriteString("TableHash", assignment.TableHash);
            writer.WriteString("Source", assignment.SourceText);
            writer.WriteEndObject();
        }
        else
        {
            writer.WriteNullValue();
        }
        // The game's own id, from its trace; null without one.
        writer.WriteString("GameId", trace?.GameId);
        // The participant's consent as the trace says it; null without one.
        writer.WritePropertyName("Consent");
        if (trace?.Consent is { } consent)
        {
            writer.WriteStartObject();
            writer.WriteString("Answer", consent.Answer);
            writer.WriteString("Time", consent.Time);
            writer.WriteString("Version", consent.Version);
            writer.WriteEndObject();
        }
        else
        {
            writer.WriteNullValue();
        }
        writer.WriteEndObject();
    }

    /// <summary>
    /// Writes the key as well as the value, so the caller must have an object open; a range from 3
    /// to 7 gives {"min":3,"max":7}.
    /// </summary>
    private static void WriteRange(Utf8JsonWriter writer, string name, IntRange range)
    {
        writer.WriteStartObject(name);
        writer.WriteNumber("min", range.min);
        writer.WriteNumber("max", range.max);
        writer.WriteEndObject();
    }
}
