using System.Collections;
using System.Globalization;
using TurnLab.Engine.Logging;
using TurnLab.Engine.Routines;
using TurnLab.Engine.Serialization;
using TurnLab.Engine.Storage;
using TurnLab.Game.Core;
using TurnLab.Game.Experiments;
using TurnLab.Game.Platform;
using TurnLab.Research.Contract;
using EngineWebRequest = TurnLab.Engine.Net.WebRequest;

namespace TurnLab.Game.Research;

/// <summary>
/// Builds a session record at every game over and posts it, as JSON in the form field "data", to
/// the research data service. Records not yet delivered are kept in the store under "PendingData"
/// and sent again at the next game over and the next start. A record is stored before its first
/// post, one send pass runs at a time, and a stored list that cannot be read is kept aside, so
/// no record is lost or posted twice by the game itself. Beside each record goes the game's
/// per-tap trace, when the service has a route for traces: it is kept under "PendingTraces" and
/// sent by the same passes, after the records. A service that takes traces says so in its answer
/// to a record (the header "TurnLab-Traces" with their address on the same host); until one has
/// answered, traces are kept, and a service that answers without it never gets them.
/// </summary>
public sealed class PlexoAnalyticsCollector : Singleton<PlexoAnalyticsCollector>
{
    /// <summary>Form of the dates in a record: month/day/year and a 24-hour UTC time.</summary>
    public const string DateFormat = WireForm.DateFormat;


    [Serialized]
    internal AnalyticsContainer currentData;

    [Serialized]
    internal List<AnalyticsContainer> pendingData = [];

    /// <summary>The research data service's address (a setting, given by the scene).</summary>
    [Serialized]
    internal string networkAddress = "";

    /// <summary>Where the game's traces go when it is set (the embedded service, or a setting); empty: where the research data service says it takes them.</summary>
    [Serialized]
    internal string tracesAddress = "";

    // What the research data service's last answer to a record said about traces: their address,
    // "" for a service that takes none, null while no answer has said (the traces are kept).
    private string? learnedTracesAddress;

    [Serialized]
    internal List<TurnTrace> pendingTraces = [];

    private TurningCollector? turningCollector;
    private PreciseTurnCollector? preciseCollector;
    private Routine? sendPass;
    private Routine? saveRetry;

    // The records the store file held at the last save that reached it: at exit, those not among
    // them are the ones only memory (or the fallback file) holds.
    private List<AnalyticsContainer> savedPending = [];

    /// <summary>The first and the longest wait between tries of a store that cannot be written, in seconds.</summary>
    internal const double FirstSaveRetry = 1;

    internal const double LongestSaveRetry = 60;

    // What has been said about failed posts: a dead address is warned about once per cause, and a
    // refused record once, not at every record of every pass.
    private readonly HashSet<string> warnedFailures = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedRefusals = new(StringComparer.Ordinal);

    // When a busy service (429, 503) asked to be left alone until, by address, in unscaled time.
    private readonly Dictionary<string, double> quietUntil = new(StringComparer.Ordinal);

    /// <summary>Delivered records between two saves of the pending list: a pass killed midway posts at most these again.</summary>
    internal const int DeliveredPerSave = 5;

    /// <summary>The longest wait a busy service's Retry-After is taken for, in seconds; records wait, they are never dropped.</summary>
    internal const double LongestRetryAfter = 3600;

