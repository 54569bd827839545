/*
 * Records analytics calls by funnelling the event and user-property methods into Write, which
 * serialises one object per call and appends it to the file. The file is opened by the first call
 * that gets that far. One lock guards the writer and the failure flag, so lines from different
 * threads do not mix.
 */
using System.Text.Json;
using TurnLab.Engine.Logging;
using TurnLab.Game.Platform;

namespace TurnLab;

/// <summary>
/// Product analytics kept on this machine: every event and user property becomes one JSON line
/// in a file of the data folder. The service key is held, never written.
/// </summary>
internal sealed class JsonLinesAnalytics(string path) : IProductAnalytics, IDisposable
{
    private readonly Lock gate = new();
    private StreamWriter? writer;
    private bool failed;

    public bool OptOut { get; set; }

    public bool Logging { get; set; }

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Once true it stays true, even if a later call passes an empty key. Write does not look at
    /// it.
    /// </summary>
    public void Initialize(string apiKey) => IsInitialized = apiKey.Length > 0 || IsInitialized;

    public void LogEvent(string eventName) => Write("event", eventName, null, null);

    public void LogEvent(string eventName, IReadOnlyDictionary<string, object> properties) => Write("event", eventName, properties, null);

    public void SetUserProperty(string name, string value) => Write("user_property", name, null, value);

    public void SetUserProperty(string name, int value) => Write("user_property", name, null, value);

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }

    private void Write(string kind, string name, IReadOnlyDictionary<string, object>? properties, object? value)
    {
        // Checked first, so an opted-out call is neither written nor echoed to the log.
        if (OptOut)
        {
            return;
        }

        var line = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["time"] = DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            ["kind"] = kind,
            ["name"] = name,
            ["properties"] = properties,
            ["value"] = value,
        });
        if (Logging)
        {
            Log.Info($"Analytics {kind}: {line}");
        }

        lock (gate)
        {
            if (failed)
            {
                return;
            }

            try
            {
                // Append mode keeps the lines already in the file, AutoFlush hands each line over
                // at once, and the share mode lets others open the file meanwhile.
                writer ??= new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                writer.WriteLine(line);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The first failure is remembered, so a full disk costs one error line instead of
                // one per event.
                failed = true;
                Log.Error($"Analytics cannot be written to {path}; later events are dropped: {ex.Message}");
            }
        }
    }
}
