using System.Runtime.InteropServices;

namespace TurnLab;

/// <summary>
/// Turns Ctrl-C, SIGTERM and SIGHUP into a request to stop, so a run ends through its usual path:
/// the store flushed, the pending records kept, the research service closed. A second signal
/// while the first is still being handled ends the process at once, as the user then expects.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly CancellationTokenSource stop = new();
    private readonly PosixSignalRegistration[] registrations;

    private StopSignals()
    {
        registrations = [.. new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP }.Select(s => PosixSignalRegistration.Create(s, OnSignal))];
    }

    public CancellationToken Token => stop.Token;

    public static StopSignals Listen() => new();

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }

        stop.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (stop.IsCancellationRequested)
        {
            return;
        }

        context.Cancel = true;
        stop.Cancel();
    }
}
