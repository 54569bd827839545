using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using TurnLab.Engine.Logging;

namespace TurnLab.Engine.Storage;

/// <summary>
/// The file a store's unsaved changes go to when the store itself cannot be written as the program
/// ends: one JSON file per store, named after a hash of the store's path, in a folder away from the
/// data folder (the user's state folder, then the system's temporary folder). Only this user can
/// read it.
/// </summary>
internal static class StoreFallback
{
    /// <summary>One change: a text, an integer (no text) or a removed key.</summary>
    internal sealed record Change(string Key, string? Text, int Integer, bool Deleted);

    /// <summary>The folders tried in turn: the given one (empty: the user's state folder), then the temporary folder.</summary>
    public static string[] Folders(string configured)
    {
        var first = !string.IsNullOrWhiteSpace(configured) ? Path.GetFullPath(configured) : StateFolder();
        var temporary = Path.Combine(Path.GetTempPath(), $"turnlab-fallback-{Environment.UserName}");
        return first is null || first == temporary ? [temporary] : [first, temporary];
    }

    /// <summary>Writes the changes to the store's fallback file in the first folder that takes them; the file, or none.</summary>
    public static string? Write(string[] folders, string storePath, IReadOnlyList<Change> changes)
    {
        var text = ToJson(storePath, changes);
        foreach (var folder in folders)
        {
            var file = FileIn(folder, storePath);
            var partial = file + ".partial";
            try
            {
                CreatePrivateFolder(folder);
                var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Options = FileOptions.WriteThrough };
                if (!OperatingSystem.IsWindows())
                {
                    options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                }

                using (var stream = new FileStream(partial, options))
                {
                    stream.Write(text);
                    stream.Flush(flushToDisk: true);
                }

                File.Move(partial, file, overwrite: true);
                return file;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(partial);
                Log.Info($"The fallback file {file} could not be written: {e.Message}");
            }
        }

        return null;
    }

    /// <summary>The fallback files of the store that exist, with their changes; a file that cannot be read is left where it is, with an error line.</summary>
    public static List<(string File, List<Change> Changes)> Read(string[] folders, string storePath)
    {
        var found = new List<(string, List<Change>)>();
        foreach (var folder in folders)
        {
            var file = FileIn(folder, storePath);
            if (!File.Exists(file))
            {
                continue;
            }

            try
            {
                found.Add((file, FromJson(File.ReadAllBytes(file))));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
            {
                Log.Error($"The fallback file {file} of the store {storePath} could not be read ({e.Message}); it is left as it is");
            }
        }

        return found;
    }

    public static void Remove(string file) => TryDelete(file);

    private static string? StateFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return local.Length == 0 ? null : Path.Combine(local, "TurnLab", "fallback");
        }

        var state = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (string.IsNullOrEmpty(state))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (home.Length == 0)
            {
                return null;
            }

            state = Path.Combine(home, ".local", "state");
        }

        return Path.Combine(state, "turnlab", "fallback");
    }

    private static string FileIn(string folder, string storePath)
    {
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(storePath)))[..16];
        return Path.Combine(folder, $"store-{hash}.json");
    }

    private static void CreatePrivateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private static byte[] ToJson(string storePath, IReadOnlyList<Change> changes)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("store", storePath);
            json.WriteString("written", DateTime.UtcNow);
            json.WriteStartArray("changes");
            foreach (var change in changes)
            {
                json.WriteStartObject();
                json.WriteString("key", change.Key);
                if (change.Deleted)
                {
                    json.WriteBoolean("deleted", true);
                }
                else if (change.Text is { } text)
                {
                    json.WriteString("text", text);
                }
                else
                {
                    json.WriteNumber("integer", change.Integer);
                }

                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static List<Change> FromJson(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        var changes = new List<Change>();
        foreach (var change in document.RootElement.GetProperty("changes").EnumerateArray())
        {
            var key = change.GetProperty("key").GetString() ?? throw new FormatException("a change without its key");
            changes.Add(
                change.TryGetProperty("deleted", out var deleted) && deleted.GetBoolean() ? new Change(key, null, 0, Deleted: true)
                : change.TryGetProperty("text", out var text) ? new Change(key, text.GetString() ?? "", 0, Deleted: false)
                : new Change(key, null, change.GetProperty("integer").GetInt32(), Deleted: false));
        }

        return changes;
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"The fallback file {file} could not be removed: {e.Message}");
        }
    }
}
