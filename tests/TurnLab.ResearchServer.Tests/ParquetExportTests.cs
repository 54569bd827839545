using System.Globalization;
using Parquet;
using Parquet.Schema;
using TurnLab.Research.Contract;
using TurnLab.ResearchServer.Experiments;
using TurnLab.ResearchServer.Export;
using TurnLab.ResearchServer.Queries;
using TurnLab.ResearchServer.Records;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer.Tests;

/// <summary>
/// The Parquet export holds what the CSV holds, cell for cell, with numbers as numbers and the
/// arrays as lists (null where the CSV's cell is empty because nothing is known), and comes in
/// row groups so a large study never sits in memory whole.
/// </summary>
public sealed class ParquetExportTests(SessionStoreContractTests.Databases databases) : IClassFixture<SessionStoreContractTests.Databases>
{
    [Theory]
    [MemberData(nameof(SessionStoreContractTests.Stores), MemberType = typeof(SessionStoreContractTests))]
    public async Task TheParquetFileHoldsTheCsvsColumnsAndCellsWithTheirTypes(string store)
    {
        var clock = new TestClock(new DateTimeOffset(2025, 3, 15, 9, 0, 0, 125, TimeSpan.Zero));
        await using var service = await databases.New(store, new ResearchServiceHooks { Time = clock }).StartAsync();
        await ExportBytesTests.SeedAsync(service, clock);

        foreach (var query in new[] { "", "?experiment=FastSmall&after=1&limit=3" })
        {
            var csv = ExportTests.ParseCsv(await service.Client.GetStringAsync("sessions.csv" + query));
            using var answer = await service.Client.GetAsync("sessions.parquet" + query);
            Assert.Equal("application/vnd.apache.parquet", answer.Content.Headers.ContentType?.MediaType);
            var table = await ReadAsync(await answer.Content.ReadAsByteArrayAsync());

            Assert.Equal(csv[0], table.Columns);
            Assert.Equal(csv.Count - 1, table.Rows.Count);
            for (var row = 1; row < csv.Count; row++)
            {
                for (var column = 0; column < csv[0].Count; column++)
                    Assert.True(csv[row][column] == AsCsvCell(table.Rows[row - 1][column]), $"{query} row {row} {csv[0][column]}: CSV \"{csv[row][column]}\", Parquet {Show(table.Rows[row - 1][column])}");
            }
        }

        // Types a script can use as they come, and an empty list told apart from a missing one.
        var all = await ReadAsync(await service.Client.GetByteArrayAsync("sessions.parquet"));
        var types = all.Fields.ToDictionary(f => f.Name, f => f is ListField list ? $"list<{TypeName((DataField)list.Item)}>" : TypeName((DataField)f));
        Assert.Equal(("Int64", "Int32", "list<Double>", "Double", "String"), (types["Id"], types["TotalGameScore"], types["PreciseDistancesOnTurnArray"], types["BoxSpeed"], types["ReceivedAt"]));
        var precise = all.Columns.IndexOf("PreciseDistancesOnTurnArray");
        var users = all.Columns.IndexOf("UserID");
        var byUser = all.Rows.ToDictionary(r => (string?)r[users] ?? "(none)", r => r[precise]);
        Assert.Equal([0.91, 1.25, 1e-9], Assert.IsType<double[]>(byUser["traced"]));
        Assert.Empty(Assert.IsType<double[]>(byUser["bot"]));
        Assert.Null(byUser["inferred"]);
    }

    [Fact]
    public async Task AStudyIsWrittenInRowGroupsAndAnEmptyOneIsAFileWithItsColumns()
    {
        var sessions = Enumerable.Range(1, 7).Select(id => new ExportedSession(
            new StoredSession(id, DateTimeOffset.UnixEpoch.AddSeconds(id), new SessionRecord
            {
                UserID = $"user {id}",
                PassedTimePeriodsArray = [.. Enumerable.Range(0, id).Select(i => i * 0.5)],
                DistancesOnTurnArray = [],
            }),
            id % 2 == 0 ? new TraceRecord("", "", 0, 0, [id], "") : null,
            id == 3 ? new ExperimentAssignment(new ExperimentParametersContainer { BoxSize = 0.7f, BoxSpeed = 1.4f, EasyTurn = new IntRange { min = 1, max = 2 }, HardTurn = new IntRange { min = 3, max = 4 } }, "", ExperimentSource.Game) : null)).ToList();

        using var file = new MemoryStream();
        await SessionParquetWriter.WriteAsync(file, sessions.ToAsyncEnumerable(), CancellationToken.None, rowsPerGroup: 3);
        await using (var reader = await ParquetReader.CreateAsync(new MemoryStream(file.ToArray())))
            Assert.Equal(3, reader.RowGroupCount);
        var table = await ReadAsync(file.ToArray());
        Assert.Equal(Enumerable.Range(1, 7).Select(id => (object?)(long)id), table.Rows.Select(r => r[0]));
        Assert.Equal([0, 0.5, 1, 1.5, 2, 2.5], Assert.IsType<double[]>(table.Rows[5][table.Columns.IndexOf("PassedTimePeriodsArray")]));
        Assert.Equal([6.0], Assert.IsType<double[]>(table.Rows[5][table.Columns.IndexOf("PreciseDistancesOnTurnArray")]));
        Assert.Null(table.Rows[4][table.Columns.IndexOf("PreciseDistancesOnTurnArray")]);
        // The parameters as their CSV text reads: 0.7, not the float's 0.699999988.
        Assert.Equal((0.7, 1.4), ((double?)table.Rows[2][table.Columns.IndexOf("BoxSize")], (double?)table.Rows[2][table.Columns.IndexOf("BoxSpeed")]));

        using var empty = new MemoryStream();
        await SessionParquetWriter.WriteAsync(empty, AsyncEnumerable.Empty<ExportedSession>(), CancellationToken.None);
        var none = await ReadAsync(empty.ToArray());
        Assert.Equal(ExportColumns.All.Select(c => c.Name), none.Columns);
        Assert.Empty(none.Rows);
    }

