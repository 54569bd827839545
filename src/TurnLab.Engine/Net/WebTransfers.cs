using System.Net;

namespace TurnLab.Engine.Net;

/// <summary>
/// A run's web transfers: the HTTP clients the requests of the run share (one for GETs, which
/// follows redirects, and one for posts, which does not), the time limit of one request, and the requests in flight. The frame loop applies
/// finished results on the main thread; disposing cancels what is still running.
/// </summary>
public sealed class WebTransfers : IDisposable
{
    /// <summary>The time limit of a request unless the run sets another.</summary>
    public static readonly TimeSpan DefaultTimeLimit = TimeSpan.FromSeconds(15);

    private readonly Lock gate = new();
    private readonly List<WebRequest> inFlight = [];
    private readonly List<WebRequest> finished = [];
    private TimeSpan timeLimit;
    private bool disposed;

    public WebTransfers(TimeSpan timeLimit)
    {
        TimeLimit = timeLimit;
        Client = NewClient(followRedirects: true);
        // A redirected post would be sent on as a GET (301, 302, 303), and its answer taken for
        // the post's: the record would count as delivered without having been stored anywhere.
        PostClient = NewClient(followRedirects: false);
    }

    private static HttpClient NewClient(bool followRedirects) =>
        new(new SocketsHttpHandler
        {
            AllowAutoRedirect = followRedirects,
            AutomaticDecompression = DecompressionMethods.All,
            // Connections are renewed now and then, so that a changed address of a host is noticed.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        })
        {
            // Each request has its own limit, TimeLimit as it was when the request was sent.
            Timeout = Timeout.InfiniteTimeSpan,
        };

    /// <summary>The time one request may take, from sending to the last byte.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The limit is not positive (nor infinite).</exception>
    public TimeSpan TimeLimit
    {
        get => timeLimit;
        set
        {
            if (value <= TimeSpan.Zero && value != Timeout.InfiniteTimeSpan)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time limit must be positive");
            }

            timeLimit = value;
        }
    }

    /// <summary>Transfers that were sent and whose results <see cref="CompleteFinished"/> has not yet applied.</summary>
    public int InFlightCount
    {
        get
        {
            lock (gate)
            {
                return inFlight.Count;
            }
        }
    }

    internal HttpClient Client { get; }

    internal HttpClient PostClient { get; }

    /// <summary>
    /// Applies the results of every transfer that has ended. The frame loop calls it on the main
    /// thread at the start of every frame, so results change only there.
    /// </summary>
    public void CompleteFinished()
    {
        lock (gate)
        {
            for (var i = 0; i < inFlight.Count; i++)
            {
                if (inFlight[i].Transfer!.IsCompleted)
                {
                    finished.Add(inFlight[i]);
                    inFlight.RemoveAt(i--);
                }
            }
        }

        // Only the main thread touches the finished list, so it is reused without a lock.
        foreach (var request in finished)
        {
            request.ApplyOutcome();
        }

        finished.Clear();
    }

    /// <summary>
    /// Blocks until every transfer in flight has ended (their results still wait for
    /// <see cref="CompleteFinished"/>); false when <paramref name="timeout"/> passed first.
    /// </summary>
    public bool WaitForInFlight(TimeSpan timeout)
    {
        Task[] transfers;
        lock (gate)
        {
            // Called before every frame by the headless host: nothing is allocated when idle.
            if (inFlight.Count == 0)
            {
                return true;
            }

            transfers = new Task[inFlight.Count];
            for (var i = 0; i < transfers.Length; i++)
            {
                transfers[i] = inFlight[i].Transfer!;
            }
        }

        return Task.WaitAll(transfers, timeout);
    }

    /// <summary>Cancels every transfer still running and closes the client.</summary>
    public void Dispose()
    {
        WebRequest[] running;
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            running = [.. inFlight];
            inFlight.Clear();
        }

        foreach (var request in running)
        {
            request.Dispose();
        }

        Client.Dispose();
        PostClient.Dispose();
    }

    /// <summary>Starts <paramref name="request"/>'s transfer with the current time limit and keeps it in flight.</summary>
    internal void Start(WebRequest request)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            var limit = TimeLimit;
            var client = request.Method == "POST" ? PostClient : Client;
            request.Transfer = Task.Run(() => request.TransferAsync(client, limit));
            inFlight.Add(request);
        }
    }
}
