using System.Data.Common;
using System.Text.Json;
using TurnLab.ResearchServer.Records;

namespace TurnLab.ResearchServer.Storage;

/// <summary>
/// The traces of the build before traces were known by their launch's session number: its unique
/// rule on the link fields alone dropped the trace of a second game that shared them, and its rows
/// have no session number of their own.
/// </summary>
internal static class EarlierTraces
{
    /// <summary>Said once per database, as a warning: a service of an earlier build cannot store traces in it after.</summary>
    public static void LogUpgrade(ILogger logger, int kept, int numbered) =>
        logger.LogWarning("Trace table upgraded: a trace is now known by its session number too ({Kept} earlier traces kept, {Numbered} of them numbered from their own text); services of an earlier build can no longer store traces in this database", kept, numbered);

    /// <summary>
    /// Gives the traces of an earlier build the session number their posted text holds, so each
    /// links to its own game rather than to any record with the same link fields; a trace whose
    /// text has none keeps 0. The earlier rule kept those link fields unique, so no two collide.
    /// </summary>
    public static (int Kept, int Numbered) FillSessionNumbers(DbConnection connection, DbTransaction transaction)
    {
        var found = new List<(long Id, int Session)>();
        var kept = 0;
        using (var select = connection.CreateCommand())
        {
            select.Transaction = transaction;
            select.CommandText = $"SELECT id, raw_data FROM traces WHERE session_number = {TraceRecord.UnknownSession}";
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                kept++;
                if (SessionNumberIn(reader.GetString(1)) is int session and not TraceRecord.UnknownSession)
                    found.Add((reader.GetInt64(0), session));
            }
        }

        using var update = connection.CreateCommand();
        update.Transaction = transaction;
        update.CommandText = "UPDATE traces SET session_number = @session WHERE id = @id";
        var sessionParameter = update.CreateParameter();
        sessionParameter.ParameterName = "@session";
        var idParameter = update.CreateParameter();
        idParameter.ParameterName = "@id";
        update.Parameters.Add(sessionParameter);
        update.Parameters.Add(idParameter);
        foreach (var (id, session) in found)
        {
            sessionParameter.Value = session;
            idParameter.Value = id;
            update.ExecuteNonQuery();
        }

        return (kept, found.Count);
    }

    private static int? SessionNumberIn(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("SessionNumber", out var number)
                && number.ValueKind == JsonValueKind.Number
                && number.TryGetInt32(out var session) ? session : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
