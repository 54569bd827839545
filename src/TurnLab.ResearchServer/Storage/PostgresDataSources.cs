using Npgsql;

namespace TurnLab.ResearchServer.Storage;

/// <summary>The stores' connection pool on a PostgreSQL database.</summary>
internal static class PostgresDataSources
{
    // The stores run a handful of statements over and over (the batch insert above all): prepared
    // once per connection, each run skips the server's parse and plan. A connection string that
    // says otherwise keeps its own setting.
    private const int AutoPreparedStatements = 16;

    public static NpgsqlDataSource Create(string connectionString)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        if (!builder.ConnectionStringBuilder.ContainsKey("Max Auto Prepare"))
            builder.ConnectionStringBuilder.MaxAutoPrepare = AutoPreparedStatements;
        return builder.Build();
    }
}
