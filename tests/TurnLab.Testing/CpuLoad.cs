using System.Diagnostics;

namespace TurnLab.Testing;

/// <summary>
/// Every core of the machine busy, for a timing test that must hold on a loaded machine: one
/// stress-ng process that stops itself after <c>limit</c> at the latest, and is stopped (by its own
/// process id) when disposed.
/// </summary>
public sealed class CpuLoad : IDisposable
{
    private readonly Process process;

    private CpuLoad(Process process) => this.process = process;

    /// <exception cref="InvalidOperationException">stress-ng is not installed.</exception>
    public static CpuLoad Start(TimeSpan limit)
    {
        var info = new ProcessStartInfo("stress-ng")
        {
            ArgumentList = { "--cpu", Environment.ProcessorCount.ToString(System.Globalization.CultureInfo.InvariantCulture), "--timeout", $"{(int)Math.Ceiling(limit.TotalSeconds)}s", "--quiet" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        Process process;
        try
        {
            process = Process.Start(info) ?? throw new InvalidOperationException("stress-ng did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("The loaded timing tests need stress-ng (apt-get install stress-ng)", e);
        }

        // The workers take a moment to start.
        Thread.Sleep(300);
        return new CpuLoad(process);
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // It had already stopped by itself.
        }

        process.Dispose();
    }
}
