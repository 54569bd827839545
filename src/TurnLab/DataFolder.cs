using System.Globalization;
using System.Text;

namespace TurnLab;

/// <summary>
/// The data folder of one run, held for the run's length. It is created when missing, proved
/// writable, and locked with an operating-system lock on its lock file, so a second copy of the
/// program cannot use it at the same time: two copies would each keep their own list of pending
/// research records and overwrite the other's in the store. The lock goes with the process, so a
/// copy that was killed never leaves the folder locked.
/// </summary>
internal sealed class DataFolder : IDisposable
{
    /// <summary>Name of the lock file; it holds the process id of the copy that has the folder.</summary>
    public const string LockFileName = "turnlab.lock";

    private readonly FileStream lockFile;

    private DataFolder(string path, FileStream lockFile)
    {
        Path = path;
        this.lockFile = lockFile;
    }

    public string Path { get; }

    /// <summary>
    /// Opens and locks the folder; none, with one line for the user in <paramref name="error"/>,
    /// when it cannot be created or written or another copy holds it.
    /// </summary>
    public static DataFolder? Open(string path, out string? error)
    {
        error = null;
        if (File.Exists(path))
        {
            error = $"The data folder {path} is a file, not a folder; give --DataFolder the path of a folder.";
            return null;
        }

        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"The data folder {path} cannot be created: {e.Message}";
            return null;
        }

        var lockPath = System.IO.Path.Combine(path, LockFileName);
        FileStream file;
        try
        {
            // FileShare.None takes an exclusive operating-system lock on the open file; a second
            // copy's open of it is refused while this one runs. Opening it for writing also proves
            // the folder takes new files (a read-only or forbidden folder fails here).
            file = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
        }
        catch (IOException e) when (IsLockedByAnother(e))
        {
            error = $"Another copy of TurnLab is using the data folder {path}; close it, or start this copy with --DataFolder=ANOTHER_FOLDER.";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"The data folder {path} cannot be written: {e.Message}";
            return null;
        }

        try
        {
            // Only for a user who wonders which copy holds the folder; a full disk must not stop the game.
            file.SetLength(0);
            file.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            file.Flush();
        }
        catch (IOException)
        {
        }

        KeepToOwner(path);
        return new DataFolder(path, file);
    }

    /// <summary>
    /// The folder holds participants' research records: the folder and the files in it are made
    /// readable by their owner only (files created later are out of others' reach through the folder).
    /// </summary>
    private static void KeepToOwner(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        try
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            foreach (var file in Directory.EnumerateFiles(path))
                File.SetUnixFileMode(file, File.GetUnixFileMode(file) & (UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder the user does not own can still be used; its modes stay as they are.
        }
    }

    /// <summary>Releases the lock; the lock file stays (removing it could race a copy that is just starting).</summary>
    public void Dispose() => lockFile.Dispose();

    // EWOULDBLOCK on Linux and macOS, a sharing violation on Windows.
    private static bool IsLockedByAnother(IOException e) =>
        e.HResult == (OperatingSystem.IsMacOS() ? 35 : 11) || e.HResult == unchecked((int)0x80070020);
}
