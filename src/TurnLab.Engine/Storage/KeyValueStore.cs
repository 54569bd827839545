using System.Globalization;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using TurnLab.Engine.Logging;

namespace TurnLab.Engine.Storage;

/// <summary>
/// The persistent key-value store of integers and texts: settings, the user record, the best
/// score and the records waiting to be sent. Reads are served from memory; changes are written
/// to an SQLite file in the user's data folder by <see cref="Flush()"/>, in one transaction, so a
/// crash never leaves a half-written store.
/// </summary>
/// <remarks>
/// A file that cannot be read, or whose integrity check fails at open or after a failed write,
/// is moved aside and a fresh store starts with every key held in memory; a flush that fails
/// otherwise (a full disk, a read-only folder) keeps its changes for the next flush. None of it
/// throws. Calls are thread-safe; <see cref="Flush()"/> writes to disk on the calling thread.
/// </remarks>
public sealed class KeyValueStore : IDisposable
{
    // SQLite result codes of a file that is not a readable store: generic error (wrong schema),
    // corrupt image, not a database.
    private const int SqliteError = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private static readonly string[] SidecarSuffixes = ["-wal", "-shm", "-journal"];

    private readonly Lock gate = new();
    private readonly Dictionary<string, StoredValue> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> dirtyKeys = new(StringComparer.Ordinal);

    // Null for an in-memory store.
    private readonly string? path;

    // Where changes the file cannot take go at exit, first place first; none for an in-memory store.
    private readonly string[] fallbackFolders;

    // Failures and recoveries of writing, told so that a disk on the edge of full does not fill the
    // log with an error and a recovery at every flush.
    private DateTime lastRecovery = DateTime.MinValue;
    private bool failureTold;

    // False when the file could not be used at all this session: changes then stay in memory, so
    // that a file we could not read is never overwritten with defaults.
    private bool fileUsable;
    private SqliteConnection? connection;
    private bool clearFileOnFlush;
    private bool disposed;
    private bool writesFailing;
    private int flushHolds;
    private bool flushHeld;

    // Told whether their changes reached the file, once the held flush has run.
    private readonly List<Action<bool>> afterHeldFlush = [];

    private KeyValueStore(string? path, string[] fallbackFolders)
    {
        this.path = path;
        this.fallbackFolders = fallbackFolders;
    }

    /// <summary>A failure this soon after a recovery is the same trouble going on: it is not told as new.</summary>
    private static readonly TimeSpan FlapWindow = TimeSpan.FromMinutes(5);

    /// <summary>The store of the active run (<see cref="RunServices.Store"/>), which game code uses.</summary>
    /// <exception cref="InvalidOperationException">No run is active.</exception>
    public static KeyValueStore Current => RunServices.Require().Store;

    /// <summary>
    /// Opens (or creates) the store file <paramref name="fileName"/> in <paramref name="dataFolder"/>
    /// and loads every key. A file that is not a readable store is moved aside with an error line
    /// and a fresh store starts; a file that cannot be opened at all leaves a store that keeps its
    /// changes in memory only, with an error line.
    /// </summary>
    /// <param name="dataFolder">The folder of the store file.</param>
    /// <param name="fileName">The store file's name in it.</param>
    /// <param name="fallbackFolder">
    /// Where changes that could not be written to the store go when it closes (see
    /// <see cref="WriteFallback"/>), the system's temporary folder being tried after it; empty
    /// names the user's state folder. None keeps no fallback (a store of a test).
    /// </param>
    public static KeyValueStore OpenFolder(string dataFolder, string fileName = "store.db", string? fallbackFolder = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        if (Path.GetFileName(fileName) != fileName)
        {
            throw new ArgumentException("The store's file name must be a plain file name", nameof(fileName));
        }

        var store = new KeyValueStore(Path.GetFullPath(Path.Combine(dataFolder, fileName)), fallbackFolder is null ? [] : StoreFallback.Folders(fallbackFolder));
        store.OpenFile();
        store.TakeBackFallback();
        return store;
    }

