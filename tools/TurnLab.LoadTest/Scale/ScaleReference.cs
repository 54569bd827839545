/*
 * Runs one joined query over a store and prints a single line with the time to the first row, the
 * total time, the row count and the bytes produced. RunAsync opens the connection, starts the
 * clock and reads the rows once, either through WriteField into a CountingStream or into one
 * Summary per strategy. ScaleBenchmark starts it as a child process and parses the printed line.
 * Columns are read by position, so Query, the CSV header and Summary.Add have to change together.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace TurnLab.LoadTest.Scale;

/// <summary>
/// What the database gives with no service in between, run as a process of its own so its memory
/// is its own: one pass over the records joined to their traces' precise distances, either
/// aggregated as the dashboard's summary would be (per experiment: records, installations, mean
/// score, mean distance and precise distance, a histogram of distances, records per day) or
/// written out as CSV. It prints its time to the first row, its total time and what it wrote.
/// </summary>
internal static class ScaleReference
{
    public const string Usage = """
               TurnLab.LoadTest scale-reference (aggregate | csv) (--sqlite PATH | --postgres CONNECTION)
        """;

    /// <summary>The records with their traces' precise distances, as the CSV export carries them, in one query for either database.</summary>
    public const string Query = """
        SELECT s.id, s.received_at, s.user_id, s.application_version, s.session_number, s.strategy, s.start_session_date,
            s.end_session_date, s.gameover_count, s.total_game_score, s.turning_points, s.passed_time_periods, s.distances_on_turn,
            t.precise_distances
        FROM sessions s LEFT JOIN traces t ON t.user_id = s.user_id AND t.start_session_date = s.start_session_date
            AND t.gameover_count = s.gameover_count AND t.session_number = s.session_number
        ORDER BY s.id
        """;

    /// <summary>
    /// Expects the mode, the store option and its target, in that order. Returns 2 with the usage
    /// for anything else and 0 after a full pass; a database error is left to end the process,
    /// which the caller sees as an exit code.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output)
    {
        if (args.Length != 3 || args[0] is not ("aggregate" or "csv") || args[1] is not ("--sqlite" or "--postgres"))
        {
            output.WriteLine("usage:" + Environment.NewLine + Usage);
            return 2;
        }
        // SQLite is opened read-only, so a wrong path fails instead of creating an empty database.
        await using DbConnection connection = args[1] == "--sqlite"
            ? new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = args[2], Mode = SqliteOpenMode.ReadOnly }.ToString())
            : new NpgsqlConnection(args[2]);
        await connection.OpenAsync();
        // Started after the connection is open, so connecting is not in the figures while running
        // the query is.
        var watch = Stopwatch.StartNew();
        await using var command = connection.CreateCommand();
        command.CommandText = Query;
        // Zero means no limit on the command; when ScaleBenchmark runs this process, its own
        // timeout ends it.
        command.CommandTimeout = 0;
        await using var reader = await command.ExecuteReaderAsync();
        TimeSpan? firstRow = null;
        long rows = 0, bytes;
        if (args[0] == "csv")
        {
            await using var sink = new CountingStream();
            // The encoding omits the byte order mark, so it is not counted. The inner scope
            // disposes the writer, flushing its buffer into the sink, before the length is read.
            await using (var csv = new StreamWriter(sink, new UTF8Encoding(false), 1 << 16))
            {
                // The fourteen names follow the column order of Query by hand.
                await csv.WriteLineAsync("Id,ReceivedAt,UserID,ApplicationVersion,SessionNumber,Strategy,StartSessionDate,EndSessionDate,GameoverCount,TotalGameScore,TurningPoints,PassedTimePeriodsArray,DistancesOnTurnArray,PreciseDistancesOnTurnArray");
                while (await reader.ReadAsync())
                {
                    firstRow ??= watch.Elapsed;
                    for (var i = 0; i < reader.FieldCount; i++)
                    {
                        if (i > 0)
                            csv.Write(',');
                        // A null, such as the precise distances of a record without a trace, is
                        // written as an empty field.
                        WriteField(csv, reader.IsDBNull(i) ? "" : Convert.ToString(reader.GetValue(i), CultureInfo.InvariantCulture) ?? "");
                    }
                    csv.Write('\n');
                    rows++;
                }
            }
            bytes = sink.Length;
        }
        else
        {
            var summary = new Dictionary<string, Summary>(StringComparer.Ordinal);
            while (await reader.ReadAsync())
            {
                firstRow ??= watch.Elapsed;
                // Column 5 is the strategy; records without one share the group with the empty
                // name.
                var strategy = reader.IsDBNull(5) ? "" : reader.GetString(5);
                if (!summary.TryGetValue(strategy, out var group))
                    summary[strategy] = group = new Summary();
                group.Add(reader);
                rows++;
            }
            // Ordinal sorting gives the same text whatever order the groups were first met in. The
            // text is not printed, only measured for the bytes figure.
            var text = string.Join('\n', summary.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + " " + p.Value));
            bytes = Encoding.UTF8.GetByteCount(text);
        }
        // ScaleBenchmark.ReferenceLine parses this line, so its words, their order and the
        // invariant decimal point must stay as they are. With no rows the first-row time falls
        // back to the elapsed time.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"first-row {(firstRow ?? watch.Elapsed).TotalSeconds:F3} total {watch.Elapsed.TotalSeconds:F3} rows {rows} bytes {bytes}"));
        return 0;
    }

    /// <summary>
    /// Quotes a field only when it holds a comma, quote or line break, and doubles inner quotes:
    /// a"b,c becomes "a""b,c". The JSON arrays of several numbers take this path because of their
    /// commas.
    /// </summary>
    private static void WriteField(StreamWriter csv, string value)
    {
        if (value.AsSpan().IndexOfAny(",\"\n\r") < 0)
        {
            csv.Write(value);
            return;
        }
        csv.Write('"');
        csv.Write(value.Replace("\"", "\"\"", StringComparison.Ordinal));
        csv.Write('"');
    }

    /// <summary>
    /// The running totals of one strategy. Only sums, counts and the distinct installations and
    /// days are kept, so memory does not grow with the distances read.
    /// </summary>
    private sealed class Summary
    {
        private const int Bins = 20;
        private readonly HashSet<string> installations = new(StringComparer.Ordinal);
        private readonly Dictionary<string, long> days = new(StringComparer.Ordinal);
        private readonly long[] histogram = new long[Bins];
        private long records;
        private double scores;
        private double distances, precise;
        /// <summary>
        /// The means are per turn, not per record, so the values are counted apart from the
        /// records; the two counts differ where a record has no trace.
        /// </summary>
        private long distanceCount, preciseCount;

        public void Add(DbDataReader row)
        {
            records++;
            installations.Add(row.IsDBNull(2) ? "" : row.GetString(2));
            scores += row.GetInt32(9);
            var start = row.IsDBNull(6) ? "" : row.GetString(6);
            // The first ten characters are the date: "03/15/2025 14:05:09" counts under
            // "03/15/2025". Shorter or missing dates share the empty key.
            var day = start.Length >= 10 ? start[..10] : "";
            days[day] = days.GetValueOrDefault(day) + 1;
            foreach (var value in Numbers(row.GetString(12)))
            {
                distances += value;
                distanceCount++;
                // Bins are 0.05 wide: 0.12 falls in bin 2, while 1.3 would be bin 26 and is held
                // to the last, 19. Negative values go to bin 0.
                histogram[Math.Clamp((int)(value / 0.05), 0, Bins - 1)]++;
            }
            // The left join leaves this column null for a record with no matching trace.
            if (!row.IsDBNull(13))
            {
                foreach (var value in Numbers(row.GetString(13)))
                {
                    precise += value;
                    preciseCount++;
                }
            }
        }

        /// <summary>
        /// A group is created just before its first Add, so records is at least 1 here. With no
        /// precise distances the division is 0.0 by 0, which prints NaN and does not throw.
        /// </summary>
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{records} records, {installations.Count} installations, {days.Count} days, mean score {scores / records:F2}, mean distance {distances / distanceCount:F4}, precise {precise / preciseCount:F4}, histogram {string.Join(' ', histogram)}");

        // The stores keep arrays as JSON text of plain numbers: "[0.1,0.25]".
        private static List<double> Numbers(string json)
        {
            var values = new List<double>();
            var text = json.AsSpan().Trim().TrimStart('[').TrimEnd(']');
            foreach (var part in text.Split(','))
            {
                // Parts that are not numbers are skipped, so "[]" with its single empty part gives
                // an empty list.
                if (double.TryParse(text[part], NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
                    values.Add(value);
            }
            return values;
        }
    }

    /// <summary>A sink that only counts what is written to it.</summary>
    private sealed class CountingStream : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        /// <summary>
        /// Position moves only by what is written, so it doubles as the length, which RunAsync
        /// reads as the CSV's size.
        /// </summary>
        public override long Length => Position;
        public override long Position { get; set; }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>
        /// The base class's asynchronous writes end in this overload and span writes in the one
        /// below, so both have to count.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Position += count;

        public override void Write(ReadOnlySpan<byte> buffer) => Position += buffer.Length;
    }
}
