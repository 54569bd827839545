/*
 * Checks the Unix modes of a store's database, its -wal and -shm files and the folders made for
 * them, by opening a real store in a temporary folder with the umask cleared. The test first opens
 * a store that does not exist yet, then loosens the files by hand and opens it again, so its
 * second half relies on the score saved in its first. The old umask is put back in a finally block
 * because it belongs to the whole process.
 */
using System.Runtime.InteropServices;
using TurnLab.Engine.Storage;

namespace TurnLab.Engine.Tests.Storage;

/// <summary>The player's store is the owner's alone (600 files, 700 folders), whatever the umask, and stays so.</summary>
public sealed class StoreFileModeTests : IDisposable
{
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OpenToAll = OwnerFile | UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite;

    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-store-mode-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void UnderAnOpenUmaskTheStoreItsLogAndItsNewFoldersAreTheOwnersOnlyAndAReadableOldStoreIsClosedAgain()
    {
        if (OperatingSystem.IsWindows())
            return;
        var dataFolder = Path.Combine(folder, "TurnLab", "data");
        var store = Path.Combine(dataFolder, "store.db");
        // A mask of 0 removes no permission bits, so a file created with the usual default would
        // come out as 666 and fail below.
        var previous = SetUmask(0);
        try
        {
            using (var opened = KeyValueStore.OpenFolder(dataFolder))
            {
                opened.SetInt("bestScore", 3);
                opened.Flush();
                // Pairing each path with its mode makes a failure name the file.
                foreach (var file in new[] { store, store + "-wal", store + "-shm" })
                    Assert.Equal((file, OwnerFile), (file, File.GetUnixFileMode(file)));
            }
            foreach (var created in new[] { Path.Combine(folder, "TurnLab"), dataFolder })
                Assert.Equal((created, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute), (created, File.GetUnixFileMode(created)));

            // A store an earlier build left readable to everyone, with its log.
            File.SetUnixFileMode(store, OpenToAll);
            // An empty log has nothing to replay, so the 3 read back after reopening must come
            // from store.db.
            File.WriteAllBytes(store + "-wal", []);
            File.SetUnixFileMode(store + "-wal", OpenToAll);
            using (var reopened = KeyValueStore.OpenFolder(dataFolder))
            {
                Assert.Equal(3, reopened.GetInt("bestScore"));
                reopened.SetInt("bestScore", 4);
                reopened.Flush();
                foreach (var file in new[] { store, store + "-wal", store + "-shm" })
                    Assert.Equal((file, OwnerFile), (file, File.GetUnixFileMode(file)));
            }
        }
        finally
        {
            SetUmask(previous);
        }
    }

    // The umask is the whole process's: other tests creating files meanwhile only get looser modes.
    [DllImport("libc", EntryPoint = "umask")]
    private static extern uint SetUmask(uint mask);
}
