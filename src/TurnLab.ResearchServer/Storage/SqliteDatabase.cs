using Microsoft.Data.Sqlite;

namespace TurnLab.ResearchServer.Storage;

/// <summary>
/// One SQLite file of the service: its place and connection string, its log in WAL mode (readers
/// run beside the writer) and its schema brought up to date (<see cref="SqliteSchema"/>) when it is opened.
/// </summary>
internal sealed class SqliteDatabase
{
    private SqliteDatabase(string fullPath, string connectionString)
    {
        FullPath = fullPath;
        ConnectionString = connectionString;
    }

    public string FullPath { get; }

    public string ConnectionString { get; }

    /// <summary>Opens (or creates, with its folder) the file and migrates its schema; a second opener waits for the first.</summary>
    public static SqliteDatabase Open(string databasePath, ILogger logger, TimeProvider time)
    {
        var fullPath = Path.GetFullPath(databasePath);
        // Every record is the participants': no other user of the machine reads them.
        OwnerOnlyFiles.CreateFolder(Path.GetDirectoryName(fullPath)!);
        OwnerOnlyFiles.PrepareFile(fullPath);
        // The builder quotes the path, so no character in it can change the connection's options.
        var connectionString = new SqliteConnectionStringBuilder { DataSource = fullPath, Mode = SqliteOpenMode.ReadWriteCreate }.ToString();
        using var connection = new SqliteConnection(connectionString);
        connection.Open();
        using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode = WAL";
            wal.ExecuteNonQuery();
        }

        using var transaction = connection.BeginTransaction(); // immediate: the write lock is taken at once
        SchemaMigrator.Run(connection, transaction, SqliteSchema.Steps, logger, time);
        transaction.Commit();
        return new SqliteDatabase(fullPath, connectionString);
    }

    public async Task<SqliteConnection> ConnectAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(ConnectionString);
        try
        {
            await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }
}
