using System.Text.Json;

namespace TurnLab.ResearchServer.Records;

/// <summary>
/// A checked record with everything a store writes worked out beforehand, on the poster's thread
/// rather than the single writer's: its identity (the hash of its canonical text) and its two
/// arrays as canonical JSON. The canonical text is written once, so each number is formatted
/// once; the arrays' columns are cut from it as it passes, and the rest of it is hashed and
/// dropped piece by piece, so even a record of megabytes costs little memory here.
/// </summary>
internal sealed class PreparedRecord
{
    private PreparedRecord(SessionRecord record, byte[] hash, byte[] passedTimePeriodsUtf8, byte[] distancesOnTurnUtf8)
    {
        Record = record;
        Hash = hash;
        PassedTimePeriodsUtf8 = passedTimePeriodsUtf8;
        DistancesOnTurnUtf8 = distancesOnTurnUtf8;
    }

    public SessionRecord Record { get; }

    /// <summary>SHA-256 of the canonical text: equal for equal content, whatever its spelling.</summary>
    public byte[] Hash { get; }

    /// <summary>The passed time periods as canonical JSON, in UTF-8.</summary>
    public byte[] PassedTimePeriodsUtf8 { get; }

    /// <summary>The distances on turn as canonical JSON, in UTF-8.</summary>
    public byte[] DistancesOnTurnUtf8 { get; }

    public static PreparedRecord Of(SessionRecord record)
    {
        using var sink = new HashingBufferWriter();
        byte[]? passedTimePeriods = null, distancesOnTurn = null;
        using (var writer = new Utf8JsonWriter(sink))
        {
            writer.WriteStartObject();
            CanonicalJson.WriteFields(writer, record, (key, numbers) =>
            {
                // What the writer holds so far is hashed first, so that only the array is kept.
                writer.Flush();
                sink.StartKeeping();
                CanonicalJson.WriteNumbers(writer, numbers);
                writer.Flush();
                var text = sink.StopKeeping();
                if (key == "PassedTimePeriodsArray")
                    passedTimePeriods = text;
                else
                    distancesOnTurn = text;
            });
            writer.WriteEndObject();
        }
        return new PreparedRecord(record, sink.Hash(), passedTimePeriods!, distancesOnTurn!);
    }
}
