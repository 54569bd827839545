using System.Data.Common;
using System.Globalization;

namespace TurnLab.ResearchServer.Storage;

/// <summary>
/// Brings a database's schema to the last of its steps, in order, inside the caller's transaction
/// (which the caller takes so that a second opener waits for this one). Each step applied is noted
/// in the table "schema_migrations", so a database is upgraded once and opening it again changes nothing.
/// </summary>
internal static class SchemaMigrator
{
    /// <summary>The version of the database's schema: the last step noted, or 0 for a database made before schemas had versions.</summary>
    public const string CurrentVersion = "SELECT COALESCE(MAX(version), 0) FROM schema_migrations";

    private const string History = """
        CREATE TABLE IF NOT EXISTS schema_migrations (
            version INTEGER PRIMARY KEY,
            description TEXT NOT NULL,
            applied_at TEXT NOT NULL
        )
        """;

    /// <summary>Applies the steps the database lacks; the version it had before.</summary>
    /// <exception cref="SchemaVersionException">The database is of a newer schema than <paramref name="steps"/> reach.</exception>
    public static int Run(DbConnection connection, DbTransaction transaction, IReadOnlyList<SchemaStep> steps, ILogger logger, TimeProvider time)
    {
        Execute(connection, transaction, History);
        var current = Convert.ToInt32(Scalar(connection, transaction, CurrentVersion), CultureInfo.InvariantCulture);
        var latest = steps[^1].Version;
        if (current > latest)
            throw new SchemaVersionException(current, latest);

        foreach (var step in steps.Where(step => step.Version > current))
        {
            step.Apply(connection, transaction, logger);
            using var note = connection.CreateCommand();
            note.Transaction = transaction;
            note.CommandText = "INSERT INTO schema_migrations (version, description, applied_at) VALUES (@version, @description, @at)";
            Add(note, "@version", step.Version);
            Add(note, "@description", step.Description);
            Add(note, "@at", time.GetUtcNow().UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
            note.ExecuteNonQuery();
        }

        if (current < latest)
            logger.LogInformation("Research database schema brought from version {From} to {To}", current, latest);
        return current;
    }

    public static void Execute(DbConnection connection, DbTransaction transaction, string sql)
    {
        using var command = StepCommand(connection, transaction, sql);
        command.ExecuteNonQuery();
    }

    public static object? Scalar(DbConnection connection, DbTransaction transaction, string sql)
    {
        using var command = StepCommand(connection, transaction, sql);
        return command.ExecuteScalar();
    }

    // A step that fills a table from every stored record runs for minutes on a large store: cut
    // off at the driver's usual 30 seconds, it would leave the service unable to open its database.
    private static DbCommand StepCommand(DbConnection connection, DbTransaction transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.CommandTimeout = 0;
        return command;
    }

    private static void Add(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }
}