    /// <summary>
    /// Writes every change the store file does not hold yet to a fallback file of its own, in the
    /// first of the fallback folders that takes it, so that a store which cannot be written (a full
    /// disk, a read-only file) loses nothing when the program ends. The next opening of the same
    /// store takes the changes back. The store writes it itself when it closes with changes unsaved.
    /// </summary>
    /// <returns>The fallback file; none when nothing is unsaved or no fallback folder could be written.</returns>
    public string? WriteFallback()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            return WriteFallbackLocked();
        }
    }

    /// <summary>
    /// Whether the latest flush could not write the changes (or the file could not be used at
    /// all): they are held in memory and written by a later flush that succeeds.
    /// </summary>
    public bool SavingFails
    {
        get
        {
            lock (gate)
            {
                return writesFailing || (path != null && !fileUsable);
            }
        }
    }

    /// <summary>Whether the file holds what the store holds under <paramref name="key"/> (always for an in-memory store).</summary>
    public bool IsSaved(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            return path == null || (fileUsable && !clearFileOnFlush && !dirtyKeys.Contains(key));
        }
    }

    /// <summary>
    /// Holds back flushes until the returned scope ends, then writes every change of the scope in
    /// one transaction: changes that belong together (a game's end: its score and its research
    /// record) reach the disk together or not at all.
    /// </summary>
    public IDisposable HoldFlushes()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            flushHolds++;
            return new FlushHold(this);
        }
    }

    /// <summary>
    /// Sets up the database library and the hash that names the fallback files, which the first
    /// <see cref="OpenFolder"/> would otherwise do: each finds and loads a native library the
    /// first time, tens of milliseconds together. A program calls it on another thread early in
    /// its start, so that the store opens without that wait; it is safe to call at any time.
    /// </summary>
    public static void LoadLibraries()
    {
        RuntimeHelpers.RunClassConstructor(typeof(SqliteConnection).TypeHandle);
        _ = SHA256.HashData([]);
    }

    /// <summary>A store that lives in memory only, for tests and as the default.</summary>
    public static KeyValueStore CreateInMemory() => new(null, []);

    /// <summary>Whether the store holds <paramref name="key"/>, as an integer or a text.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            return values.ContainsKey(key);
        }
    }

    /// <summary>The integer under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or a text.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            return values.TryGetValue(key, out var value) && value.Text == null ? value.Integer : defaultValue;
        }
    }

    /// <summary>The text under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or an integer.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            return values.TryGetValue(key, out var value) && value.Text != null ? value.Text : defaultValue;
        }
    }

    /// <summary>Stores an integer under <paramref name="key"/>, replacing what it held; written at the next flush.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Set(key, new StoredValue(null, value));
    }

    /// <summary>Stores a text under <paramref name="key"/>, replacing what it held; written at the next flush.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new StoredValue(value, 0));
    }

    /// <summary>Removes <paramref name="key"/>; removed from the file at the next flush.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            if (values.Remove(key))
            {
                dirtyKeys.Add(key);
            }
        }
    }

    /// <summary>Removes every key; the file is emptied at the next flush.</summary>
    public void DeleteAll()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            values.Clear();
            dirtyKeys.Clear();
            clearFileOnFlush = true;
        }
    }

    /// <summary>
    /// Writes every change since the last flush in one transaction. When writing fails the error
    /// is logged and the changes are kept, so the next flush writes them.
    /// </summary>
    public void Flush()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            if (flushHolds > 0)
            {
                flushHeld = true;
                return;
            }

            FlushChanges();
        }
    }

    /// <summary>
    /// Flushes as <see cref="Flush()"/> does, then tells <paramref name="written"/> whether every
    /// change made so far is in the file (true; always for an in-memory store) or only held in
    /// memory because writing failed (false). Inside <see cref="HoldFlushes"/> it is told when the
    /// hold ends and its flush has run: whoever says a change is kept says so only after this.
    /// </summary>
    public void Flush(Action<bool> written)
    {
        ArgumentNullException.ThrowIfNull(written);
        bool saved;
        lock (gate)
        {
            ThrowIfDisposed();
            if (flushHolds > 0)
            {
                flushHeld = true;
                afterHeldFlush.Add(written);
                return;
            }

            saved = FlushChanges();
        }

        written(saved);
    }

    /// <summary>Flushes the changes and closes the file. Calling it again does nothing.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            if (!FlushChanges() && WriteFallbackLocked() is { } kept)
            {
                Log.Info($"The store {path} could not be written as it closed; its unsaved changes are in {kept} for the next launch");
            }

            CloseConnection();
            disposed = true;
        }
    }

    private void Set(string key, StoredValue value)
    {
        lock (gate)
        {
            ThrowIfDisposed();
            values[key] = value;
            dirtyKeys.Add(key);
        }
    }

    private void OpenFile()
    {
        var emptyFile = IsEmptyFile(path!);
        try
        {
            OwnerOnlyFiles.CreateFolder(Path.GetDirectoryName(path)!);
            connection = Connect(path!);
            LoadAll(connection);
            if (IntegrityProblem(connection) is { } problem)
            {
                // Rows read so far are kept: a damaged index or free page spoils no value.
                StartAfresh(problem);
                return;
            }

            Prepare(connection);
            fileUsable = true;
            if (emptyFile)
            {
                Log.Warning($"The store {path} was an empty file (0 bytes): whatever it held is lost, and the game starts afresh as at a first launch, with a new user id");
            }
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteError or SqliteCorrupt or SqliteNotADatabase)
        {
            StartAfresh(e.Message);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            values.Clear();
            Log.Error($"The store {path} could not be opened ({e.Message}); changes are kept in memory only until the program ends");
        }
    }

    /// <summary>
    /// Moves the damaged file aside, for recovery, and starts a fresh file holding every key in
    /// memory (what could be read of the old one, and every change since).
    /// </summary>
    private void StartAfresh(string reason)
    {
        CloseConnection();
        var brokenPath = $"{path}.broken-{DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture)}";
        for (var n = 1; File.Exists(brokenPath); n++)
        {
            brokenPath = $"{path}.broken-{DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture)}-{n}";
        }

        try
        {
            File.Move(path!, brokenPath);
            foreach (var suffix in SidecarSuffixes)
            {
                if (File.Exists(path + suffix))
                {
                    File.Move(path + suffix, brokenPath + suffix);
                }
            }

            Log.Error($"The store {path} could not be read ({reason}); moved it to {brokenPath} and started a fresh store with the {values.Count} keys in memory");
            connection = Connect(path!);
            Prepare(connection);
            fileUsable = true;
            clearFileOnFlush = true;
            dirtyKeys.UnionWith(values.Keys);
            WriteChanges(connection);
            dirtyKeys.Clear();
            clearFileOnFlush = false;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            fileUsable = false;
            Log.Error($"The store {path} could not be read ({reason}) nor replaced by a fresh one at {path} ({e.Message}); changes are kept in memory only until the program ends");
        }
    }

    /// <summary>Writes the changes; whether the file now holds every one of them.</summary>
    private bool FlushChanges()
    {
        if (path == null)
        {
            dirtyKeys.Clear();
            clearFileOnFlush = false;
            return true;
        }

        if (!fileUsable)
        {
            return false;
        }

        if (dirtyKeys.Count == 0 && !clearFileOnFlush && connection != null)
        {
            return true;
        }

        try
        {
            if (connection == null || !File.Exists(path))
            {
                Reconnect();
            }

            WriteChanges(connection!);
            dirtyKeys.Clear();
            clearFileOnFlush = false;
            if (writesFailing)
            {
                writesFailing = false;
                lastRecovery = DateTime.UtcNow;
                if (failureTold)
                {
                    failureTold = false;
                    Log.Warning($"The store {path} is written again; the changes held in memory are saved");
                }
                else
                {
                    Log.Info($"The store {path} is written again");
                }
            }

            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            if (e is SqliteException && connection != null && IntegrityProblem(connection) is { } problem)
            {
                StartAfresh($"{e.Message}; {problem}");
                writesFailing = !fileUsable;
                return fileUsable;
            }

            // A full disk or a read-only folder fails every flush until it is mended: told once. A
            // disk on the edge of full takes some flushes and not others; a failure soon after a
            // recovery is the same trouble, not news.
            if (!writesFailing && DateTime.UtcNow - lastRecovery > FlapWindow)
            {
                failureTold = true;
                Log.Error($"Writing the store {path} failed ({e.Message}); the changes are kept in memory and written as soon as the store takes them");
            }
            else
            {
                Log.Info($"Writing the store {path} failed again ({e.Message})");
            }

            writesFailing = true;

            return false;
        }
    }

    private string? WriteFallbackLocked()
    {
        if (path == null || (dirtyKeys.Count == 0 && !clearFileOnFlush))
        {
            return null;
        }

        // A file cleared at the next flush holds nothing of what memory holds: every key goes.
        var keys = clearFileOnFlush ? values.Keys.ToList() : [.. dirtyKeys];
        var changes = keys.Select(k => values.TryGetValue(k, out var v) ? new StoreFallback.Change(k, v.Text, v.Integer, Deleted: false) : new StoreFallback.Change(k, null, 0, Deleted: true));
        return StoreFallback.Write(fallbackFolders, path, [.. changes]);
    }

    /// <summary>Takes back the changes an earlier run could not write, newer than what the file holds, and writes them.</summary>
    private void TakeBackFallback()
    {
        foreach (var (file, changes) in StoreFallback.Read(fallbackFolders, path!))
        {
            foreach (var change in changes)
            {
                if (change.Deleted)
                {
                    values.Remove(change.Key);
                }
                else
                {
                    values[change.Key] = new StoredValue(change.Text, change.Integer);
                }

                dirtyKeys.Add(change.Key);
            }

            if (FlushChanges())
            {
                StoreFallback.Remove(file);
                Log.Warning($"Took back {changes.Count} change(s) that an earlier launch could not write to the store {path}, from {file}");
            }
            else
            {
                // Kept for the launch after this one; this one holds them in memory meanwhile.
                Log.Warning($"Took back {changes.Count} change(s) from {file}; the store {path} still cannot be written, so they stay in memory and in that file");
            }
        }
    }

    /// <summary>What the integrity check finds wrong with the open file; none when it is sound.</summary>
    private static string? IntegrityProblem(SqliteConnection db)
    {
        try
        {
            using var check = db.CreateCommand();
            check.CommandText = "PRAGMA quick_check(1)";
            var result = check.ExecuteScalar() as string;
            // The check's report runs over several lines; the log line that tells of it stays one line.
            return result == "ok" ? null : $"integrity check: {result?.ReplaceLineEndings(" ")}";
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            return $"integrity check: {e.Message}";
        }
        catch (Exception e) when (e is SqliteException or IOException)
        {
            // The check itself could not run (a busy or unreadable disk): no proof of damage.
            return null;
        }
    }

    // A zero-byte file with no write-ahead log beside it: SQLite takes it as a new, empty store.
    private static bool IsEmptyFile(string file)
    {
        try
        {
            var info = new FileInfo(file);
            var wal = new FileInfo(file + "-wal");
            return info.Exists && info.Length == 0 && (!wal.Exists || wal.Length == 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void EndHold()
    {
        Action<bool>[] waiting;
        bool saved;
        lock (gate)
        {
            flushHolds--;
            if (flushHolds > 0 || !flushHeld || disposed)
            {
                return;
            }

            flushHeld = false;
            saved = FlushChanges();
            waiting = [.. afterHeldFlush];
            afterHeldFlush.Clear();
        }

        // Outside the lock: a listener may write to the store again.
        foreach (var written in waiting)
        {
            written(saved);
        }
    }

    // The file was removed under us (or a previous reconnect failed): memory holds the whole
    // store, so a new file gets every key.
    private void Reconnect()
    {
        if (connection != null)
        {
            Log.Warning($"The store {path} was removed while open; writing every key to a new file");
        }

        CloseConnection();
        if (!File.Exists(path))
        {
            // Journal files without their database would be replayed into the new one.
            foreach (var suffix in SidecarSuffixes)
            {
                if (File.Exists(path + suffix))
                {
                    File.Delete(path + suffix);
                }
            }
        }

        connection = Connect(path!);
        Prepare(connection);
        clearFileOnFlush = true;
        dirtyKeys.UnionWith(values.Keys);
    }

    private void WriteChanges(SqliteConnection db)
    {
        using var transaction = db.BeginTransaction();
        if (clearFileOnFlush)
        {
            using var clear = db.CreateCommand();
            clear.CommandText = "DELETE FROM entries";
            clear.ExecuteNonQuery();
        }

        using var upsert = db.CreateCommand();
        upsert.CommandText =
            "INSERT INTO entries (key, int_value, text_value) VALUES ($key, $int, $text) " +
            "ON CONFLICT (key) DO UPDATE SET int_value = excluded.int_value, text_value = excluded.text_value";
        var upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        var upsertInt = upsert.Parameters.Add("$int", SqliteType.Integer);
        var upsertText = upsert.Parameters.Add("$text", SqliteType.Text);

        using var delete = db.CreateCommand();
        delete.CommandText = "DELETE FROM entries WHERE key = $key";
        var deleteKey = delete.Parameters.Add("$key", SqliteType.Text);

        foreach (var key in dirtyKeys)
        {
            if (values.TryGetValue(key, out var value))
            {
                upsertKey.Value = key;
                upsertInt.Value = value.Text == null ? value.Integer : DBNull.Value;
                upsertText.Value = (object?)value.Text ?? DBNull.Value;
                upsert.ExecuteNonQuery();
            }
            else
            {
                deleteKey.Value = key;
                delete.ExecuteNonQuery();
            }
        }

        transaction.Commit();
    }

    // Only reads, so that a file which turns out not to be a store is moved aside unchanged.
    private void LoadAll(SqliteConnection db)
    {
        using var hasTable = db.CreateCommand();
        hasTable.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'entries'";
        if (Convert.ToInt64(hasTable.ExecuteScalar(), CultureInfo.InvariantCulture) == 0)
        {
            return;
        }

        using var select = db.CreateCommand();
        select.CommandText = "SELECT key, int_value, text_value FROM entries";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0))
            {
                continue;
            }

            if (!reader.IsDBNull(1))
            {
                values[reader.GetString(0)] = new StoredValue(null, (int)Math.Clamp(reader.GetInt64(1), int.MinValue, int.MaxValue));
            }
            else if (!reader.IsDBNull(2))
            {
                values[reader.GetString(0)] = new StoredValue(reader.GetString(2), 0);
            }
        }
    }

    // No pooling, so that closing really releases the file.
    private static SqliteConnection Connect(string file)
    {
        // Other users of the machine read nothing of the player's.
        OwnerOnlyFiles.PrepareFile(file);
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString();
        var db = new SqliteConnection(connectionString);
        try
        {
            db.Open();
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    // Write-ahead log with full sync: a committed flush is on disk before Flush returns, and an
    // interrupted one leaves the previous state.
    private static void Prepare(SqliteConnection db)
    {
        using var setup = db.CreateCommand();
        setup.CommandText =
            "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; " +
            "CREATE TABLE IF NOT EXISTS entries (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT)";
        setup.ExecuteNonQuery();
    }

    private void CloseConnection()
    {
        connection?.Dispose();
        connection = null;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    private sealed class FlushHold(KeyValueStore store) : IDisposable
    {
        private bool ended;

        public void Dispose()
        {
            if (!ended)
            {
                ended = true;
                store.EndHold();
            }
        }
    }

    // Text is null for an integer.
    private readonly record struct StoredValue(string? Text, int Integer);
}
