using System.Globalization;
using System.Text.Json;
using TurnLab.ResearchServer.Records;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer.Export;

/// <summary>Writes stored records as one JSON array, streamed so a large study never sits in memory whole.</summary>
internal static class SessionJsonWriter
{
    private const int FlushThresholdBytes = 64 * 1024;

    public static async Task WriteAsync(Stream output, IAsyncEnumerable<StoredSession> sessions, CancellationToken cancellationToken)
    {
        await using var writer = new Utf8JsonWriter(output);
        writer.WriteStartArray();
        await foreach (var session in sessions.WithCancellation(cancellationToken).ConfigureAwait(false))
        {
            WriteSession(writer, session);
            if (writer.BytesPending > FlushThresholdBytes)
                await writer.FlushAsync(cancellationToken).ConfigureAwait(false);
        }
        writer.WriteEndArray();
        await writer.FlushAsync(cancellationToken).ConfigureAwait(false);
    }

    private static void WriteSession(Utf8JsonWriter writer, StoredSession session)
    {
        var record = session.Record;
        writer.WriteStartObject();
        writer.WriteNumber("Id", session.Id);
        writer.WriteString("ReceivedAt", session.ReceivedAt.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
        CanonicalJson.WriteFields(writer, record);
        writer.WriteEndObject();
    }
}
