using System.Net;
using System.Runtime.InteropServices;

namespace TurnLab.ResearchServer.Tests;

/// <summary>The research database is its owner's alone (600 files, 700 folders), whatever the umask, and stays so.</summary>
public sealed class DatabaseFileModeTests : IDisposable
{
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = OwnerFile | UnixFileMode.UserExecute;
    private const UnixFileMode OpenToAll = OwnerFile | UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite;

    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-db-mode-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task UnderAnOpenUmaskTheDatabaseItsLogAndItsNewFoldersAreTheOwnersOnlyAndAReadableOldDatabaseIsClosedAgain()
    {
        if (OperatingSystem.IsWindows())
            return;
        var database = Path.Combine(folder, "study", "data", "research.db");
        string[] files = [database, database + "-wal", database + "-shm"];
        var previous = SetUmask(0);
        try
        {
            await PostOneAsync(database, "first");
            Assert.Equal(OwnerFile, File.GetUnixFileMode(database));
            foreach (var created in new[] { Path.Combine(folder, "study"), Path.GetDirectoryName(database)! })
                Assert.Equal((created, OwnerFolder), (created, File.GetUnixFileMode(created)));

            // A database an earlier build left readable to everyone, with the log of a service that was killed.
            File.WriteAllBytes(database + "-wal", []);
            foreach (var file in files.Where(File.Exists))
                File.SetUnixFileMode(file, OpenToAll);
            await PostOneAsync(database, "second");
        }
        finally
        {
            SetUmask(previous);
        }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static async Task PostOneAsync(string database, string user)
    {
        await using var host = await ResearchServiceHost.StartAsync(new ResearchServiceOptions { DatabasePath = database });
        using var client = new HttpClient { BaseAddress = host.BaseAddress };
        using var posted = await client.PostAsync("sessions", new FormUrlEncodedContent([new("data", Records.Valid(user).ToJsonString())]));
        Assert.Equal(HttpStatusCode.Created, posted.StatusCode);
        // While the service still runs, so its log and shared-memory files are there.
        Assert.True(File.Exists(database + "-wal") && File.Exists(database + "-shm"));
        foreach (var file in new[] { database, database + "-wal", database + "-shm" })
            Assert.Equal((file, OwnerFile), (file, File.GetUnixFileMode(file)));
    }

    [DllImport("libc", EntryPoint = "umask")]
    private static extern uint SetUmask(uint mask);
}
