using System.Buffers;
using System.Globalization;
using System.Text.Unicode;
using Microsoft.Net.Http.Headers;
using TurnLab.ResearchServer.Records;

namespace TurnLab.ResearchServer.Endpoints;

/// <summary>
/// The "data" field of a posted application/x-www-form-urlencoded body, as UTF-8 bytes. The body
/// is read into one pooled buffer and decoded in place, so a post costs about its own size in
/// memory; bytes that are not UTF-8 are refused rather than replaced, so two different bad
/// bodies can never read as the same record.
/// </summary>
internal sealed class PostedForm : IDisposable
{
    public const string MediaType = "application/x-www-form-urlencoded";

    /// <summary>
    /// Largest body the server reads at all. A body over the record's limit but under this one is
    /// read to the end and dropped, so the client is listening when the 413 answer comes.
    /// </summary>
    public const long MaxRequestBodyBytes = 8L * SessionRecordLimits.MaxBodyBytes;

    private const int MaxFields = 64;
    private const int ReadChunkBytes = 16 * 1024;

    // The buffer starts at most this large and doubles as bytes arrive: a client that announces
    // megabytes and sends a few bytes holds a few kilobytes, not what it announced.
    private const int FirstBufferBytes = 64 * 1024;

    private static readonly byte[] DataKey = "data"u8.ToArray();

    private readonly PostedFormMeter meter;
    private byte[]? buffer;
    private int count;
    private int dataStart;
    private int dataLength;

    private PostedForm(int capacity, PostedFormMeter meter)
    {
        this.meter = meter;
        buffer = RecordBuffers.Rent(capacity);
        meter.Started(buffer.Length);
    }

    /// <summary>The decoded value of the "data" field: valid UTF-8, valid until this form is disposed.</summary>
    public ReadOnlyMemory<byte> Data => buffer.AsMemory(dataStart, dataLength);

    /// <summary>Reads the form, or throws <see cref="RejectedPostException"/> with the status and reason for the client.</summary>
    public static Task<PostedForm> ReadAsync(HttpRequest request, PostedFormMeter meter, CancellationToken cancellationToken) =>
        ReadAsync(request, meter, beforeGrowingLarge: null, cancellationToken);