    /// <summary>Builds the record of the game just over and sends it (after what is already pending).</summary>
    public void SendDataToServer()
    {
        currentData = default;
        if (!ResearchConsent.AllowsRecording)
        {
            Log.Info("No session record is kept: the participant has not agreed to take part in the study");
            return;
        }

        var profile = PlayerProfile.Instance;
        var state = GameState.Instance;
        currentData.UserID = profile?.UserProperties.UserID ?? "";
        currentData.SessionNumber = profile?.UserProperties.SessionNumber ?? 0;
        currentData.ApplicationVersion = PlatformServices.Device.ApplicationVersion;
        if (state is not null)
        {
            currentData.Strategy = state.ExperimentInProccess.Experiment ?? "";
            currentData.StartSessionDate = state.StartSessionDate.ToString(DateFormat, CultureInfo.InvariantCulture);
            currentData.EndSessionDate = state.EndSessionDate.ToString(DateFormat, CultureInfo.InvariantCulture);
            currentData.GameoverCount = state.TotalGameoverCount;
            currentData.TurningPoints = state.TurningPoints;
            currentData.TotalGameScore = state.TotalGameScore;
        }

        currentData.DistancesOnTurnArray = turningCollector?.SegmentsAndTurningDistanceDictionary?.Values.ToArray() ?? [];
        currentData.PassedTimePeriodsArray = PassedTimePeriods(currentData.DistancesOnTurnArray.Length);
        var gameId = profile?.NextGameId() ?? "";
        if (TracesDestination is not "" && preciseCollector is not null)
        {
            var trace = preciseCollector.TraceFor(currentData);
            trace.GameId = gameId;
            trace.ExperimentTableHash = profile?.ExperimentTableHash ?? "";
            pendingTraces ??= [];
            trace.Consent = ResearchConsent.Stamp;
            pendingTraces.Add(trace);
        }

        StartRoutine(SendDataRoutine(currentData));
    }

    protected override void OnCreate()
    {
        // Unlike the other scene-wide components, the collector does not remove duplicates of itself.
        turningCollector = GetComponent<TurningCollector>();
        preciseCollector = GetComponent<PreciseTurnCollector>();
    }

    protected override void OnActivate()
    {
        GameState.GameOverEvent += GameState_GameOverEvent;
        currentData = default;
        learnedTracesAddress = LearnedTracesAddress();
        LoadPendingData();
        if (ResearchConsent.HasWithdrawn && (pendingData.Count > 0 || pendingTraces.Count > 0))
        {
            // Records that came back after the withdrawal (from a store that could not be written) are not kept either.
            Log.Info("Records and traces held after the participant withdrew are deleted");
            ForgetPending();
        }

        if ((pendingData.Count > 0 || pendingTraces.Count > 0) && ResearchConsent.AllowsRecording)
        {
            StartSendPass();
        }
    }

    protected override void OnDeactivate()
    {
        GameState.GameOverEvent -= GameState_GameOverEvent;

        // Switching only the component off keeps its routines; a pass left running would walk a
        // list the next activation no longer saves, and its delivered records would stay pending.
        // A pass posts through routines of its own (records, then traces), which are stopped too.
        StopAllRoutines();
        sendPass = null;
        saveRetry = null;

        SavePendingData(saved =>
        {
            if (!saved)
            {
                TellWhereTheRecordsWent();
            }
        });
    }

    /// <summary>
    /// The one line at the end when the store cannot be written: the records only memory holds go
    /// to the store's fallback file, and the line says how many could be kept there, or not anywhere.
    /// </summary>
    private void TellWhereTheRecordsWent()
    {
        var unsaved = (pendingData ?? []).Count(r => !savedPending.Contains(r));
        var fallback = KeyValueStore.Current.WriteFallback();
        if (fallback is not null)
        {
            Log.Warning($"The store could not be written: {unsaved} research record(s) not in it were kept in the fallback file {fallback} and are taken back at the next launch; 0 could not be kept anywhere");
        }
        else
        {
            Log.Error($"The store could not be written, nor any fallback file: {unsaved} research record(s) could not be kept anywhere");
        }
    }

    /// <summary>Drops every record and trace not yet delivered (the participant withdrew); a pass under way stops.</summary>
    internal void ForgetPending()
    {
        StopAllRoutines();
        sendPass = null;
        saveRetry = null;
        pendingData = [];
        pendingTraces = [];
        SavePendingData();
    }

