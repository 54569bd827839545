/*
 * Runs posting clients against a service process that is repeatedly killed and restarted, then
 * reads the database file directly to compare it with what the clients were told. RunAsync sets
 * the order: start the service, start the clients, kill and restart at intervals, let the clients
 * finish, end the service, and only then call Check. While the clients run, they share the current
 * address, the counters and the acknowledged user ids with the kill loop, hence the volatile,
 * interlocked and concurrent access. The counters and Check's figures end up in a Report, whose
 * Passed is the verdict.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Microsoft.Data.Sqlite;

namespace TurnLab.LoadTest;

/// <summary>
/// Kills the standalone service with SIGKILL again and again while clients post, restarting it
/// each time on the same database. Each client posts its own records one after another and, as
/// the game does, posts a record again until it is answered 201 or 200. At the end every record
/// ever answered so must be stored exactly once, and the database must pass SQLite's integrity check.
/// </summary>
internal sealed class CrashDrill(int kills, int clients, TextWriter log)
{
    public sealed record Report(
        int Kills, int Clients, long Posts, long Created, long AlreadyStored, long Failed,
        int Acknowledged, long StoredRows, int AcknowledgedStoredOnce, int StoredWithoutAnswer, string IntegrityCheck)
    {
        /// <summary>
        /// Rows without an acknowledgement do not fail the run, but a lost or doubled acknowledged
        /// record does: with 500 acknowledged and one of them stored twice, AcknowledgedStoredOnce
        /// is 499.
        /// </summary>
        public bool Passed => AcknowledgedStoredOnce == Acknowledged && IntegrityCheck == "ok" && StoredRows >= Acknowledged;

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"""
            kills:                {Kills} (SIGKILL, restarted on the same database), {Clients} posting clients
            posts:                {Posts} sent: {Created} answered 201, {AlreadyStored} answered 200, {Failed} failed (refused, cut off or 5xx) and sent again
            acknowledged records: {Acknowledged}
            stored rows:          {StoredRows}
            stored exactly once:  {AcknowledgedStoredOnce} of {Acknowledged} acknowledged records
            stored, never acknowledged: {StoredWithoutAnswer} (answers lost in a kill show as 200 on the next post)
            integrity_check:      {IntegrityCheck}
            result:               {(Passed ? "every acknowledged record stored exactly once" : "FAILED")}
            """);
    }

    /// <summary>
    /// Calls runTime before each kill and once more after the last restart, so 30 kills give 31
    /// posting intervals.
    /// </summary>
    public async Task<Report> RunAsync(string folder, Func<TimeSpan> runTime, CancellationToken cancellationToken)
    {
        var database = Path.Combine(folder, "research.db");
        string[] arguments = [$"--Research:Database={database}", "--Research:SessionPostsPerSecond=0"];
        var service = ServiceProcess.Start(arguments);
        var address = service.Address;
        var acknowledged = new ConcurrentDictionary<string, bool>();
        long posts = 0, created = 0, duplicates = 0, failed = 0;
        using var stopPosting = new CancellationTokenSource();
        using var handler = new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromSeconds(1), ConnectTimeout = TimeSpan.FromSeconds(2) };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(10) };
        var runId = Guid.NewGuid().ToString("N")[..8];

        async Task ClientAsync(int client)
        {
            var random = new Random(client);
            for (var n = 0; !stopPosting.IsCancellationRequested; n++)
            {
                // The id must be unique within the run, because Check finds duplicates by counting
                // rows per user id; the fifth record of client 3 ends in "-3-4".
                var record = SampleRecords.BuildOne(random, $"{runId}-{client}-{n}", n);
                // Sent again until answered, even after the posting stops: an answered record is the test.
                while (!cancellationToken.IsCancellationRequested)
                {
                    Interlocked.Increment(ref posts);
                    try
                    {
                        using var form = new FormUrlEncodedContent([new("data", record.Json)]);
                        // The address is read again for each attempt, since a restarted service
                        // picks a new port and a resend to the old one could not succeed.
                        using var answer = await http.PostAsync(new Uri(Volatile.Read(ref address), "sessions"), form, cancellationToken);
                        if (answer.StatusCode is HttpStatusCode.Created or HttpStatusCode.OK)
                        {
                            if (answer.StatusCode == HttpStatusCode.Created)
                                Interlocked.Increment(ref created);
                            else
                                Interlocked.Increment(ref duplicates);
                            acknowledged[record.UserId] = true;
                            break;
                        }
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !cancellationToken.IsCancellationRequested)
                    {
                    }
                    // Reached after a caught exception and after any status but 200 or 201, so
                    // each finished attempt is counted once, as created, duplicate or failed.
                    Interlocked.Increment(ref failed);
                    await Task.Delay(50, cancellationToken);
                }
            }
        }

        var posting = Enumerable.Range(0, clients).Select(i => Task.Run(() => ClientAsync(i), cancellationToken)).ToArray();
        try
        {
            for (var kill = 1; kill <= kills; kill++)
            {
                await Task.Delay(runTime(), cancellationToken);
                service.Kill();
                service.Dispose();
                // The same arguments name the same database, so the killed process is waited for
                // in Kill before its successor starts. Until the new address is published below,
                // clients keep failing and resending.
                service = ServiceProcess.Start(arguments);
                Volatile.Write(ref address, service.Address);
                log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"kill {kill}: restarted, {acknowledged.Count} records acknowledged so far"));
            }
            await Task.Delay(runTime(), cancellationToken);
            // Only stops clients from beginning another record; requests under way hold the other
            // token and run on, which is why the service must stay up until WhenAll returns.
            stopPosting.Cancel();
            await Task.WhenAll(posting);
        }
        finally
        {
            // Ends the service before Check opens its database, and also when a delay or a client
            // throws.
            service.Dispose();
        }

        var (rows, once, unanswered, integrity) = Check(database, acknowledged.Keys.ToHashSet());
        return new Report(kills, clients, posts, created, duplicates, failed, acknowledged.Count, rows, once, unanswered, integrity);
    }

    private static (long Rows, int Once, int Unanswered, string Integrity) Check(string database, HashSet<string> acknowledged)
    {
        // Without pooling, disposing the connection really closes the file, so the caller can
        // delete the folder afterwards.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Pooling = false }.ToString());
        connection.Open();
        using var integrity = connection.CreateCommand();
        integrity.CommandText = "PRAGMA integrity_check";
        // SQLite answers a single row "ok" when it finds no damage; otherwise this is the first
        // problem it lists.
        var result = (string)integrity.ExecuteScalar()!;

        using var count = connection.CreateCommand();
        count.CommandText = "SELECT user_id, COUNT(*) FROM sessions GROUP BY user_id";
        using var reader = count.ExecuteReader();
        long rows = 0;
        int once = 0, unanswered = 0;
        while (reader.Read())
        {
            // A user id with two rows adds 2 to rows but nothing to once; an unacknowledged id
            // adds 1 to unanswered however many rows it has.
            var copies = reader.GetInt64(1);
            rows += copies;
            if (acknowledged.Contains(reader.GetString(0)))
                once += copies == 1 ? 1 : 0;
            else
                unanswered++;
        }
        return (rows, once, unanswered, result);
    }
}
