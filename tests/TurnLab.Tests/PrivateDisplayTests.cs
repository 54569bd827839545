using System.Diagnostics;

namespace TurnLab.Tests;

/// <summary>The X server a window test gets for itself: its own size, only its own clients, and gone when the test ends.</summary>
[Collection(nameof(PrivateDisplayTests))]
public sealed class PrivateDisplayTests
{
    [Fact]
    public void ADisplayOfItsOwnTakesOnlyClientsWithItsCookieAndIsGoneWhenDisposed()
    {
        if (!PrivateDisplay.Available || !File.Exists("/usr/bin/xdotool"))
        {
            return;
        }

        string socket;
        string cookie;
        using (var display = PrivateDisplay.Start(640, 480))
        {
            socket = $"/tmp/.X11-unix/X{display.Name.TrimStart(':')}";
            cookie = display.AuthorityFile;
            Assert.True(File.Exists(socket), socket);
            Assert.Equal((0, "640 480"), Geometry(display, withCookie: true));
            Assert.NotEqual(0, Geometry(display, withCookie: false).Exit);

            // This process connects with the cookie too (the close request's way in); it has no window there.
            Assert.Equal(0, WindowManagerClose.Request(Environment.ProcessId, display));
        }

        Assert.False(File.Exists(socket), "the server was left running");
        Assert.False(File.Exists(cookie), "the cookie was left behind");
    }

    private static (int Exit, string Output) Geometry(PrivateDisplay display, bool withCookie)
    {
        var start = new ProcessStartInfo("xdotool", ["getdisplaygeometry"]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        display.PassTo(start);
        if (!withCookie)
        {
            start.Environment["XAUTHORITY"] = "/dev/null";
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit();
        return (process.ExitCode, output);
    }
}