    private static double[] PassedTimePeriods(int distanceCount)
    {
        var builder = GameInstance.Instance?.PlexonTileManager;
        if (builder is null)
        {
            return [];
        }

        try
        {
            return builder.GetGetPassedTimeLines(distanceCount);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NullReferenceException or IndexOutOfRangeException)
        {
            // The record is still worth keeping without its turn times.
            Log.Error($"The turn times of the finished game could not be read for its record: {ex.Message}");
            return [];
        }
    }

    private void GameState_GameOverEvent(object aSender)
    {
        if (aSender is not null)
        {
            SendDataToServer();
        }
    }

    /// <summary>
    /// A new record: written to the store at once; only once the store has it on disk is it told
    /// as kept and posted (by the running pass or a new one), so a kill right after the game over
    /// can never take a record the log or the service has already heard of.
    /// </summary>
    private IEnumerator SendDataRoutine(AnalyticsContainer targetValue)
    {
        pendingData ??= [];
        pendingData.Add(targetValue);
        SavePendingData(saved => Kept(targetValue, saved));
        yield break;
    }

    private void Kept(AnalyticsContainer record, bool saved)
    {
        // Game overs count from 1 in every launch and the dates are to the second: the session is
        // what tells apart the games of two quick launches.
        var game = string.Format(CultureInfo.InvariantCulture, "Session record of game over {0} in session {1} (score {2}, started {3}, ended {4})", record.GameoverCount, record.SessionNumber, record.TotalGameScore, record.StartSessionDate, record.EndSessionDate);
        if (saved)
        {
            Log.Info(game + " kept until it is delivered");
        }
        else if (saveRetry is not { IsRunning: true })
        {
            // Said on the console once while the store fails; the log file tells of every record.
            Log.Warning(game + " held in memory: the store cannot be written now; it and the records after it are saved as soon as it can be");
        }
        else
        {
            Log.Info(game + " held in memory until the store can be written");
        }

        if (!IsSwitchedOnInScene)
        {
            return;
        }

        StartSendPass();
        if (!saved && saveRetry is not { IsRunning: true })
        {
            saveRetry = StartRoutine(RetrySaving());
        }
    }

    /// <summary>Tries the store again after 1, 2, 4 … seconds (at most a minute apart) until it takes the lists.</summary>
    private IEnumerator RetrySaving()
    {
        var wait = FirstSaveRetry;
        var saved = false;
        while (!saved)
        {
            var due = GameTime.UnscaledTime + wait;
            while (GameTime.UnscaledTime < due)
            {
                yield return null;
            }

            SavePendingData(ok => saved = ok);
            wait = Math.Min(wait * 2, LongestSaveRetry);
        }
    }

    private void StartSendPass()
    {
        if (sendPass is not { IsRunning: true })
        {
            sendPass = StartRoutine(SendDataRoutine(pendingData));
        }
    }

