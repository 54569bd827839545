namespace TurnLab.ResearchServer.Storage;

/// <summary>
/// A database file readable by its owner only (600), in folders this program made for it (700),
/// whatever the process's umask. SQLite gives the log and shared-memory files it creates the
/// database file's mode, so the file is made before SQLite first opens it; files left readable
/// by an earlier build are closed to others again at every open. A folder that was already there
/// is the user's, and is left as it is.
/// </summary>
internal static class OwnerOnlyFiles
{
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private static readonly string[] Sidecars = ["-wal", "-shm", "-journal"];

    /// <summary>Creates <paramref name="folder"/> and its missing parents, each 700.</summary>
    public static void CreateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }

        var missing = new Stack<string>();
        for (var current = Path.GetFullPath(folder); !Directory.Exists(current); current = Path.GetDirectoryName(current)!)
            missing.Push(current);
        foreach (var path in missing)
        {
            Directory.CreateDirectory(path, OwnerFolder);
            // The umask may have taken bits away; the owner needs all three.
            File.SetUnixFileMode(path, OwnerFolder);
        }
    }

    /// <summary>
    /// Creates the database <paramref name="file"/> empty and 600 when its folder is there and it
    /// is not, and sets the file and its log files to 600 where they are readable by others.
    /// </summary>
    public static void PrepareFile(string file)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(file))))
            return;
        if (!File.Exists(file))
        {
            using (new FileStream(file, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerFile }))
            {
            }
        }

        foreach (var path in Sidecars.Select(suffix => file + suffix).Prepend(file))
        {
            if (File.Exists(path) && File.GetUnixFileMode(path) != OwnerFile)
                File.SetUnixFileMode(path, OwnerFile);
        }
    }
}
