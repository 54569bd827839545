/*
 * Fixes the names and order of the tabular export's columns, and holds the date conversion the
 * CSV, JSON and Parquet writers share. The list is built once, when the class is first used, and
 * the header line is then joined from its names. Rows are not generated from it:
 * SessionCsvWriter.AppendRow and the schema in SessionParquetWriter spell out the same sequence by
 * hand, so a column added, moved or renamed here has to be changed there too. IsoUtc accepts just
 * the exact wire format and returns null for anything else, which becomes an empty CSV cell or a
 * null in JSON and Parquet.
 */
using System.Globalization;
using System.Text.Json.Serialization;
using TurnLab.Research.Contract;

namespace TurnLab.ResearchServer.Export;

/// <summary>
/// The columns of the CSV export, in order, each with its type, unit and source ("record": as the
/// game posted it; "trace": from the game's trace; "service": added by the service). The CSV's
/// header and the machine-readable description served beside the exports both come from here.
/// </summary>
internal static class ExportColumns
{
    /// <summary>
    /// Position matters, because a CSV cell is tied to its name by nothing but its place in the
    /// row: an entry inserted here alone would shift the later headings off their values. The eight
    /// entries from BoxSize to ExperimentSource, for example, match the eight commas AppendRow
    /// writes for a record without an assignment. Type describes the CSV form, so the arrays that
    /// are joined text here are lists of doubles in Parquet. PreciseDistancesOnTurnCount tells
    /// apart two cells that can both read as empty: a trace with no distances gives 0, no trace
    /// gives nothing.
    /// </summary>
    public static IReadOnlyList<ExportColumn> All { get; } =
    [
        new("Id", "integer", "", "service", "the record's id in this service, in arrival order"),
        new("ReceivedAt", "text", "ISO 8601 UTC", "service", "when the service stored the record"),
        new("UserID", "text", "", "record", "the installation's id"),
        new("ApplicationVersion", "text", "", "record", "the game's version; \"+autoplay\" marks a bot's run"),
        new("SessionNumber", "integer", "", "record", "the installation's launch count"),
        new("Strategy", "text", "", "record", "the experiment's name"),
        new("StartSessionDate", "text", "MM/dd/yyyy HH:mm:ss UTC", "record", "when the game started, to the second, as the game wrote it"),
        new("EndSessionDate", "text", "MM/dd/yyyy HH:mm:ss UTC", "record", "when the game ended, as the game wrote it"),
        new("GameoverCount", "integer", "", "record", "game overs in the launch's game session so far (counts again from 1 after a return to the menu)"),
        new("TotalGameScore", "integer", "points", "record", "the game's score"),
        new("TurningPoints", "integer", "", "record", "turns made in the game"),
        new("PassedTimePeriodsArray", "numbers joined by ;", "seconds", "record", "the turn times of the game's runs"),
        new("DistancesOnTurnArray", "numbers joined by ;", "scene units", "record", "distance from the tile left last at each turn, measured once a frame"),
        new("PreciseDistancesOnTurnArray", "numbers joined by ;", "scene units", "trace", "the same from the time of each press; empty without a trace"),
        new("ExtraFields", "JSON object", "", "record", "keys the client sent beyond the record's own"),
        new("BoxSize", "number", "", "trace or service", "the experiment's character size"),
        new("BoxSpeed", "number", "multiplier", "trace or service", "the experiment's speed multiplier"),
        new("EasyTurnMin", "integer", "runs", "trace or service", "smallest easy group"),
        new("EasyTurnMax", "integer", "runs", "trace or service", "largest easy group"),
        new("HardTurnMin", "integer", "runs", "trace or service", "smallest hard group"),
        new("HardTurnMax", "integer", "runs", "trace or service", "largest hard group"),
        new("ExperimentTableHash", "text", "SHA-256 hex", "trace or service", "the experiment table the parameters come from; empty when the game did not know it"),
        new("ExperimentSource", "text", "", "service", "\"game\": the parameters are what the game's trace says it played; \"inferred\": the game said nothing and the service took the table served by its start; empty: unknown"),
        new("GameId", "text", "", "trace", "the game's id: installation/launch/game in the launch; empty without a trace"),
        new("StartSessionDateUtc", "text", "ISO 8601 UTC", "service", "StartSessionDate read as UTC; empty when it cannot be read"),
        new("EndSessionDateUtc", "text", "ISO 8601 UTC", "service", "EndSessionDate read as UTC; empty when it cannot be read"),
        new("PassedTimePeriodsCount", "integer", "", "record", "the number of turn times (0 for an empty array)"),
        new("DistancesOnTurnCount", "integer", "", "record", "the number of distances (0 for an empty array)"),
        new("PreciseDistancesOnTurnCount", "integer", "", "trace", "the number of precise distances: 0 for a trace with none, empty without a trace"),
        new("ConsentAnswer", "text", "", "trace", "the participant's research-consent answer when the game was played (\"agreed\"); empty without a trace or when the study asked none"),
        new("ConsentTime", "text", "ISO 8601 UTC", "trace", "when the participant answered"),
        new("ConsentVersion", "text", "SHA-256 hex", "trace", "the version of the consent texts the participant answered"),
    ];

    /// <summary>
    /// Must stay below All: static initializers run in textual order, so above it All would still
    /// be null and the class would fail to initialize. The names are joined without quoting, giving
    /// "Id,ReceivedAt,UserID" and so on, so a name must not contain a comma, a quote or a line
    /// break. The line carries no ending of its own; SessionCsvWriter appends the CRLF.
    /// </summary>
    public static string CsvHeader { get; } = string.Join(',', All.Select(column => column.Name));

    /// <summary>A wire-form date as ISO 8601 UTC ("2025-03-15T14:05:09Z"); null when it is not one.</summary>
    public static string? IsoUtc(string? wireDate) =>
        DateTime.TryParseExact(wireDate, WireForm.DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var date)
            ? date.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture)
            : null;
}

/// <summary>One export column as the description lists it.</summary>
internal sealed record ExportColumn(
    [property: JsonPropertyName("Name")] string Name,
    [property: JsonPropertyName("Type")] string Type,
    [property: JsonPropertyName("Unit")] string Unit,
    [property: JsonPropertyName("Source")] string Source,
    [property: JsonPropertyName("Meaning")] string Meaning);