    /// <summary>One send pass: posts every record of the list in order, then the pending traces, removes the delivered ones, then saves the lists.</summary>
    private IEnumerator SendDataRoutine(List<AnalyticsContainer> targetValueList)
    {
        yield return PostEach(targetValueList, networkAddress, "record", (record, json, request) =>
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "PlexoServer sending success! JSON message with SessionID {0} and GameOverCount: {1}", record.SessionNumber, record.GameoverCount));
            Log.Info(string.Format(CultureInfo.InvariantCulture, "JSON is: {0}", json));
            NoteTracesAnswer(request);
        });

        // Traces only go where there is a route for them: kept while that is not known yet, dropped
        // for a service that said it takes none.
        var destination = TracesDestination;
        if (destination is { Length: > 0 })
        {
            yield return PostEach(pendingTraces ??= [], destination, "trace", static (trace, _, _) =>
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Trace of game over {0} ({1} taps) delivered", trace.GameoverCount, trace.Taps?.Length ?? 0)));
        }
        else if (destination is "" && pendingTraces is { Count: > 0 })
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "The research data service at {0} takes no traces; {1} kept trace(s) dropped", networkAddress, pendingTraces.Count));
            pendingTraces.Clear();
        }

        SavePendingData();
    }

    /// <summary>
    /// Posts each item of the list in order as the form field "data" and removes those delivered,
    /// saving the lists after every few deliveries. A service that answers it is busy (429, 503)
    /// ends the pass; when it says how long to wait, nothing is posted to it before then.
    /// </summary>
    private IEnumerator PostEach<T>(List<T> list, string address, string kind, Action<T, string, EngineWebRequest> delivered)
        where T : struct
    {
        if (quietUntil.TryGetValue(address, out var until) && GameTime.UnscaledTime < until)
        {
            yield break;
        }

        var unsaved = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            var json = RecordJson.ToJson(item);
            // Disposed when the pass ends or is stopped (the collector switched off): the transfer
            // is cancelled and the item stays pending for the next pass.
            using var request = EngineWebRequest.PostForm(address, [new KeyValuePair<string, string>("data", json)]);
            yield return request.Send();

            // Only a 2xx answer means the service stored it; a redirect (never followed for a
            // post) or any other answer leaves it pending.
            if (request.IsNetworkError || request.IsHttpError || request.StatusCode is < 200 or >= 300)
            {
                ReportFailedPost(request, json, address, kind);
                if (request.StatusCode is 429 or 503)
                {
                    if (request.RetryAfter is { } wait)
                    {
                        quietUntil[address] = GameTime.UnscaledTime + Math.Min(wait.TotalSeconds, LongestRetryAfter);
                    }

                    break;
                }
            }
            else
            {
                delivered(item, json, request);
                list.RemoveAt(i);
                i--;
                if (++unsaved == DeliveredPerSave)
                {
                    unsaved = 0;
                    SavePendingData();
                }
            }
        }
    }

    /// <summary>
    /// A failed post, told so that the log stays readable: a network failure once per address and
    /// cause, a record the service refuses once per record (it is still posted at every pass).
    /// </summary>
    private void ReportFailedPost(EngineWebRequest request, string json, string address, string kind)
    {
        var error = request.Error ?? $"The research data service did not take the {kind}.";
        if (request.RedirectLocation is { } moved)
        {
            if (warnedFailures.Add(error + " " + moved))
            {
                var target = moved.Length > 0 ? $"points to {moved}" : "names no new address";
                Log.Warning($"The research data service at {address} answered a {kind} with {error} and {target}; " +
                    $"a {kind} is never sent on to another address by itself, so it stays pending: set the research data address to the new one if it is right");
            }

            return;
        }

        if (request.StatusCode is 429 or 503)
        {
            if (warnedFailures.Add(address + " busy"))
            {
                var wait = request.RetryAfter is { } after ? $"asks for {Math.Min(after.TotalSeconds, LongestRetryAfter).ToString("0", CultureInfo.InvariantCulture)} s before the next post" : "names no time to wait";
                Log.Warning($"The research data service at {address} is busy ({error}) and {wait}; the {kind}s stay pending until then");
            }

            return;
        }

        if (request.IsHttpError && request.StatusCode is >= 400 and < 500)
        {
            if (reportedRefusals.Add(json))
            {
                Log.Warning($"The research data service at {address} refused a {kind} ({error}); it stays pending and is offered again at every pass");
            }

            return;
        }

        if (warnedFailures.Add(address + " " + error))
        {
            Log.Warning($"The research data service at {address} cannot take {kind}s ({error}); they stay pending and are sent again later");
        }
        else
        {
            Log.Info($"Posting a {kind} to {address} failed again: {error}");
        }
    }

    /// <summary>Where traces go now: an address; "" when they go nowhere; null while the service has not said whether it takes them.</summary>
    private string? TracesDestination =>
        tracesAddress.Length > 0 ? tracesAddress
        : networkAddress.Length == 0 ? ""
        : learnedTracesAddress;

    /// <summary>
    /// Takes from a delivered record's answer whether the service takes traces. Only an address
    /// on the service's own scheme, host and port is taken: an answer cannot send them elsewhere.
    /// </summary>
    private void NoteTracesAnswer(EngineWebRequest request)
    {
        var named = request.ResponseHeader(WireForm.TracesHeader);
        var address = "";
        if (named is not null)
        {
            if (Uri.TryCreate(networkAddress, UriKind.Absolute, out var service) && Uri.TryCreate(service, named.Trim(), out var traces)
                && traces.Scheme == service.Scheme && string.Equals(traces.Host, service.Host, StringComparison.OrdinalIgnoreCase) && traces.Port == service.Port)
            {
                address = traces.AbsoluteUri;
            }
            else if (warnedFailures.Add(WireForm.TracesHeader + " " + named))
            {
                Log.Warning($"The research data service at {networkAddress} names {named} for traces, which is not on its own host; no trace is sent there");
            }
        }

        if (address == learnedTracesAddress)
        {
            return;
        }

        learnedTracesAddress = address;
        var store = KeyValueStore.Current;
        store.SetString(PlayerPrefsConstants.LearnedTracesAddress, networkAddress + "\t" + address);
        store.Flush();
        if (tracesAddress.Length == 0)
        {
            Log.Info(address.Length > 0 ? $"The research data service takes traces at {address}" : $"The research data service at {networkAddress} takes no traces");
        }
    }

    /// <summary>What an earlier answer of the same service said about traces; null when none has.</summary>
    private string? LearnedTracesAddress()
    {
        var stored = KeyValueStore.Current.GetString(PlayerPrefsConstants.LearnedTracesAddress, "");
        var tab = stored.IndexOf('\t', StringComparison.Ordinal);
        return tab >= 0 && networkAddress.Length > 0 && stored.AsSpan(0, tab).SequenceEqual(networkAddress) ? stored[(tab + 1)..] : null;
    }

    private void LoadPendingData()
    {
        pendingData = LoadPending<AnalyticsContainer>(PlayerPrefsConstants.PlexoAnalyticsPendingData, "research record");
        savedPending = KeyValueStore.Current.IsSaved(PlayerPrefsConstants.PlexoAnalyticsPendingData) ? [.. pendingData] : [];
        pendingTraces = LoadPending<TurnTrace>(PlayerPrefsConstants.PendingTraces, "trace");
    }

    private List<T> LoadPending<T>(string key, string kind)
    {
        var store = KeyValueStore.Current;
        var text = store.GetString(key, "");
        var unreadable = new List<string>();
        List<T> items = [.. JsonArrayUtility.FromJsonKeepingUnreadable<T>(text, unreadable)];
        if (unreadable.Count == 0)
        {
            return items;
        }

        // Keep what could not be read where the next save cannot overwrite it; a researcher can still recover it.
        var aside = StoredRecord.KeepAside(store, key, unreadable is [var whole] && whole == text ? text : "{\"Items\":[" + string.Join(",", unreadable) + "]}");
        store.SetString(key, JsonArrayUtility.ToJson(items.ToArray()));
        store.Flush();
        Log.Error($"{unreadable.Count} pending {kind}(s) could not be read and were kept under \"{aside}\"; the {items.Count} readable one(s) stay pending.");
        return items;
    }

    private void SavePendingData() => SavePendingData(static _ => { });

    /// <summary>Writes both lists and flushes; <paramref name="written"/> is told once the store has them on disk, or has not.</summary>
    private void SavePendingData(Action<bool> written)
    {
        var store = KeyValueStore.Current;
        store.SetString(PlayerPrefsConstants.PlexoAnalyticsPendingData, JsonArrayUtility.ToJson((pendingData ?? []).ToArray()));
        if (pendingTraces is { Count: > 0 } || store.HasKey(PlayerPrefsConstants.PendingTraces))
        {
            store.SetString(PlayerPrefsConstants.PendingTraces, JsonArrayUtility.ToJson((pendingTraces ?? []).ToArray()));
        }

        var snapshot = (pendingData ?? []).ToList();
        store.Flush(saved =>
        {
            if (saved)
            {
                savedPending = snapshot;
            }

            written(saved);
        });
    }
}
