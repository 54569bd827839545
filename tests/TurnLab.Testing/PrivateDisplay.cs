using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace TurnLab.Testing;

/// <summary>
/// An X server of a test's own (Xvfb on a free display number), so that no window of another
/// test can take the focus from its window or receive the input it sends: test projects run at
/// the same time, and on one shared display a window that opens goes on top and takes the
/// keyboard. Only clients given its cookie may connect.
/// </summary>
/// <remarks>
/// The server runs under a small shell that stops it when its standard input closes: when the
/// fixture is disposed, and also when the test process dies in any way (the pipe closes with
/// it), so no server is left behind by a failed, hung or killed run.
/// </remarks>
public sealed partial class PrivateDisplay : IDisposable
{
    private const string Server = "/usr/bin/Xvfb";
    private const string CookieKind = "MIT-MAGIC-COOKIE-1";
    private const string X11 = "libX11.so.6";

    // Xvfb writes its display number (-displayfd 1) once it takes connections; the shell waits
    // for its input to close, then stops the server and deletes the cookie's folder (its first
    // argument), also after a killed test process, which cannot delete it itself. The server does not reset when its last
    // client leaves (-noreset): a test that closes its window and connects again at once (a busy
    // machine makes the reset slow) would be refused during it.
    private const string Watcher = """
        folder=$1
        shift
        /usr/bin/Xvfb "$@" & server=$!
        while read -r _; do :; done
        kill "$server" 2>/dev/null
        wait "$server"
        rm -rf "$folder"
        """;

    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);
    private static readonly Lock Connecting = new();
    private readonly Process watcher;
    private readonly string folder;
    private readonly byte[] cookie;
    private readonly StringBuilder errors = new();
    private bool disposed;

    private PrivateDisplay(Process watcher, string folder, byte[] cookie)
    {
        this.watcher = watcher;
        this.folder = folder;
        this.cookie = cookie;
    }

    /// <summary>Xvfb is installed (.ci/run installs it).</summary>
    public static bool Available => OperatingSystem.IsLinux() && File.Exists(Server);

    /// <summary>The display's name, as DISPLAY gives it (":N").</summary>
    public string Name { get; private set; } = "";

    /// <summary>The file holding the display's cookie, as XAUTHORITY gives it.</summary>
    public string AuthorityFile => Path.Combine(folder, "Xauthority");

    /// <summary>Starts a server with one screen of the size given and waits until it takes connections.</summary>
    /// <exception cref="InvalidOperationException">Xvfb is missing, or did not start.</exception>
    public static PrivateDisplay Start(int width = 1280, int height = 800)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists(Server))
        {
            throw new InvalidOperationException($"{Server} is not installed (.ci/run installs it); the test runs its window on an X server of its own");
        }

        var folder = Directory.CreateTempSubdirectory("turnlab-display-").FullName;
        var cookie = RandomNumberGenerator.GetBytes(16);
        WriteAuthority(Path.Combine(folder, "Xauthority"), cookie);

        var start = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-c", Watcher, "sh", folder, "-displayfd", "1", "-auth", Path.Combine(folder, "Xauthority"), "-nolisten", "tcp", "-noreset", "-screen", "0", FormattableString.Invariant($"{width}x{height}x24") })
        {
            start.ArgumentList.Add(arg);
        }

        var display = new PrivateDisplay(Process.Start(start) ?? throw new InvalidOperationException("/bin/sh could not start"), folder, cookie);
        try
        {
            display.WaitUntilReady();
            return display;
        }
        catch
        {
            display.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Points this whole process at a display of its own until it exits: for a test project
    /// whose tests open their window in the test process itself, one at a time. Nothing happens
    /// where there is no display to begin with (the window tests are skipped) or no Xvfb.
    /// </summary>
    public static void UseInThisProcess(int width = 1280, int height = 800)
    {
        if (!Available || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }

        var display = Start(width, height);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => display.Dispose();

        // The window library and the X libraries read the native environment, child processes
        // (xdotool) the runtime's copy: both are set.
        foreach (var (name, value) in new[] { ("DISPLAY", display.Name), ("XAUTHORITY", display.AuthorityFile) })
        {
            Environment.SetEnvironmentVariable(name, value);
            if (SetNativeVariable(name, value, 1) != 0)
            {
                throw new InvalidOperationException($"{name} could not be set for this process");
            }
        }
    }

    /// <summary>Gives a child process this display (and its cookie) instead of the inherited one.</summary>
    public void PassTo(ProcessStartInfo start)
    {
        start.Environment["DISPLAY"] = Name;
        start.Environment["XAUTHORITY"] = AuthorityFile;
    }

    /// <summary>A connection of this process to the display, with its cookie; the caller closes it.</summary>
    /// <exception cref="InvalidOperationException">The server refused it.</exception>
    public nint Connect()
    {
        // The X library takes the cookie from a setting of the whole process: it is given for
        // this one connection only.
        lock (Connecting)
        {
            var kind = Encoding.ASCII.GetBytes(CookieKind);
            XSetAuthorization(kind, kind.Length, cookie, cookie.Length);
            try
            {
                var connection = XOpenDisplay(Name);
                return connection != 0 ? connection : throw new InvalidOperationException($"The X display {Name} could not be opened");
            }
            finally
            {
                XSetAuthorization(null, 0, null, 0);
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        watcher.StandardInput.Close();
        if (!watcher.WaitForExit(TimeSpan.FromSeconds(10)))
        {
            watcher.Kill(entireProcessTree: true);
            watcher.WaitForExit();
        }

        watcher.Dispose();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private void WaitUntilReady()
    {
        watcher.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.Append(e.Data).Append('\n');
            }
        };
        watcher.BeginErrorReadLine();

        var reading = Task.Run(watcher.StandardOutput.ReadLine);
        if (!reading.Wait(StartLimit) || !int.TryParse(reading.Result, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            string said;
            lock (errors)
            {
                said = errors.ToString().Trim();
            }

            throw new InvalidOperationException($"Xvfb did not start within {StartLimit.TotalSeconds:F0} s: {said}");
        }

        Name = FormattableString.Invariant($":{number}");
    }

    /// <summary>An authority file with one cookie that any display number of this host matches.</summary>
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private static void WriteAuthority(string path, byte[] cookie)
    {
        const ushort AnyFamily = 0xffff;
        using var file = new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite });
        using var writer = new BinaryWriter(file);
        void Field(ReadOnlySpan<byte> value)
        {
            writer.Write(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness((ushort)value.Length));
            writer.Write(value);
        }

        writer.Write(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(AnyFamily));
        Field([]); // address: any
        Field([]); // display number: any
        Field(Encoding.ASCII.GetBytes(CookieKind));
        Field(cookie);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNativeVariable(string name, string value, int overwrite);

    [LibraryImport(X11)]
    private static partial void XSetAuthorization(byte[]? name, int nameLength, byte[]? data, int dataLength);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);
}
