using System.Diagnostics;

namespace TurnLab.Tests;

/// <summary>
/// A tmpfs of its own, so a test can give the program a full disk or a read-only folder: mounted
/// at a temporary folder, unmounted at dispose. Mounting needs root (CI runs as root); where it
/// is not allowed the tests that need it are skipped with the reason.
/// </summary>
internal sealed class SmallFileSystem : IDisposable
{
    private static readonly Lazy<string?> MissingReason = new(Probe);

    private SmallFileSystem(string path)
    {
        Path = path;
    }

    public string Path { get; }

    /// <summary>Why no file system can be mounted here; none when it can.</summary>
    public static string? WhyNotAvailable => MissingReason.Value;

    /// <summary>Mounts a tmpfs of <paramref name="kibibytes"/> KiB, read-only when asked.</summary>
    public static SmallFileSystem Mount(int kibibytes, bool readOnly = false)
    {
        var path = Directory.CreateTempSubdirectory("turnlab-mount-").FullName;
        Run("mount", "-t", "tmpfs", "-o", $"size={kibibytes}k{(readOnly ? ",ro" : "")}", "tmpfs", path);
        return new SmallFileSystem(path);
    }

    /// <summary>Fills the file system to the last block with a file that can be removed again.</summary>
    public void Fill()
    {
        using var filler = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                filler.Write(block);
            }
        }
        catch (IOException)
        {
            // No space left: what was wanted.
        }
    }

    public void MakeRoom() => File.Delete(System.IO.Path.Combine(Path, "filler"));

    public void RemountReadOnly(bool readOnly) => Run("mount", "-o", $"remount,{(readOnly ? "ro" : "rw")}", Path);

    /// <summary>Makes one existing file read-only, for root too, by mounting it read-only over itself; writable again at dispose.</summary>
    public static IDisposable ReadOnlyFile(string file)
    {
        Run("mount", "--bind", file, file);
        try
        {
            Run("mount", "-o", "remount,bind,ro", file);
        }
        catch
        {
            Run("umount", file);
            throw;
        }

        return new Unmount(file);
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        Directory.Delete(Path);
    }

    private sealed class Unmount(string path) : IDisposable
    {
        public void Dispose() => Run("umount", path);
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "tmpfs mounts are a Linux facility";
        }

        try
        {
            Mount(64).Dispose();
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return $"a tmpfs cannot be mounted here ({e.Message}); the test needs root, as CI has";
        }
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} could not start");
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed: {error.Trim()}");
        }
    }
}

/// <summary>A test that mounts a small file system of its own: skipped, with the reason, where it cannot.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        Skip = SmallFileSystem.WhyNotAvailable;
    }
}
