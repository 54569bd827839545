using System.Globalization;
using System.Net;
using System.Text;
using TurnLab.Engine.Routines;

namespace TurnLab.Engine.Net;

/// <summary>
/// An HTTP request: a GET that returns text, or a POST of a form. <see cref="Send"/> starts the
/// transfer on the thread pool; the frame loop (<see cref="WebTransfers.CompleteFinished"/>) makes the result
/// visible on the main thread, so a routine can <c>yield return request.Send();</c> and read the
/// result when it resumes. A request that is never sent keeps a routine waiting forever.
/// </summary>
/// <remarks>
/// Failures never throw: no connection, an unreachable host, a malformed address, the time limit
/// or a body over 32 MiB set <see cref="IsNetworkError"/>; a status of 400 or above sets
/// <see cref="IsHttpError"/>. The requests of a run share its <see cref="WebTransfers"/> and its time limit. A GET
/// follows redirects; a POST never does: its 3xx answer is the result, with <see cref="RedirectLocation"/>.
/// </remarks>
public sealed class WebRequest : IYieldInstruction, IDisposable
{
    /// <summary>The largest body read; a longer one is a network error rather than a memory hog.</summary>
    internal const int MaxBodyBytes = 32 * 1024 * 1024;

    private readonly Lock sendGate = new();
    private readonly KeyValuePair<string, string>[]? form;

    // Never disposed: the transfer may still read its token after Dispose, and without a timer a
    // token source holds nothing that needs releasing.
    private readonly CancellationTokenSource abort = new();
    private string? text;
    private bool disposed;
    private IReadOnlyDictionary<string, string>? responseHeaders;

    private WebRequest(string url, string method, KeyValuePair<string, string>[]? form)
    {
        Url = url;
        Method = method;
        this.form = form;
    }

    /// <summary>The address as given.</summary>
    public string Url { get; }

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    /// <summary>True once the result is visible: from the first <see cref="WebTransfers.CompleteFinished"/> after the transfer ended.</summary>
    public bool IsDone { get; private set; }

    /// <summary>No usable response: no connection, unreachable host, name not found, time limit, malformed address, body too large.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>A response with status 400 or above.</summary>
    public bool IsHttpError { get; private set; }

    /// <summary>The response's status code; 0 when there was no response.</summary>
    public long StatusCode { get; private set; }

    /// <summary>
    /// Null on success; for an HTTP error or a redirect that was not followed the status line, such as "HTTP/1.1 404 Not Found"; for a
    /// network error a short text such as "Cannot connect to destination host" and the reason.
    /// </summary>
    public string? Error { get; private set; }

    /// <summary>
    /// For an answer with a 3xx status (only a POST gets one: a GET follows it), the address it
    /// points to, or "" when it names none; null otherwise. The post was not sent on to it.
    /// </summary>
    public string? RedirectLocation { get; private set; }

    /// <summary>How long the server asked to be left alone (its Retry-After, as a delay or a date); none when it did not say.</summary>
    public TimeSpan? RetryAfter { get; private set; }

    /// <summary>The received body, also for HTTP errors; null when there is none (network error).</summary>
    public byte[]? Data { get; private set; }

    /// <summary>The value of the answer's header <paramref name="name"/> (case-insensitive; several values joined by ", "); null when the answer has none or there was no answer.</summary>
    public string? ResponseHeader(string name) =>
        responseHeaders is not null && responseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary><see cref="Data"/> decoded as UTF-8 without a leading byte order mark; null when there is no body.</summary>
    public string? Text => Data == null ? null : text ??= DecodeUtf8(Data);

    /// <summary>True until the result is visible.</summary>
    public bool KeepWaiting => !IsDone;

