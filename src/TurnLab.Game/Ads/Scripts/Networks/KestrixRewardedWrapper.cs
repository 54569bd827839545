namespace TurnLab.Game.Ads.Scripts.Networks;

/// <summary>
/// Rewarded videos over an ordered queue of networks. The game's callbacks wait in a locked queue
/// and run from <see cref="OnUpdate"/> (once a second), on the main thread, in the order they came.
/// </summary>
public sealed class KestrixRewardedWrapper
{
    private const float ShowingTimeout = 10f;

    private readonly Dictionary<AdNetwork, INetworkRewarded> networkWrappers = [];
    private Action? onComplete;
    private Action? onClose;

    // Also the lock; a monitor is re-entrant, so a callback may enqueue more.
    private readonly Queue<Action?> callbacks = new();
    private readonly AdNetwork[] networksQueue;
    private bool isShowing;
    private float lastTimeVideoStarted;

    public KestrixRewardedWrapper(IEnumerable<AdNetwork> networks)
    {
        var queue = new List<AdNetwork>();
        foreach (var network in networks)
        {
            if (networkWrappers.ContainsKey(network))
            {
                continue;
            }

            var adapter = NetworksFactory.GetWrapperFor(network).GetRewarded();
            adapter.OnInitRewarded(CompletedRelay, ClosedRelay);
            networkWrappers[network] = adapter;
            queue.Add(network);
        }

        networksQueue = [.. queue];
    }

    public bool IsShowing
    {
        get => isShowing;
        private set
        {
            isShowing = value;
            if (value)
            {
                lastTimeVideoStarted = (float)GameTime.UnscaledTime;
            }
        }
    }

    public bool IsLoaded => networkWrappers.Values.Any(adapter => adapter.IsRewardedReady());

    public void Load()
    {
        foreach (var adapter in networkWrappers.Values)
        {
            adapter.OnBeginLoadRewarded();
        }
    }

    public void Show(Action? onComplete, Action? onClose)
    {
        if (isShowing)
        {
            Log.Info("Already showing!");
            return;
        }

        this.onComplete = onComplete;
        this.onClose = onClose;
        foreach (var network in networksQueue)
        {
            if (networkWrappers.TryGetValue(network, out var adapter) && adapter.IsRewardedReady())
            {
                adapter.ShowRewarded();
                IsShowing = true;
                return;
            }
        }
    }

    public void OnUpdate()
    {
        if (isShowing && (float)GameTime.UnscaledTime - lastTimeVideoStarted > ShowingTimeout)
        {
            isShowing = false;
        }

        lock (callbacks)
        {
            while (callbacks.TryDequeue(out var callback))
            {
                callback?.Invoke();
            }
        }
    }

    // Both relays queue only a callback the game gave; without one the show goes on counting as
    // showing until another notice or the ten-second release.
    private void CompletedRelay()
    {
        if (onComplete is not null)
        {
            Enqueue(onComplete);
        }
    }

    private void ClosedRelay()
    {
        if (onClose is not null)
        {
            Enqueue(onClose);
        }
    }

    private void Enqueue(Action callback)
    {
        lock (callbacks)
        {
            callbacks.Enqueue(callback);
            isShowing = false;
        }
    }
}
