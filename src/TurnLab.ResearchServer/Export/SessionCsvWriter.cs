using System.Globalization;
using System.Text;
using TurnLab.ResearchServer.Experiments;
using TurnLab.ResearchServer.Queries;
using TurnLab.ResearchServer.Records;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer.Export;

/// <summary>
/// Writes stored records as CSV (RFC 4180: CRLF rows, quoted text cells), one row per record,
/// each array as its numbers joined by ";" in one cell, numbers in the invariant culture. The
/// last cells are the parameters of the record's experiment, the hash of the table they come from
/// and where they come from ("game": its trace; "inferred": the table served by its start), empty
/// when neither names its experiment, then the game's id from its trace. Beside the record's
/// distances stand the precise ones of its trace, empty when it has none.
/// </summary>
internal static class SessionCsvWriter
{
    public static string Header => ExportColumns.CsvHeader;

    // A spreadsheet runs a cell starting with one of these as a formula; some skip a leading
    // NUL or line break and run what follows.
    private static readonly char[] FormulaStarts = ['=', '+', '-', '@', '\t', '\r', '\n', '\0'];

    public static async Task WriteAsync(
        Stream output, IAsyncEnumerable<ExportedSession> sessions, CancellationToken cancellationToken)
    {
        await using var writer = new StreamWriter(output, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false), leaveOpen: true);
        var row = new StringBuilder(1024);
        row.Append(Header).Append("\r\n");
        await foreach (var session in sessions.WithCancellation(cancellationToken).ConfigureAwait(false))
        {
            AppendRow(row, session.Session, session.Assignment, session.Trace);
            await writer.WriteAsync(row, cancellationToken).ConfigureAwait(false);
            row.Clear();
        }
        await writer.WriteAsync(row, cancellationToken).ConfigureAwait(false);
        await writer.FlushAsync(cancellationToken).ConfigureAwait(false);
    }

    private static void AppendRow(StringBuilder row, StoredSession session, ExperimentAssignment? assignment, TraceRecord? trace)
    {
        var record = session.Record;
        var invariant = CultureInfo.InvariantCulture;
        row.Append(invariant, $"{session.Id},{session.ReceivedAt.UtcDateTime.ToString("O", invariant)},");
        AppendText(row, record.UserID).Append(',');
        AppendText(row, record.ApplicationVersion).Append(',');
        row.Append(invariant, $"{record.SessionNumber},");
        AppendText(row, record.Strategy).Append(',');
        AppendText(row, record.StartSessionDate).Append(',');
        AppendText(row, record.EndSessionDate).Append(',');
        row.Append(invariant, $"{record.GameoverCount},{record.TotalGameScore},{record.TurningPoints},");
        AppendNumbers(row, record.PassedTimePeriodsArray).Append(',');
        AppendNumbers(row, record.DistancesOnTurnArray).Append(',');
        if (trace is not null)
            AppendNumbers(row, trace.PreciseDistancesOnTurnArray);
        row.Append(',');
        AppendText(row, record.ExtraFieldsJson).Append(',');
        if (assignment is { Parameters: var p })
        {
            row.Append(invariant, $"{p.BoxSize.ToString("R", invariant)},{p.BoxSpeed.ToString("R", invariant)},");
            // The hash is hexadecimal digits (or empty), the source a word of ours: neither needs quoting.
            row.Append(invariant, $"{p.EasyTurn.min},{p.EasyTurn.max},{p.HardTurn.min},{p.HardTurn.max},{assignment.TableHash},{assignment.SourceText},");
        }
        else
        {
            row.Append(",,,,,,,,");
        }
        AppendText(row, trace?.GameId).Append(',');
        row.Append(ExportColumns.IsoUtc(record.StartSessionDate)).Append(',');
        row.Append(ExportColumns.IsoUtc(record.EndSessionDate)).Append(',');
        row.Append(invariant, $"{record.PassedTimePeriodsArray.Count},{record.DistancesOnTurnArray.Count},{trace?.PreciseDistancesOnTurnArray.Length},");
        AppendText(row, trace?.Consent?.Answer).Append(',');
        AppendText(row, trace?.Consent?.Time).Append(',');
        AppendText(row, trace?.Consent?.Version);
        row.Append("\r\n");
    }

    /// <summary>A quoted text cell; text a spreadsheet would run as a formula gets a leading apostrophe.</summary>
    internal static StringBuilder AppendText(StringBuilder row, string? text)
    {
        if (text is null)
            return row;
        row.Append('"');
        if (text.Length > 0 && Array.IndexOf(FormulaStarts, text[0]) >= 0)
            row.Append('\'');
        return row.Append(text.Replace("\"", "\"\"", StringComparison.Ordinal)).Append('"');
    }

    // Only digits, signs, points, exponents and ";" can appear here, so no formula guard is needed.
    private static StringBuilder AppendNumbers(StringBuilder row, IReadOnlyList<double> numbers)
    {
        row.Append('"');
        if (numbers is StoredNumbers stored)
        {
            // Already spelt as below: only the separators change.
            var start = row.Length;
            row.Append(stored.Inner);
            row.Replace(',', ';', start, row.Length - start);
            return row.Append('"');
        }
        for (var i = 0; i < numbers.Count; i++)
        {
            if (i > 0)
                row.Append(';');
            row.Append(numbers[i].ToString("R", CultureInfo.InvariantCulture));
        }
        return row.Append('"');
    }
}
