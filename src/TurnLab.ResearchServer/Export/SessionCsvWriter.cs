using System.Globalization;
using System.Text;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer.Export;

/// <summary>
/// Writes stored records as CSV (RFC 4180: CRLF rows, quoted text cells), one row per record,
/// each array as its numbers joined by ";" in one cell, numbers in the invariant culture.
/// </summary>
internal static class SessionCsvWriter
{
    public const string Header =
        "Id,ReceivedAt,UserID,ApplicationVersion,SessionNumber,Strategy,StartSessionDate,EndSessionDate," +
        "GameoverCount,TotalGameScore,TurningPoints,PassedTimePeriodsArray,DistancesOnTurnArray,ExtraFields";

    // A spreadsheet runs a cell starting with one of these as a formula.
    private static readonly char[] FormulaStarts = ['=', '+', '-', '@', '\t', '\r'];

    public static async Task WriteAsync(Stream output, IAsyncEnumerable<StoredSession> sessions, CancellationToken cancellationToken)
    {
        await using var writer = new StreamWriter(output, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false), leaveOpen: true);
        var row = new StringBuilder(1024);
        row.Append(Header).Append("\r\n");
        await foreach (var session in sessions.WithCancellation(cancellationToken).ConfigureAwait(false))
        {
            AppendRow(row, session);
            await writer.WriteAsync(row, cancellationToken).ConfigureAwait(false);
            row.Clear();
        }
        await writer.WriteAsync(row, cancellationToken).ConfigureAwait(false);
        await writer.FlushAsync(cancellationToken).ConfigureAwait(false);
    }

    private static void AppendRow(StringBuilder row, StoredSession session)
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
        AppendText(row, record.ExtraFieldsJson).Append("\r\n");
    }

    /// <summary>A quoted text cell; text a spreadsheet would run as a formula gets a leading apostrophe.</summary>
    private static StringBuilder AppendText(StringBuilder row, string? text)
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
        for (var i = 0; i < numbers.Count; i++)
        {
            if (i > 0)
                row.Append(';');
            row.Append(numbers[i].ToString("R", CultureInfo.InvariantCulture));
        }
        return row.Append('"');
    }
}
