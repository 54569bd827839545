using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace TurnLab.ResearchServer.Storage;

/// <summary>
/// Copies a SQLite write-ahead log's pages back into the database file on a thread and connection
/// of its own, instead of inside the writer's commits: copying and syncing them took about a third
/// of the writer's time. The log can only start again from its top once every page in it has been
/// copied, which a checkpoint running beside a busy writer never quite achieves; so once the log is
/// long the writer copies the few pages that remain itself, between two batches, and the log stays
/// bounded however long the load lasts.
/// </summary>
internal sealed class WalCheckpoints : IDisposable
{
    /// <summary>A log this long, in pages, is finished by the writer itself.</summary>
    public int LongLogPages { get; }

    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(50);

    private readonly SqliteConnection connection;
    private readonly ILogger logger;
    private readonly object gate = new();
    private readonly Thread thread;
    private bool requested;
    private bool stopped;
    private int logPages;
    private long lastFailureWarning = -60_000;

    public WalCheckpoints(string connectionString, ILogger logger, int longLogPages)
    {
        this.logger = logger;
        LongLogPages = longLogPages;
        connection = new SqliteConnection(connectionString);
        connection.Open();
        // A connection finds the log only once it has read the database; until then a
        // checkpoint through it does nothing at all.
        using (var read = connection.CreateCommand())
        {
            read.CommandText = "SELECT count(*) FROM sqlite_schema";
            read.ExecuteScalar();
        }
        thread = new Thread(CheckpointLoop) { IsBackground = true, Name = "session store checkpoints" };
        thread.Start();
    }

    /// <summary>Pages in the log at the last checkpoint, copied or not.</summary>
    public int LogPages => Volatile.Read(ref logPages);

    /// <summary>
    /// Called by the writer after each commit, on its own connection: asks for a checkpoint, and
    /// finishes the log itself when it has grown long.
    /// </summary>
    public void AfterCommit(sqlite3 writer)
    {
        if (LogPages >= LongLogPages)
            Checkpoint(writer, byWriter: true);
        lock (gate)
        {
            requested = true;
            Monitor.Pulse(gate);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopped = true;
            Monitor.Pulse(gate);
        }
        thread.Join();
        connection.Dispose();
    }

    private void CheckpointLoop()
    {
        while (true)
        {
            lock (gate)
            {
                while (!requested && !stopped)
                    Monitor.Wait(gate);
                if (stopped)
                    return;
                requested = false;
            }
            // A long log is left to the writer, so that its checkpoint never finds this one running.
            if (LogPages < LongLogPages)
                Checkpoint(connection.Handle!, byWriter: false);
            // Commits come every millisecond or so under load, and one checkpoint serves many of
            // them; but once the log is half as long as the writer allows, checkpoints follow each
            // other, so that the writer finds few pages left to copy and holds its posts briefly.
            if (LogPages < LongLogPages / 2)
                Thread.Sleep(Pause);
        }
    }

    private void Checkpoint(sqlite3 database, bool byWriter)
    {
        int result, pages, copied;
        try
        {
            result = raw.sqlite3_wal_checkpoint_v2(database, "main", raw.SQLITE_CHECKPOINT_PASSIVE, out pages, out copied);
        }
        catch (Exception e) // a checkpoint is never worth a commit reported failed or a stopped service
        {
            logger.LogError(e, "A checkpoint of the session store's log could not run");
            return;
        }
        if (result == raw.SQLITE_OK)
        {
            // Only when the writer copied every page, between two of its own commits, does the
            // next commit surely start the log again from its top; beside a writer, the log
            // has grown again by the time a checkpoint ends.
            Volatile.Write(ref logPages, byWriter && copied == pages ? 0 : pages);
        }
        else if (result != raw.SQLITE_BUSY)
        {
            // The next commit asks again; a failing disk shows in the commits themselves.
            var now = Environment.TickCount64;
            if (now - Interlocked.Read(ref lastFailureWarning) >= 60_000)
            {
                Interlocked.Exchange(ref lastFailureWarning, now);
                logger.LogWarning("A checkpoint of the session store's log failed: {Error} (said at most once a minute)", raw.sqlite3_errstr(result).utf8_to_string());
            }
        }
    }
}
