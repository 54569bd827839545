/*
 * Checks that KeyValueStore keeps its values through closing, killed processes, damaged files and
 * failing writes. The store answers from memory and writes its changes to store.db, a SQLite file,
 * on Flush or Dispose, so most tests change a store, close it and read the folder again with a
 * second one. Others look into the file while the store is open, through a separate SQLite
 * connection that sees only committed rows, and make writes fail with triggers. Tests that read
 * the log create a run and a log sink before the action that is expected to report.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using TurnLab.Engine.Logging;
using TurnLab.Engine.Storage;

namespace TurnLab.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-store-").FullName;

    /// <summary>
    /// The name has to match the file that OpenFolder uses, since tests put damaged files here
    /// before opening and query the same file directly.
    /// </summary>
    private string StorePath => Path.Combine(folder, "store.db");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void ChangesSurviveReopenAndKeepIntegersAndTextsApart()
    {
        using (var store = KeyValueStore.OpenFolder(folder))
        {
            store.SetInt("bestScore", 12);
            // Quotes, a semicolon, an SQL comment mark and a non-ASCII letter must come back
            // unchanged and not be taken as SQL.
            store.SetString("UserProperty", """{"userID":"é & ' ; --"}""");
            // The same key is written first as a number and then as a text; the later write
            // replaces both value and type.
            store.SetInt("changesType", 3);
            store.SetString("changesType", "now a text");
            store.SetInt("deleted", 1);
            store.Flush();
            // The row is already in the file from the flush, so the deletion is a change of its
            // own that Dispose has to write.
            store.DeleteKey("deleted");
        }

        using var reopened = KeyValueStore.OpenFolder(folder);

        Assert.Equal(12, reopened.GetInt("bestScore"));
        // A key of the other type counts as missing: the caller gets the fallback, not the text
        // "12".
        Assert.Equal("fallback", reopened.GetString("bestScore", "fallback"));
        Assert.Equal("""{"userID":"é & ' ; --"}""", reopened.GetString("UserProperty"));
        Assert.Equal(-1, reopened.GetInt("UserProperty", -1));
        Assert.Equal("now a text", reopened.GetString("changesType"));
        Assert.False(reopened.HasKey("deleted"));
        Assert.Equal(7, reopened.GetInt("missing", 7));
    }

    [Fact]
    public void DeleteAllEmptiesTheFile()
    {
        using (var store = KeyValueStore.OpenFolder(folder))
        {
            store.SetInt("old", 1);
            store.Flush();
            // Order matters: the flushed "old" must go, while "new", set after the clearing, must
            // survive it.
            store.DeleteAll();
            store.SetInt("new", 2);
        }

        using var reopened = KeyValueStore.OpenFolder(folder);

        Assert.False(reopened.HasKey("old"));
        Assert.Equal(2, reopened.GetInt("new"));
    }

    [Fact]
    public void FlushedChangesAreOnDiskWhileTheStoreIsStillOpen()
    {
        var store = KeyValueStore.OpenFolder(folder);
        store.SetString("PendingData", "record 1");
        store.Flush();
        // This change is not flushed, so the copy below must still hold "record 1".
        store.SetString("PendingData", "record 1, record 2");

        // The files as they are now are what a killed process leaves: no close, no checkpoint.
        var snapshot = Directory.CreateDirectory(Path.Combine(folder, "snapshot")).FullName;
        // The pattern also takes the -wal and -shm files beside the database, because a committed
        // change can still be only in the write-ahead log. The snapshot folder is not searched, as
        // GetFiles stays on the top level.
        foreach (var file in Directory.GetFiles(folder, "store.db*"))
        {
            File.Copy(file, Path.Combine(snapshot, Path.GetFileName(file)));
        }

        using var recovered = KeyValueStore.OpenFolder(snapshot);
        Assert.Equal("record 1", recovered.GetString("PendingData"));
        store.Dispose();
    }

    [Fact]
    public void DisposeFlushesUnflushedChanges()
    {
        var store = KeyValueStore.OpenFolder(folder);
        store.SetInt("bestScore", 40);
        store.Dispose();
        // A second Dispose must be harmless, and the flushed value must still be there afterwards.
        store.Dispose();

        using var reopened = KeyValueStore.OpenFolder(folder);
        Assert.Equal(40, reopened.GetInt("bestScore"));
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("bestScore"));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("damaged header")]
    [InlineData("other schema")]
    public void AnUnreadableFileIsMovedAsideAndAFreshStoreStarts(string kind)
    {
        WriteBrokenFile(kind);
        // Read before the store opens the file, to show later that it was moved aside byte for
        // byte and not repaired or rewritten.
        var brokenBytes = File.ReadAllBytes(StorePath);
        using var run = new RunServices();
        using var log = new CapturingLogSink(run);

        using (var store = KeyValueStore.OpenFolder(folder))
        {
            store.SetInt("bestScore", 5);
        }

        // The -wal and -shm companions may be moved along under the same prefix; they are left out
        // so that Single counts databases only.
        var movedAside = Assert.Single(Directory.GetFiles(folder, "store.db.broken-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains(StorePath, error, StringComparison.Ordinal);
        Assert.Contains(movedAside, error, StringComparison.Ordinal);
        Assert.Equal(brokenBytes, File.ReadAllBytes(movedAside));
        using var reopened = KeyValueStore.OpenFolder(folder);
        Assert.Equal(5, reopened.GetInt("bestScore"));
    }

    [Fact]
    public void AStoreDamagedInItsLastPageIsMovedAsideAndWhatWasReadGoesIntoAFreshOne()
    {
        using (var store = KeyValueStore.OpenFolder(folder))
        {
            for (var i = 0; i < 300; i++)
            {
                // The 300 texts of 200 characters come to 60,000, so the rows spread over many
                // pages. The letter follows from the index: 260 is 10 times 26, remainder 0, so
                // key260 holds the 'a's expected at the end.
                store.SetString($"key{i:D3}", new string((char)('a' + (i % 26)), 200));
            }

            store.SetString("PendingData", "three records");
        }

        // The index of the keys ends the file here; reading every row at open never touches it, but every write does.
        var length = new FileInfo(StorePath).Length;
        using (var file = new FileStream(StorePath, FileMode.Open, FileAccess.Write))
        {
            // Overwrites the last 4096 bytes without changing the file's length. The pattern runs
            // 0, 151, 51 and so on, the same in every run, so the damage is repeatable.
            file.Seek(length - 4096, SeekOrigin.Begin);
            file.Write(Enumerable.Range(0, 4096).Select(i => (byte)(i * 151 % 251)).ToArray());
        }

        using var run = new RunServices();
        using var log = new CapturingLogSink(run);
        using (var damaged = KeyValueStore.OpenFolder(folder))
        {
            // Opening has succeeded, as the damage lies outside what is read then; the write of
            // this change is what meets it and has the file moved aside.
            damaged.SetInt("bestScore", 9);
            damaged.Flush();
        }

        Assert.Single(Directory.GetFiles(folder, "store.db.broken-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("moved it to", StringComparison.Ordinal));
        using var reopened = KeyValueStore.OpenFolder(folder);
        Assert.Equal(9, reopened.GetInt("bestScore"));
        // This key was not changed after the damage, so it can only have reached the fresh file
        // from what the store had read into memory at opening.
        Assert.Equal("three records", reopened.GetString("PendingData"));
        Assert.Equal(new string('a', 200), reopened.GetString("key260"));
    }

    [Fact]
    public void AnEmptyStoreFileIsSaidToStartAfresh()
    {
        // SQLite takes a file of zero bytes for a new database and reports no error, so the store
        // itself has to notice it and warn.
        File.WriteAllBytes(StorePath, []);
        using var run = new RunServices();
        using var log = new CapturingLogSink(run);

        using (var store = KeyValueStore.OpenFolder(folder))
        {
            store.SetInt("bestScore", 3);
        }

        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.Contains("empty file (0 bytes)", warning, StringComparison.Ordinal);
        Assert.Contains("new user id", warning, StringComparison.Ordinal);
        using var reopened = KeyValueStore.OpenFolder(folder);
        Assert.Equal(3, reopened.GetInt("bestScore"));
    }

    [Fact]
    public void FlushesHeldBackByAScopeAreWrittenInOneTransactionWhenItEnds()
    {
        using var store = KeyValueStore.OpenFolder(folder);
        // A second connection sees only what the store has committed. Without pooling, disposing
        // it really closes the file instead of keeping the handle for reuse.
        using var other = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        other.Open();

        using (store.HoldFlushes())
        {
            store.SetInt("bestScore", 4);
            store.Flush();
            // Scopes nest: the end of the inner one must not write, which the count of 0 after it
            // checks. Only the end of the outer one puts both rows in the file.
            using (store.HoldFlushes())
            {
                store.SetString("PendingData", "record");
                store.Flush();
            }

            Assert.Equal(0L, Execute(other, "SELECT count(*) FROM entries"));
        }

        Assert.Equal(2L, Execute(other, "SELECT count(*) FROM entries"));
    }

    [Fact]
    public void WhoWaitsForAFlushIsToldOnlyOnceItsChangeIsInTheFileOrHasFailed()
    {
        using var run = new RunServices();
        using var log = new CapturingLogSink(run);
        using var store = KeyValueStore.OpenFolder(folder);
        using var other = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        other.Open();
        var told = new List<(bool Saved, long RowsThen)>();

        using (store.HoldFlushes())
        {
            store.SetString("PendingData", "record");
            // The callback counts the rows through the other connection at the moment it is
            // called, so (true, 1) proves that the record was committed before the caller was
            // told.
            store.Flush(saved => told.Add((saved, (long)Execute(other, "SELECT count(*) FROM entries WHERE key = 'PendingData'")!)));
            Assert.Empty(told);
        }

        Assert.Equal([(true, 1L)], told);

        // PendingData already has a row, so storing it again is an update, which the trigger
        // aborts as a failing disk would.
        Execute(other, "CREATE TRIGGER refuse BEFORE UPDATE ON entries BEGIN SELECT RAISE(ABORT, 'disk full'); END");
        store.SetString("PendingData", "two records");
        // The 0 only fills the tuple; what counts is the Saved flag, already false when Flush
        // returns because no scope holds it back.
        store.Flush(saved => told.Add((saved, 0)));
        Assert.False(told[^1].Saved);
        Assert.True(store.SavingFails);
    }

    [Fact]
    public void ChangesTheStoreCannotTakeGoToTheFallbackFileAtCloseAndAreTakenBackAtTheNextOpening()
    {
        using var run = new RunServices();
        using var log = new CapturingLogSink(run);
        var fallback = Path.Combine(folder, "elsewhere");
        var store = KeyValueStore.OpenFolder(folder, fallbackFolder: fallback);
        store.SetString("PendingData", "one record");
        store.SetInt("bestScore", 3);
        store.Flush();
        using (var other = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            other.Open();
            // Set up after the first flush, so both keys have rows and the next write of
            // PendingData is an update that fails.
            Execute(other, "CREATE TRIGGER refuse BEFORE UPDATE ON entries BEGIN SELECT RAISE(ABORT, 'disk full'); END");
        }

        store.SetString("PendingData", "two records");
        // The deletion shares its flush with the refused update, and the key must be gone after
        // reopening just as the new text must be there.
        store.DeleteKey("bestScore");
        store.Flush();
        store.Flush();
        store.Dispose();

        // One error line for the whole failing time, not one per flush.
        Assert.Single(log.Messages(LogLevel.Error));
        var file = Assert.Single(Directory.GetFiles(fallback));
        using (var other = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            other.Open();
            // The store file still holds the old text, so the newer one can reach the reopened
            // store only through the fallback file.
            Assert.Equal("one record", Execute(other, "SELECT text_value FROM entries WHERE key = 'PendingData'"));
            // With the trigger in place the reopened store could not write the changes it takes
            // back.
            Execute(other, "DROP TRIGGER refuse");
        }

        using (var reopened = KeyValueStore.OpenFolder(folder, fallbackFolder: fallback))
        {
            Assert.Equal("two records", reopened.GetString("PendingData"));
            Assert.False(reopened.HasKey("bestScore"));
            // The fallback file goes once its changes are taken back; otherwise a later opening
            // could lay old values over newer ones.
            Assert.False(File.Exists(file));
        }

        // With the fallback file gone, this third opening shows that the values are now in the
        // store file itself.
        using var again = KeyValueStore.OpenFolder(folder, fallbackFolder: fallback);
        Assert.Equal("two records", again.GetString("PendingData"));
    }

    [Fact]
    public void AFailedFlushWritesNothingAndKeepsTheChangesForTheNextFlush()
    {
        using var run = new RunServices();
        using var log = new CapturingLogSink(run);
        using var store = KeyValueStore.OpenFolder(folder);
        store.SetInt("bestScore", 1);
        store.Flush();
        using var other = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        other.Open();
        // Only the insertion of PendingData is refused. bestScore could be written alone, so
        // finding its old value 1 after the flush shows that the whole flush was rolled back.
        Execute(other, "CREATE TRIGGER refuse BEFORE INSERT ON entries WHEN NEW.key = 'PendingData' BEGIN SELECT RAISE(ABORT, 'disk full'); END");

        store.SetInt("bestScore", 2);
        store.SetString("PendingData", "record");
        store.Flush();

        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("are kept in memory", StringComparison.Ordinal));
        Assert.Equal(1L, Execute(other, "SELECT int_value FROM entries WHERE key = 'bestScore'"));

        Execute(other, "DROP TRIGGER refuse");
        // Nothing was set since the failure: this flush writes the changes that were kept, both
        // the 2 and the record.
        store.Flush();

        Assert.Equal(2L, Execute(other, "SELECT int_value FROM entries WHERE key = 'bestScore'"));
        Assert.Equal("record", Execute(other, "SELECT text_value FROM entries WHERE key = 'PendingData'"));
    }

    [Fact]
    public void AStoreWhoseFolderVanishedWritesEveryKeyOnceItIsBack()
    {
        using var run = new RunServices();
        using var log = new CapturingLogSink(run);
        var store = KeyValueStore.OpenFolder(folder);
        store.SetInt("flushedBefore", 1);
        store.Flush();

        // Takes the database away from under the open store, so the next flush has no folder to
        // write to.
        Directory.Delete(folder, recursive: true);
        store.SetString("PendingData", "record");
        store.Flush();

        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("are kept in memory", StringComparison.Ordinal));
        Assert.Equal("record", store.GetString("PendingData"));

        Directory.CreateDirectory(folder);
        store.Flush();
        store.Dispose();
        using var reopened = KeyValueStore.OpenFolder(folder);
        // This key was saved before the folder vanished and had no change pending. The new file
        // starts empty, so the store must write all it holds in memory and not just the latest
        // changes.
        Assert.Equal(1, reopened.GetInt("flushedBefore"));
        Assert.Equal("record", reopened.GetString("PendingData"));
    }

    [Fact]
    public void NullKeysAndValuesAreArgumentErrors()
    {
        // Arguments are checked before any file matters, so a store in memory is enough.
        using var store = KeyValueStore.CreateInMemory();

        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.SetString("key", null!));
        Assert.Throws<ArgumentNullException>(() => store.GetString(null!));
        Assert.Throws<ArgumentNullException>(() => store.HasKey(null!));
        Assert.Throws<ArgumentNullException>(() => store.DeleteKey(null!));
    }

    /// <summary>
    /// Gives the first column of the first row, or null when a statement returns no rows. SQLite
    /// integers arrive as long, hence the 0L and 1L in the assertions.
    /// </summary>
    private static object? Execute(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>
    /// Makes a store.db that fails at a different depth for each kind: text with no SQLite header,
    /// a correct 16-byte header followed by filler, or a sound database whose table does not fit.
    /// </summary>
    private void WriteBrokenFile(string kind)
    {
        switch (kind)
        {
            case "garbage":
                File.WriteAllText(StorePath, "this is not a database, just some text that is long enough to look like a page");
                break;
            case "damaged header":
                File.WriteAllBytes(StorePath, [.. Encoding.ASCII.GetBytes("SQLite format 3\0"), .. Enumerable.Repeat((byte)0xAB, 4096)]);
                break;
            // Takes "other schema" and any further kind. SQLite opens this file without complaint;
            // only the columns of entries differ, name and value instead of key, int_value and
            // text_value, so the store has to check more than the file format.
            default:
                using (var db = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
                {
                    db.Open();
                    using var create = db.CreateCommand();
                    create.CommandText = "CREATE TABLE entries (name TEXT, value BLOB); INSERT INTO entries VALUES ('a', x'00')";
                    create.ExecuteNonQuery();
                }

                break;
        }
    }
}