    /// <summary>
    /// Reads the form as above; <paramref name="beforeGrowingLarge"/> is awaited once before the
    /// buffer grows past <see cref="LargePostGate.LargeBodyBytes"/>.
    /// </summary>
    public static async Task<PostedForm> ReadAsync(HttpRequest request, PostedFormMeter meter, Func<CancellationToken, Task>? beforeGrowingLarge, CancellationToken cancellationToken)
    {
        CheckContentType(request.ContentType);
        if (request.ContentLength > MaxRequestBodyBytes)
            throw TooLarge();

        var form = new PostedForm((int)Math.Clamp(request.ContentLength ?? ReadChunkBytes, 256, FirstBufferBytes), meter);
        try
        {
            await form.ReadBodyAsync(request, beforeGrowingLarge, cancellationToken);
            (form.dataStart, form.dataLength) = FindData(form.buffer.AsSpan(0, form.count));
            return form;
        }
        catch
        {
            form.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (buffer is { } rented)
        {
            meter.Ended(rented.Length);
            RecordBuffers.Return(rented);
        }
        buffer = null;
    }

    private static void CheckContentType(string? contentType)
    {
        if (!MediaTypeHeaderValue.TryParse(contentType, out var mediaType)
            || !mediaType.MediaType.Equals(MediaType, StringComparison.OrdinalIgnoreCase))
        {
            throw new RejectedPostException(StatusCodes.Status415UnsupportedMediaType, $"the body must be a form of type {MediaType}");
        }

        // The game sends no charset; UTF-8 (and ASCII, a part of it) is the only text this service reads.
        var charset = mediaType.Charset.Value?.Trim('"');
        if (charset is not null && !IsUtf8Charset(charset))
        {
            throw new RejectedPostException(StatusCodes.Status415UnsupportedMediaType,
                $"the form must be encoded as UTF-8; the charset \"{(charset.Length <= 40 ? charset : charset[..40] + "…")}\" is not read");
        }
    }

    private static bool IsUtf8Charset(string charset) =>
        charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase)
        || charset.Equals("utf8", StringComparison.OrdinalIgnoreCase)
        || charset.Equals("us-ascii", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Reads the body into the buffer, growing it from the pool up to the record's limit (a power
    /// of two, so the pool hands out no larger array); whatever comes beyond it is counted and dropped.
    /// </summary>
    private async Task ReadBodyAsync(HttpRequest request, Func<CancellationToken, Task>? beforeGrowingLarge, CancellationToken cancellationToken)
    {
        const int keep = SessionRecordLimits.MaxBodyBytes;
        long total = 0;
        byte[]? drain = null;
        try
        {
            while (true)
            {
                if (count == buffer!.Length && count < keep)
                {
                    var size = Math.Min(buffer.Length * 2, keep);
                    if (size > LargePostGate.LargeBodyBytes && beforeGrowingLarge is not null)
                    {
                        await beforeGrowingLarge(cancellationToken);
                        beforeGrowingLarge = null;
                    }
                    var larger = RecordBuffers.Rent(size);
                    buffer.AsSpan(0, count).CopyTo(larger);
                    meter.Grew(larger.Length - buffer.Length);
                    RecordBuffers.Return(buffer);
                    buffer = larger;
                }

                int read;
                if (count < keep)
                {
                    read = await request.Body.ReadAsync(buffer.AsMemory(count, Math.Min(buffer.Length, keep) - count), cancellationToken);
                    count += read;
                }
                else
                {
                    // Past the limit the rest is read and dropped, so the client hears the 413.
                    drain ??= RecordBuffers.Rent(ReadChunkBytes);
                    read = await request.Body.ReadAsync(drain, cancellationToken);
                }
                if (read == 0)
                    break;
                total += read;
                if (total > MaxRequestBodyBytes)
                    throw TooLarge();
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw TooLarge();
        }
        catch (BadHttpRequestException e)
        {
            // A malformed body (a bad chunk size, a body cut short) is the client's fault, not ours.
            throw new RejectedPostException(e.StatusCode, $"the body cannot be read: {e.Message}");
        }
        catch (IOException e)
        {
            // The server reports some malformed bodies this way (a chunk size too large to count),
            // and a client that went away too; either way there is no body to read.
            throw new RejectedPostException(StatusCodes.Status400BadRequest, $"the body cannot be read: {e.Message}");
        }
        finally
        {
            if (drain is not null)
                RecordBuffers.Return(drain);
        }

        if (total > SessionRecordLimits.MaxBodyBytes)
            throw TooLarge();
    }

    /// <summary>Decodes the form in place and finds its one "data" field.</summary>
    private static (int Start, int Length) FindData(Span<byte> body)
    {
        var found = (Start: -1, Length: 0);
        var fields = 0;
        var position = 0;
        while (position < body.Length)
        {
            var end = body[position..].IndexOf((byte)'&');
            var pairEnd = end < 0 ? body.Length : position + end;
            if (pairEnd > position)
            {
                if (++fields > MaxFields)
                {
                    throw new RejectedPostException(StatusCodes.Status400BadRequest,
                        string.Create(CultureInfo.InvariantCulture, $"the form cannot be read: it has more than {MaxFields} fields"));
                }

                var pair = body[position..pairEnd];
                var equals = pair.IndexOf((byte)'=');
                var key = Decode(equals < 0 ? pair : pair[..equals]);
                var valueOffset = equals < 0 ? pair.Length : equals + 1;
                var value = Decode(pair[valueOffset..]);
                if (!Utf8.IsValid(pair[..key]) || !Utf8.IsValid(pair.Slice(valueOffset, value)))
                {
                    throw new RejectedPostException(StatusCodes.Status400BadRequest,
                        "the form cannot be read: a field is not valid UTF-8 text");
                }

                if (pair[..key].SequenceEqual(DataKey))
                {
                    if (found.Start >= 0)
                        throw new RejectedPostException(StatusCodes.Status400BadRequest, "the form field \"data\" must appear once");
                    found = (position + valueOffset, value);
                }
            }
            position = pairEnd + 1;
        }

        if (found.Start < 0)
            throw new RejectedPostException(StatusCodes.Status400BadRequest, "the form field \"data\" is missing");
        return found;
    }

    /// <summary>
    /// Percent-decoding and '+' to space, in place (the text only shrinks); returns the decoded
    /// length. A '%' not followed by two hex digits stays as it is, as browsers and the framework's
    /// own form reader leave it.
    /// </summary>
    private static int Decode(Span<byte> text)
    {
        var written = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var b = text[i];
            if (b == '+')
            {
                b = (byte)' ';
            }
            else if (b == '%' && i + 2 < text.Length && HexValue(text[i + 1]) is >= 0 and var high && HexValue(text[i + 2]) is >= 0 and var low)
            {
                b = (byte)((high << 4) | low);
                i += 2;
            }
            text[written++] = b;
        }
        return written;
    }

    private static int HexValue(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };

    private static RejectedPostException TooLarge() =>
        new(StatusCodes.Status413PayloadTooLarge,
            string.Create(CultureInfo.InvariantCulture, $"the body is larger than {SessionRecordLimits.MaxBodyBytes} bytes"));
}
