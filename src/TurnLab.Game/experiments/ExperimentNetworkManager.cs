using System.Collections;
using TableRequest = TurnLab.Engine.Net.WebRequest;

namespace TurnLab.Game.Experiments;

/// <summary>Fetches the experiment table as text with one HTTP GET and reports success or failure through the caller's callbacks.</summary>
public sealed class ExperimentNetworkManager : Behaviour
{
    [Serialized]
    internal string websiteAddress = "";

    /// <summary>The text of the last successful download; empty while a download runs.</summary>
    public string RequstResult { get; private set; } = "";

    /// <summary>
    /// The SHA-256 (lower-case hex) of the bytes of the last successful download, as they came:
    /// the research data service knows each table version by the same hash. Empty while a download runs.
    /// </summary>
    public string RequstResultHash { get; private set; } = "";

    /// <summary>The download routine last started.</summary>
    public Routine? LoadingProcess { get; private set; }

    /// <summary>Stops a download still running and starts a new one.</summary>
    public void BeginLoading(Action onFailed, Action onSuccess)
    {
        ArgumentNullException.ThrowIfNull(onFailed);
        ArgumentNullException.ThrowIfNull(onSuccess);
        StopRoutine(LoadingProcess);
        LoadingProcess = StartRoutine(Download(onFailed, onSuccess));
    }

    private IEnumerator Download(Action onFailed, Action onSuccess)
    {
        RequstResult = "";
        RequstResultHash = "";
        if (string.IsNullOrWhiteSpace(websiteAddress))
        {
            Log.Warning("The experiment table address is not set.");
        }

        // Disposed when the routine ends or is stopped, so a restarted download cancels the old transfer.
        using var request = TableRequest.Get(websiteAddress);
        yield return request.Send();

        var failed = request.IsHttpError || request.Data is null || string.IsNullOrEmpty(request.Text);
        if (failed)
        {
            if (request.Error is { } error)
            {
                Log.Warning("The experiment table could not be downloaded: " + error);
            }

            if (!Completed(onFailed))
            {
                yield break;
            }
        }
        else
        {
            RequstResult = request.Text!;
            RequstResultHash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(request.Data!));
            if (!Completed(onSuccess))
            {
                yield break;
            }
        }

        Log.Info("Result: " + RequstResult);
    }

    /// <summary>
    /// Runs a callback; one that fails (a table that cannot be parsed) ends the download there,
    /// without the result line, and is logged instead of failing the whole routine.
    /// </summary>
    private static bool Completed(Action callback)
    {
        try
        {
            callback();
            return true;
        }
        catch (Exception e) when (e is IndexOutOfRangeException or FormatException or ArgumentException or InvalidOperationException)
        {
            Log.Error("The experiment table could not be read: " + e.Message);
            return false;
        }
    }
}