    /// <summary>A GET of <paramref name="url"/>.</summary>
    public static WebRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return new WebRequest(url, "GET", null);
    }

    /// <summary>A POST of <paramref name="fields"/> to <paramref name="url"/> as application/x-www-form-urlencoded.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(fields);
        var copy = fields.ToArray();
        if (copy.Any(field => field.Key == null))
        {
            throw new ArgumentException("A form field needs a name", nameof(fields));
        }

        return new WebRequest(url, "POST", copy);
    }

    /// <summary>Starts the transfer, once; later calls do nothing. Returns this request, to be yielded by a routine.</summary>
    /// <exception cref="ObjectDisposedException">The request was disposed before it was sent.</exception>
    /// <exception cref="InvalidOperationException">No run is active.</exception>
    public WebRequest Send()
    {
        var web = RunServices.Require().Web;
        lock (sendGate)
        {
            if (Transfer == null)
            {
                ObjectDisposedException.ThrowIf(disposed, this);
                web.Start(this);
            }
        }

        return this;
    }

    /// <summary>Cancels a transfer still running (it ends as a network error); results already visible stay readable.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        abort.Cancel();
    }

    /// <summary>The transfer, once sent; it never faults.</summary>
    internal Task<Outcome>? Transfer { get; set; }

    internal void ApplyOutcome()
    {
        var outcome = Transfer!.Result;
        StatusCode = outcome.StatusCode;
        Data = outcome.Data;
        Error = outcome.Error;
        IsNetworkError = outcome.IsNetworkError;
        IsHttpError = outcome.IsHttpError;
        RedirectLocation = outcome.RedirectLocation;
        RetryAfter = outcome.RetryAfter;
        responseHeaders = outcome.Headers;
        IsDone = true;
    }

    // Runs on the thread pool and never throws: every ending becomes an outcome that the main
    // thread applies.
    internal async Task<Outcome> TransferAsync(HttpClient client, TimeSpan limit)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return Outcome.NetworkError("Malformed URL: not an absolute http or https address");
        }

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(abort.Token);
        deadline.CancelAfter(limit);
        try
        {
            using var message = new HttpRequestMessage(Method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
            if (form != null)
            {
                message.Content = new FormUrlEncodedContent(form);
            }

            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var headers = HeadersOf(response);
            var body = await ReadBodyAsync(response.Content, deadline.Token).ConfigureAwait(false);
            if (body == null)
            {
                return new Outcome(status, null, $"Response body larger than {MaxBodyBytes / (1024 * 1024)} MiB", IsNetworkError: true, IsHttpError: false) { Headers = headers };
            }

            var statusLine = $"HTTP/{response.Version.Major}.{response.Version.Minor} {status} {response.ReasonPhrase}".TrimEnd();
            if (status >= 400)
            {
                return new Outcome(status, body, statusLine, IsNetworkError: false, IsHttpError: true) { RetryAfter = RetryAfterOf(response), Headers = headers };
            }

            if (status is >= 300 and < 400)
            {
                var location = response.Headers.Location is { } target ? new Uri(uri, target).AbsoluteUri : "";
                return new Outcome(status, body, statusLine, IsNetworkError: false, IsHttpError: false) { RedirectLocation = location, Headers = headers };
            }

            return new Outcome(status, body, null, IsNetworkError: false, IsHttpError: false) { Headers = headers };
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            return Outcome.NetworkError("Request aborted");
        }
        catch (OperationCanceledException)
        {
            return Outcome.NetworkError($"Request timeout: no complete answer within {limit.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
        }
        catch (HttpRequestException e)
        {
            return Outcome.NetworkError($"{Describe(e.HttpRequestError)}: {Innermost(e).Message}");
        }
        catch (Exception e)
        {
            // Whatever else the transfer throws must end as a network error, not in a faulted task.
            return Outcome.NetworkError($"Request failed: {Innermost(e).Message}");
        }
    }

    private static TimeSpan? RetryAfterOf(HttpResponseMessage response)
    {
        var header = response.Headers.RetryAfter;
        var delay = header?.Delta ?? (header?.Date is { } date ? date - DateTimeOffset.UtcNow : null);
        return delay is { } d && d < TimeSpan.Zero ? TimeSpan.Zero : delay;
    }

    private static async Task<byte[]?> ReadBodyAsync(HttpContent content, CancellationToken cancellation)
    {
        if (content.Headers.ContentLength > MaxBodyBytes)
        {
            return null;
        }

        var stream = await content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            using var body = new MemoryStream();
            var chunk = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(chunk, cancellation).ConfigureAwait(false)) > 0)
            {
                if (body.Length + read > MaxBodyBytes)
                {
                    return null;
                }

                body.Write(chunk, 0, read);
            }

            return body.ToArray();
        }
    }

    private static Dictionary<string, string> HeadersOf(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
        {
            headers[name] = string.Join(", ", values);
        }

        return headers;
    }

    private static string Describe(HttpRequestError error) =>
        error switch
        {
            HttpRequestError.NameResolutionError => "Cannot resolve destination host",
            HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
            HttpRequestError.ResponseEnded or HttpRequestError.InvalidResponse or HttpRequestError.HttpProtocolError => "Received no valid response",
            _ => "Cannot connect to destination host",
        };

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException != null)
        {
            e = e.InnerException;
        }

        return e;
    }

    private static string DecodeUtf8(byte[] data)
    {
        var bom = Encoding.UTF8.Preamble;
        return data.AsSpan().StartsWith(bom) ? Encoding.UTF8.GetString(data.AsSpan(bom.Length)) : Encoding.UTF8.GetString(data);
    }

    internal sealed record Outcome(long StatusCode, byte[]? Data, string? Error, bool IsNetworkError, bool IsHttpError)
    {
        public string? RedirectLocation { get; init; }

        public TimeSpan? RetryAfter { get; init; }

        public IReadOnlyDictionary<string, string>? Headers { get; init; }

        public static Outcome NetworkError(string error) => new(0, null, error, IsNetworkError: true, IsHttpError: false);
    }
}
