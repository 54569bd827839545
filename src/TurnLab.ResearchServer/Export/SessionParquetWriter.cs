using System.Globalization;
using Parquet;
using Parquet.Schema;
using TurnLab.ResearchServer.Queries;

namespace TurnLab.ResearchServer.Export;

/// <summary>
/// Writes the records as a Parquet file with the CSV's columns in the CSV's order: whole numbers
/// as 32- or 64-bit integers, the parameters as doubles (the value their CSV text reads as), text
/// as UTF-8 strings, and the three arrays as lists of doubles, so a script gets them without
/// splitting text. A missing value is null (the precise distances of a record without a trace,
/// the parameters of an unknown experiment), never an empty list or text. Rows go out in row
/// groups of <see cref="RowGroupSize"/>, so a study of any size costs one group's memory.
/// </summary>
internal static class SessionParquetWriter
{
    public const int RowGroupSize = 10_000;

    private static readonly DataField<long> Id = new("Id");
    private static readonly DataField<string> ReceivedAt = new("ReceivedAt", nullable: false);
    private static readonly DataField<string> UserId = new("UserID");
    private static readonly DataField<string> ApplicationVersion = new("ApplicationVersion");
    private static readonly DataField<int> SessionNumber = new("SessionNumber");
    private static readonly DataField<string> Strategy = new("Strategy");
    private static readonly DataField<string> StartSessionDate = new("StartSessionDate");
    private static readonly DataField<string> EndSessionDate = new("EndSessionDate");
    private static readonly DataField<int> GameoverCount = new("GameoverCount");
    private static readonly DataField<int> TotalGameScore = new("TotalGameScore");
    private static readonly DataField<int> TurningPoints = new("TurningPoints");
    private static readonly NumberList PassedTimePeriods = new("PassedTimePeriodsArray");
    private static readonly NumberList DistancesOnTurn = new("DistancesOnTurnArray");
    private static readonly NumberList PreciseDistancesOnTurn = new("PreciseDistancesOnTurnArray");
    private static readonly DataField<string> ExtraFields = new("ExtraFields");
    private static readonly DataField<double?> BoxSize = new("BoxSize");
    private static readonly DataField<double?> BoxSpeed = new("BoxSpeed");
    private static readonly DataField<int?> EasyTurnMin = new("EasyTurnMin");
    private static readonly DataField<int?> EasyTurnMax = new("EasyTurnMax");
    private static readonly DataField<int?> HardTurnMin = new("HardTurnMin");
    private static readonly DataField<int?> HardTurnMax = new("HardTurnMax");
    private static readonly DataField<string> ExperimentTableHash = new("ExperimentTableHash");
    private static readonly DataField<string> ExperimentSource = new("ExperimentSource");
    private static readonly DataField<string> GameId = new("GameId");
    private static readonly DataField<string> StartSessionDateUtc = new("StartSessionDateUtc");
    private static readonly DataField<string> EndSessionDateUtc = new("EndSessionDateUtc");
    private static readonly DataField<int> PassedTimePeriodsCount = new("PassedTimePeriodsCount");
    private static readonly DataField<int> DistancesOnTurnCount = new("DistancesOnTurnCount");
    private static readonly DataField<int?> PreciseDistancesOnTurnCount = new("PreciseDistancesOnTurnCount");
    private static readonly DataField<string> ConsentAnswer = new("ConsentAnswer");
    private static readonly DataField<string> ConsentTime = new("ConsentTime");
    private static readonly DataField<string> ConsentVersion = new("ConsentVersion");

    public static ParquetSchema Schema { get; } = new(
        Id, ReceivedAt, UserId, ApplicationVersion, SessionNumber, Strategy, StartSessionDate, EndSessionDate,
        GameoverCount, TotalGameScore, TurningPoints, PassedTimePeriods.Field, DistancesOnTurn.Field, PreciseDistancesOnTurn.Field,
        ExtraFields, BoxSize, BoxSpeed, EasyTurnMin, EasyTurnMax, HardTurnMin, HardTurnMax, ExperimentTableHash, ExperimentSource,
        GameId, StartSessionDateUtc, EndSessionDateUtc, PassedTimePeriodsCount, DistancesOnTurnCount, PreciseDistancesOnTurnCount,
        ConsentAnswer, ConsentTime, ConsentVersion);

