using System.Text.Json;
using Microsoft.Data.Sqlite;
using TurnLab.Game.Research;
using TurnLab.Research.Contract;

namespace TurnLab.Tests;

/// <summary>Reads a data folder's store file from outside the program, as a researcher recovering records would.</summary>
internal static class StoreFile
{
    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, "store.db");

    public static SqliteConnection OpenReadOnly(string dataFolder)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = PathIn(dataFolder), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    public static AnalyticsContainer[] Pending(string dataFolder)
    {
        using var db = OpenReadOnly(dataFolder);
        return JsonArrayUtility.FromJson<AnalyticsContainer>(Text(db, "PendingData"));
    }

    public static string? Text(SqliteConnection db, string key)
    {
        using var select = db.CreateCommand();
        select.CommandText = "SELECT text_value FROM entries WHERE key = $key";
        select.Parameters.AddWithValue("$key", key);
        return select.ExecuteScalar() as string;
    }

    /// <summary>The best score the store holds: the game's own key or the user record's, whichever is higher; 0 before the first game's end.</summary>
    public static int BestScore(SqliteConnection db)
    {
        using var select = db.CreateCommand();
        select.CommandText = "SELECT int_value FROM entries WHERE key = 'bestScore'";
        var own = select.ExecuteScalar() is long n ? (int)n : 0;
        var user = Text(db, "UserProperty");
        if (string.IsNullOrEmpty(user))
        {
            return own;
        }

        using var json = JsonDocument.Parse(user);
        return Math.Max(own, json.RootElement.TryGetProperty("bestScore", out var best) ? best.GetInt32() : 0);
    }
}
