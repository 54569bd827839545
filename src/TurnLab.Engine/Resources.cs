using TurnLab.Engine.Logging;

namespace TurnLab.Engine;

/// <summary>
/// Text and settings resources shipped with the program, loaded by name from resource folders:
/// the program's own Resources folder (beside it) from the start, then any folder added.
/// </summary>
public static class Resources
{
    private static readonly string[] Extensions = [".txt", ".json", ".tsv"];
    private static readonly Lock Gate = new();
    private static readonly string ProgramFolder = Path.Combine(AppContext.BaseDirectory, "Resources");
    private static string[] folders = [ProgramFolder];

    /// <summary>Adds a folder to search; folders are searched in the order they were added.</summary>
    public static void AddFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        var fullPath = Path.GetFullPath(folder);
        lock (Gate)
        {
            if (!folders.Contains(fullPath, StringComparer.Ordinal))
            {
                folders = [.. folders, fullPath];
            }
        }
    }

    /// <summary>Forgets every resource folder, the program's own too.</summary>
    public static void ClearFolders()
    {
        lock (Gate)
        {
            folders = [];
        }
    }

    /// <summary>
    /// The text of the resource <paramref name="name"/>: a path relative to a resource folder, with
    /// '/' between folders, either without extension (".txt", ".json" and ".tsv" are tried in that
    /// order) or as the exact file name. Null, with a warning, when no folder holds it or the name
    /// would reach outside the folders.
    /// </summary>
    public static string? LoadText(string name)
    {
        if (!IsSafeName(name))
        {
            Log.Warning($"Resource name \"{name}\" refused: it must be a relative name inside the resource folders");
            return null;
        }

        foreach (var folder in Volatile.Read(ref folders))
        {
            foreach (var candidate in Candidates(name))
            {
                var path = Path.Combine(folder, candidate);
                if (File.Exists(path))
                {
                    return Read(path);
                }
            }
        }

        Log.Warning($"Resource \"{name}\" not found");
        return null;
    }

    private static IEnumerable<string> Candidates(string name)
    {
        foreach (var extension in Extensions)
        {
            yield return name + extension;
        }

        yield return name;
    }

    private static string? Read(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Resource file {path} could not be read: {e.Message}");
            return null;
        }
    }

    // Both separators count, so a name written for another platform cannot climb out either.
    private static bool IsSafeName(string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && !Path.IsPathRooted(name)
        && name.IndexOfAny(['\0', ':']) < 0
        && !name.Split('/', '\\').Any(segment => segment == "..");
}
