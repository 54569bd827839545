using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace TurnLab.ResearchServer.Records;

/// <summary>
/// A checked record with everything a store writes worked out beforehand, on the poster's thread
/// rather than the single writer's: its identity (the hash of its canonical text) and its two
/// arrays as canonical JSON. The canonical text is written once, so each number is formatted
/// once; the arrays' columns are cut from it.
/// </summary>
internal sealed class PreparedRecord
{
    private PreparedRecord(SessionRecord record, byte[] hash, string passedTimePeriodsJson, string distancesOnTurnJson)
    {
        Record = record;
        Hash = hash;
        PassedTimePeriodsJson = passedTimePeriodsJson;
        DistancesOnTurnJson = distancesOnTurnJson;
    }

    public SessionRecord Record { get; }

    /// <summary>SHA-256 of the canonical text: equal for equal content, whatever its spelling.</summary>
    public byte[] Hash { get; }

    public string PassedTimePeriodsJson { get; }

    public string DistancesOnTurnJson { get; }

    public static PreparedRecord Of(SessionRecord record)
    {
        var canonical = CanonicalJson.WriteRecord(record).WrittenMemory;
        return new PreparedRecord(
            record,
            SHA256.HashData(canonical.Span),
            ArrayText(canonical.Span, "PassedTimePeriodsArray"u8),
            ArrayText(canonical.Span, "DistancesOnTurnArray"u8));
    }

    /// <summary>The text of one top-level array of the canonical object, as it was written there.</summary>
    private static string ArrayText(ReadOnlySpan<byte> canonical, ReadOnlySpan<byte> key)
    {
        var reader = new Utf8JsonReader(canonical);
        reader.Read();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var isKey = reader.ValueTextEquals(key);
            reader.Read();
            if (isKey)
            {
                var start = (int)reader.TokenStartIndex;
                reader.Skip();
                return Encoding.UTF8.GetString(canonical[start..((int)reader.BytesConsumed)]);
            }
            reader.Skip();
        }
        throw new InvalidOperationException($"The canonical record has no {Encoding.UTF8.GetString(key)}.");
    }
}
