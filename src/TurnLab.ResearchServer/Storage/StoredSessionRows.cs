using System.Data.Common;
using System.Text.Json;
using TurnLab.ResearchServer.Records;

namespace TurnLab.ResearchServer.Storage;

/// <summary>
/// Reads the rows of the sessions table, whichever database holds it: the columns in the order of
/// the stores' SELECT (id, received_at, then the record's fields, extra fields and raw data).
/// </summary>
internal static class StoredSessionRows
{
    public const string Columns = """
        id, received_at, user_id, application_version, session_number, strategy, start_session_date,
        end_session_date, gameover_count, total_game_score, turning_points, passed_time_periods,
        distances_on_turn, extra_fields, raw_data
        """;

    /// <summary>The row as a stored session, or null (with a warning) when it cannot be read.</summary>
    public static StoredSession? Read(DbDataReader reader, Func<DbDataReader, DateTimeOffset> receivedAt, ILogger logger)
    {
        try
        {
            var record = new SessionRecord
            {
                UserID = NullableText(reader, 2),
                ApplicationVersion = NullableText(reader, 3),
                SessionNumber = reader.GetInt32(4),
                Strategy = NullableText(reader, 5),
                StartSessionDate = NullableText(reader, 6),
                EndSessionDate = NullableText(reader, 7),
                GameoverCount = reader.GetInt32(8),
                TotalGameScore = reader.GetInt32(9),
                TurningPoints = reader.GetInt32(10),
                PassedTimePeriodsArray = StoredNumbers.Read(reader.GetString(11)),
                DistancesOnTurnArray = StoredNumbers.Read(reader.GetString(12)),
                ExtraFieldsJson = ExtraFields(NullableText(reader, 13), reader.GetString(14)),
                RawJson = reader.GetString(14),
            };
            return new StoredSession(reader.GetInt64(0), receivedAt(reader), record);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or JsonException or InvalidOperationException or InvalidSessionRecordException)
        {
            // A row altered outside the service is left in the database untouched, but out of the listing.
            logger.LogWarning(e, "Stored session {Id} cannot be read and is left out", reader.GetValue(0));
            return null;
        }
    }

    /// <summary>
    /// The record's keys beyond the wire form. The column is null when there were none and empty
    /// when they are in the posted text only (kept once, there); rows written by earlier versions
    /// hold them in the column as JSON, which is written out raw and so must still parse.
    /// </summary>
    private static string? ExtraFields(string? column, string rawJson)
    {
        switch (column)
        {
            case null:
                return null;
            case "":
                return SessionRecordParser.ExtraFieldsOf(rawJson);
            default:
                JsonDocument.Parse(column).Dispose();
                return column;
        }
    }

    /// <summary>What a store writes in the extra fields column: see <see cref="ExtraFields"/>.</summary>
    public static string? ExtraFieldsColumn(SessionRecord record) => record.HasExtraFields ? "" : null;

    private static string? NullableText(DbDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);
}