    public static Task WriteAsync(Stream output, IAsyncEnumerable<ExportedSession> sessions, CancellationToken cancellationToken) =>
        WriteAsync(output, sessions, cancellationToken, RowGroupSize);

    internal static async Task WriteAsync(Stream output, IAsyncEnumerable<ExportedSession> sessions, CancellationToken cancellationToken, int rowsPerGroup)
    {
        // The writer asks where it is in the file, which a response body cannot tell, and writes
        // some parts synchronously, which the server refuses: it writes through a counting buffer.
        var counted = new CountingStream(output);
        var options = new ParquetOptions { CompressionMethod = CompressionMethod.Snappy };
        var writer = await ParquetWriter.CreateAsync(Schema, counted, options, cancellationToken: cancellationToken).ConfigureAwait(false);
        try
        {
            // The file's opening bytes go at once: a download starts before the first row group is full.
            await counted.FlushAsync(cancellationToken).ConfigureAwait(false);
            var group = new RowGroup();
            var groups = 0;
            await foreach (var session in sessions.WithCancellation(cancellationToken).ConfigureAwait(false))
            {
                group.Add(session);
                if (group.Count == rowsPerGroup)
                {
                    await group.WriteAsync(writer, cancellationToken).ConfigureAwait(false);
                    await counted.FlushAsync(cancellationToken).ConfigureAwait(false);
                    group = new RowGroup();
                    groups++;
                }
            }
            // An empty study is still a file with its columns.
            if (group.Count > 0 || groups == 0)
                await group.WriteAsync(writer, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            // Writes the file's footer; a failure above leaves the file without one, unreadable.
            await writer.DisposeAsync().ConfigureAwait(false);
        }
        await counted.FlushAsync(cancellationToken).ConfigureAwait(false);
    }

    private static Task Column<T>(ParquetRowGroupWriter group, DataField field, List<T> values, CancellationToken cancellationToken)
        where T : struct =>
        group.WriteAsync<T>(field, new ReadOnlyMemory<T>([.. values]), cancellationToken: cancellationToken);

    private static Task Column<T>(ParquetRowGroupWriter group, DataField field, List<T?> values, CancellationToken cancellationToken)
        where T : struct =>
        group.WriteAsync<T>(field, new ReadOnlyMemory<T?>([.. values]), cancellationToken: cancellationToken);

    /// <summary>The value a CSV reader gets from the parameter's text: 0.7, not the 0.699999988 a float widens to.</summary>
    private static double AsWritten(float value) => double.Parse(value.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    /// <summary>The columns of one row group, filled row by row.</summary>
    private sealed class RowGroup
    {
        private readonly List<long> ids = new(RowGroupSize);
        private readonly List<string?> receivedAt = new(RowGroupSize), users = new(RowGroupSize), versions = new(RowGroupSize), strategies = new(RowGroupSize);
        private readonly List<string?> starts = new(RowGroupSize), ends = new(RowGroupSize), extraFields = new(RowGroupSize);
        private readonly List<int> sessionNumbers = new(RowGroupSize), gameovers = new(RowGroupSize), scores = new(RowGroupSize), turns = new(RowGroupSize);
        private readonly NumberList.Values periods = new(), distances = new(), precise = new();
        private readonly List<double?> sizes = new(RowGroupSize), speeds = new(RowGroupSize);
        private readonly List<int?> easyMin = new(RowGroupSize), easyMax = new(RowGroupSize), hardMin = new(RowGroupSize), hardMax = new(RowGroupSize);
        private readonly List<string?> hashes = new(RowGroupSize), sources = new(RowGroupSize), gameIds = new(RowGroupSize), startsUtc = new(RowGroupSize), endsUtc = new(RowGroupSize);
        private readonly List<int> periodCounts = new(RowGroupSize), distanceCounts = new(RowGroupSize);
        private readonly List<int?> preciseCounts = new(RowGroupSize);
        private readonly List<string?> consentAnswers = new(RowGroupSize), consentTimes = new(RowGroupSize), consentVersions = new(RowGroupSize);

        public int Count => ids.Count;

        public void Add(ExportedSession exported)
        {
            var (session, trace, assignment) = exported;
            var record = session.Record;
            ids.Add(session.Id);
            receivedAt.Add(session.ReceivedAt.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
            users.Add(record.UserID);
            versions.Add(record.ApplicationVersion);
            sessionNumbers.Add(record.SessionNumber);
            strategies.Add(record.Strategy);
            starts.Add(record.StartSessionDate);
            ends.Add(record.EndSessionDate);
            gameovers.Add(record.GameoverCount);
            scores.Add(record.TotalGameScore);
            turns.Add(record.TurningPoints);
            periods.Add(record.PassedTimePeriodsArray);
            distances.Add(record.DistancesOnTurnArray);
            precise.Add(trace?.PreciseDistancesOnTurnArray);
            extraFields.Add(record.ExtraFieldsJson);
            if (assignment is { Parameters: var p })
            {
                sizes.Add(AsWritten(p.BoxSize));
                speeds.Add(AsWritten(p.BoxSpeed));
                easyMin.Add(p.EasyTurn.min);
                easyMax.Add(p.EasyTurn.max);
                hardMin.Add(p.HardTurn.min);
                hardMax.Add(p.HardTurn.max);
            }
            else
            {
                sizes.Add(null);
                speeds.Add(null);
                easyMin.Add(null);
                easyMax.Add(null);
                hardMin.Add(null);
                hardMax.Add(null);
            }
            hashes.Add(assignment?.TableHash);
            sources.Add(assignment?.SourceText);
            gameIds.Add(trace?.GameId);
            startsUtc.Add(ExportColumns.IsoUtc(record.StartSessionDate));
            endsUtc.Add(ExportColumns.IsoUtc(record.EndSessionDate));
            periodCounts.Add(record.PassedTimePeriodsArray.Count);
            distanceCounts.Add(record.DistancesOnTurnArray.Count);
            preciseCounts.Add(trace?.PreciseDistancesOnTurnArray.Length);
            consentAnswers.Add(trace?.Consent?.Answer);
            consentTimes.Add(trace?.Consent?.Time);
            consentVersions.Add(trace?.Consent?.Version);
        }

        public async Task WriteAsync(ParquetWriter writer, CancellationToken cancellationToken)
        {
            using var group = writer.CreateRowGroup();
            await Column(group, Id, ids, cancellationToken).ConfigureAwait(false);
            await group.WriteAsync(ReceivedAt, receivedAt).ConfigureAwait(false);
            await group.WriteAsync(UserId, users).ConfigureAwait(false);
            await group.WriteAsync(ApplicationVersion, versions).ConfigureAwait(false);
            await Column(group, SessionNumber, sessionNumbers, cancellationToken).ConfigureAwait(false);
            await group.WriteAsync(Strategy, strategies).ConfigureAwait(false);
            await group.WriteAsync(StartSessionDate, starts).ConfigureAwait(false);
            await group.WriteAsync(EndSessionDate, ends).ConfigureAwait(false);
            await Column(group, GameoverCount, gameovers, cancellationToken).ConfigureAwait(false);
            await Column(group, TotalGameScore, scores, cancellationToken).ConfigureAwait(false);
            await Column(group, TurningPoints, turns, cancellationToken).ConfigureAwait(false);
            await PassedTimePeriods.WriteAsync(group, periods, cancellationToken).ConfigureAwait(false);
            await DistancesOnTurn.WriteAsync(group, distances, cancellationToken).ConfigureAwait(false);
            await PreciseDistancesOnTurn.WriteAsync(group, precise, cancellationToken).ConfigureAwait(false);
            await group.WriteAsync(ExtraFields, extraFields).ConfigureAwait(false);
            await Column(group, BoxSize, sizes, cancellationToken).ConfigureAwait(false);
            await Column(group, BoxSpeed, speeds, cancellationToken).ConfigureAwait(false);
            await Column(group, EasyTurnMin, easyMin, cancellationToken).ConfigureAwait(false);
            await Column(group, EasyTurnMax, easyMax, cancellationToken).ConfigureAwait(false);
            await Column(group, HardTurnMin, hardMin, cancellationToken).ConfigureAwait(false);
            await Column(group, HardTurnMax, hardMax, cancellationToken).ConfigureAwait(false);
            await group.WriteAsync(ExperimentTableHash, hashes).ConfigureAwait(false);
            await group.WriteAsync(ExperimentSource, sources).ConfigureAwait(false);
            await group.WriteAsync(GameId, gameIds).ConfigureAwait(false);
            await group.WriteAsync(StartSessionDateUtc, startsUtc).ConfigureAwait(false);
            await group.WriteAsync(EndSessionDateUtc, endsUtc).ConfigureAwait(false);
            await Column(group, PassedTimePeriodsCount, periodCounts, cancellationToken).ConfigureAwait(false);
            await Column(group, DistancesOnTurnCount, distanceCounts, cancellationToken).ConfigureAwait(false);
            await Column(group, PreciseDistancesOnTurnCount, preciseCounts, cancellationToken).ConfigureAwait(false);
            await group.WriteAsync(ConsentAnswer, consentAnswers).ConfigureAwait(false);
            await group.WriteAsync(ConsentTime, consentTimes).ConfigureAwait(false);
            await group.WriteAsync(ConsentVersion, consentVersions).ConfigureAwait(false);
            group.CompleteValidate();
        }
    }

    /// <summary>
    /// A column of lists of numbers, each row's list null (none), empty, or its numbers. Parquet
    /// keeps them as one run of numbers and, per value, two levels: how deep it is defined (null
    /// list, empty list, a number) and whether it starts a row's list or goes on with it.
    /// </summary>
    private sealed class NumberList
    {
        private readonly DataField<double> element;

        public NumberList(string name)
        {
            element = new DataField<double>("element");
            Field = new ListField(name, element);
        }

        public ListField Field { get; }

        public async Task WriteAsync(ParquetRowGroupWriter group, Values values, CancellationToken cancellationToken)
        {
            // Levels from the schema: a number is defined to the full depth, an empty list one
            // short of it, a missing list two short.
            var full = element.MaxDefinitionLevel;
            ReadOnlyMemory<int> definitions = values.Definitions.Select(depth => full - depth).ToArray();
            await group.WriteAllPartsAsync<double>(element, new ReadOnlyMemory<double>([.. values.Numbers]), definitions, new ReadOnlyMemory<int>([.. values.Repetitions]), cancellationToken).ConfigureAwait(false);
        }

        /// <summary>One row group's lists of a column.</summary>
        public sealed class Values
        {
            public List<double> Numbers { get; } = [];

            /// <summary>Per value, how far short of a number it is defined: 0 a number, 1 an empty list, 2 no list.</summary>
            public List<int> Definitions { get; } = [];

            public List<int> Repetitions { get; } = [];

            public void Add(IReadOnlyList<double>? list)
            {
                if (list is null || list.Count == 0)
                {
                    Definitions.Add(list is null ? 2 : 1);
                    Repetitions.Add(0);
                    return;
                }
                for (var i = 0; i < list.Count; i++)
                {
                    Numbers.Add(list[i]);
                    Definitions.Add(0);
                    Repetitions.Add(i == 0 ? 0 : 1);
                }
            }
        }
    }

    /// <summary>
    /// A write-only stream over another that knows how many bytes went through it, and keeps
    /// what is written synchronously until the next asynchronous write or flush.
    /// </summary>
    private sealed class CountingStream(Stream inner) : Stream
    {
        private readonly MemoryStream pending = new();
        private long written;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => written;

        public override long Position
        {
            get => written;
            set => throw new NotSupportedException();
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            pending.Write(buffer);
            written += buffer.Length;
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            await DrainAsync(cancellationToken).ConfigureAwait(false);
            await inner.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
            written += buffer.Length;
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        // Nothing reaches the body synchronously; what is kept goes at the next asynchronous flush.
        public override void Flush()
        {
        }

        public override async Task FlushAsync(CancellationToken cancellationToken)
        {
            await DrainAsync(cancellationToken).ConfigureAwait(false);
            await inner.FlushAsync(cancellationToken).ConfigureAwait(false);
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        // The response body stays open: the server ends it.
        protected override void Dispose(bool disposing)
        {
        }

        public override ValueTask DisposeAsync() => ValueTask.CompletedTask;

        private async Task DrainAsync(CancellationToken cancellationToken)
        {
            if (pending.Length == 0)
                return;
            await inner.WriteAsync(pending.GetBuffer().AsMemory(0, (int)pending.Length), cancellationToken).ConfigureAwait(false);
            pending.SetLength(0);
        }
    }
}
