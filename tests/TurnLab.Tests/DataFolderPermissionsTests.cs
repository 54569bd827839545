/*
 * Loosens the modes of a folder and a store file, opens the folder through DataFolder.Open, and
 * checks that only the owner's bits remain, also on the lock file found there afterwards. On
 * Windows the test returns without checking.
 */
namespace TurnLab.Tests;

public sealed class DataFolderPermissionsTests : IDisposable
{
    private readonly string folder = Path.Combine(Directory.CreateTempSubdirectory("turnlab-modes-").FullName, "data");

    [Fact]
    public void TheDataFolderAndItsFilesAreKeptToTheirOwner()
    {
        if (OperatingSystem.IsWindows())
            return; // the folder's access list is the user's own there
        Directory.CreateDirectory(folder);
        // 0b111_101_101 is rwxr-xr-x (755); the open must cut it to rwx------ (700), and the
        // store's 644 to 600.
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
        var store = Path.Combine(folder, "research.db");
        File.WriteAllText(store, "");
        File.SetUnixFileMode(store, (UnixFileMode)0b110_100_100);

        using var opened = DataFolder.Open(folder, out var error);

        Assert.Null(error);
        Assert.Equal((UnixFileMode)0b111_000_000, File.GetUnixFileMode(folder));
        Assert.Equal((UnixFileMode)0b110_000_000, File.GetUnixFileMode(store));
        Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(Path.Combine(folder, DataFolder.LockFileName)) & (UnixFileMode)0b000_111_111);
    }

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);
}