    // Text is read back as characters in memory; it is written as UTF-8 strings.
    private static string TypeName(DataField field) => field.ClrType == typeof(ReadOnlyMemory<char>) ? "String" : field.ClrType.Name;

    private static string AsCsvCell(object? value) => value switch
    {
        null => "",
        // The CSV guards a text a spreadsheet would run; the Parquet file keeps it as sent.
        string text => text.Length > 0 && "=+-@\t\r\n\0".Contains(text[0], StringComparison.Ordinal) ? "'" + text : text,
        double[] numbers => string.Join(';', numbers.Select(n => n.ToString("R", CultureInfo.InvariantCulture))),
        double number => number.ToString("R", CultureInfo.InvariantCulture),
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        var other => other.ToString() ?? "",
    };

    private static string Show(object? value) => value is null ? "null" : $"{value.GetType().Name} \"{AsCsvCell(value)}\"";

    /// <summary>Every row group of a Parquet file read back as rows of cells; a list column's cell is a double[] or null.</summary>
    private static async Task<(List<string> Columns, List<Field> Fields, List<object?[]> Rows)> ReadAsync(byte[] bytes)
    {
        await using var reader = await ParquetReader.CreateAsync(new MemoryStream(bytes));
        var fields = reader.Schema.Fields.ToList();
        var rows = new List<object?[]>();
        for (var g = 0; g < reader.RowGroupCount; g++)
        {
            using var group = reader.OpenRowGroupReader(g);
            var count = checked((int)group.RowCount);
            var columns = new List<object?[]>();
            foreach (var field in reader.Schema.GetDataFields())
                columns.Add(await ColumnAsync(group, field, count));
            for (var r = 0; r < count; r++)
                rows.Add([.. columns.Select(c => c[r])]);
        }
        return ([.. fields.Select(f => f.Name)], fields, rows);
    }

    private static async Task<object?[]> ColumnAsync(ParquetRowGroupReader group, DataField field, int count)
    {
        if (field.MaxRepetitionLevel > 0)
        {
            var levels = checked((int)group.GetMetadata(field)!.MetaData!.NumValues);
            var (numbers, definitions, repetitions) = (new double[levels], new int[levels], new int[levels]);
            await group.ReadRawAsync(field, numbers.AsMemory(), definitions.AsMemory(), repetitions.AsMemory());
            return Lists(numbers, definitions, repetitions, field.MaxDefinitionLevel);
        }
        if (field.ClrType == typeof(string) || field.ClrType == typeof(ReadOnlyMemory<char>))
        {
            var texts = new string?[count];
            await group.ReadAsync(field, texts.AsMemory());
            return [.. texts];
        }
        return field.ClrType == typeof(long) ? await Values<long>(group, field, count)
            : field.ClrType == typeof(int) ? await Values<int>(group, field, count)
            : field.ClrType == typeof(double) ? await Values<double>(group, field, count)
            : throw new InvalidOperationException($"{field.Name}: {field.ClrType}");
    }

    private static async Task<object?[]> Values<T>(ParquetRowGroupReader group, DataField field, int count)
        where T : struct
    {
        if (field.IsNullable)
        {
            var nullable = new T?[count];
            await group.ReadAsync(field, nullable.AsMemory());
            return [.. nullable.Select(v => (object?)v)];
        }
        var values = new T[count];
        await group.ReadAsync(field, values.AsMemory());
        return [.. values.Select(v => (object?)v)];
    }

    // A row's list starts at repetition level 0; a value defined one short of a number is an empty list, two short a missing one.
    private static object?[] Lists(double[] values, int[] definitions, int[] repetitions, int full)
    {
        var lists = new List<object?>();
        List<double>? current = null;
        var value = 0;
        for (var i = 0; i < repetitions.Length; i++)
        {
            if (repetitions[i] == 0)
            {
                if (i > 0)
                    lists.Add(current?.ToArray());
                current = definitions[i] >= full - 1 ? [] : null;
            }
            if (definitions[i] == full)
                current!.Add(values[value++]);
        }
        if (repetitions.Length > 0)
            lists.Add(current?.ToArray());
        return [.. lists];
    }
}
