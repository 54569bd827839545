using TurnLab.Engine.Audio;
using TurnLab.Engine.Input;
using TurnLab.Engine.Logging;
using TurnLab.Engine.Net;
using TurnLab.Engine.Storage;

namespace TurnLab.Engine;

/// <summary>
/// Everything one run of the game uses from outside its scenes: the key-value store, the web
/// transfers, the sound output, the input source, the debug log, the shared random generator and
/// the game's platform services. The desktop program, each test and each benchmark build one and
/// hand it to <see cref="World"/>; disposing the world disposes it, which flushes and closes the
/// store and cancels the transfers still running.
/// </summary>
/// <remarks>
/// One run is active at a time: building one makes it the run that the game-facing accessors
/// (<see cref="KeyValueStore.Current"/>, <see cref="Log"/>, <see cref="SharedRandom"/>,
/// <see cref="WebRequest.Send"/>, <see cref="Audio.Audio.PlayOneShot"/>) read, until it is disposed.
/// </remarks>
public sealed class RunServices : IDisposable
{
    private static RunServices? current;

    private readonly Lazy<object>? platform;
    private object? defaultPlatform;
    private IAudioOutput? audio;
    private float volume = 1f;
    private bool disposed;

    /// <summary>Builds the run's services and makes them the active run.</summary>
    /// <param name="log">Where log lines go; a log without sinks when absent. Its sinks stay the caller's.</param>
    /// <param name="dataFolder">The folder of the store file; the store lives in memory when absent.</param>
    /// <param name="webTimeLimit">The time one web request may take; 15 s when absent.</param>
    /// <param name="storeFallbackFolder">Where the store's unsaved changes go if it cannot be written at exit (empty: the user's state folder); none keeps no fallback.</param>
    /// <param name="seed">Seeds the shared random generator, so that a run's draws repeat.</param>
    /// <param name="platform">
    /// Makes the game's platform services, read back with <see cref="Platform{T}"/>. It runs once,
    /// at the first read, so what they need (the addresses of a service still starting) may
    /// arrive after the run is built.
    /// </param>
    /// <param name="audio">Where sounds go; silence when absent (a window installs its device later).</param>
    /// <exception cref="InvalidOperationException">Another run is still active.</exception>
    public RunServices(
        DebugLog? log = null,
        string? dataFolder = null,
        TimeSpan? webTimeLimit = null,
        int? seed = null,
        Func<object>? platform = null,
        IAudioOutput? audio = null,
        string? storeFallbackFolder = null)
    {
        if (Interlocked.CompareExchange(ref current, this, null) is not null)
        {
            throw new InvalidOperationException("Another run's services are still active; dispose its world (or the services) first.");
        }

        // The log comes first, so that what opening the store reports reaches it.
        Log = log ?? new DebugLog();
        Web = new WebTransfers(webTimeLimit ?? WebTransfers.DefaultTimeLimit);
        Random = seed is { } s ? new Random(s) : new Random();
        this.platform = platform is null ? null : new Lazy<object>(platform, LazyThreadSafetyMode.ExecutionAndPublication);
        Audio = audio;
        try
        {
            Store = dataFolder is null ? KeyValueStore.CreateInMemory() : KeyValueStore.OpenFolder(dataFolder, fallbackFolder: storeFallbackFolder);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The active run, if any.</summary>
    public static RunServices? Current => Volatile.Read(ref current);

    /// <summary>The debug log of the run.</summary>
    public DebugLog Log { get; }

    /// <summary>The persistent key-value store.</summary>
    public KeyValueStore Store { get; } = null!;

    /// <summary>The HTTP client, the time limit and the requests in flight.</summary>
    public WebTransfers Web { get; }

    /// <summary>The shared random generator (main thread only).</summary>
    public Random Random { get; private set; }

    /// <summary>Where sounds go (none: silence). Setting it tells the new output the global volume at once.</summary>
    public IAudioOutput? Audio
    {
        get => audio;
        set
        {
            audio = value;
            audio?.SetGlobalVolume(volume);
        }
    }

    /// <summary>The global volume, 0 (silent) to 1 (full); the sound output hears of every change at once.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            audio?.SetGlobalVolume(volume);
        }
    }

    /// <summary>The window the run plays in, which the game may switch to full screen or resize; none when headless.</summary>
    public Display.IWindowControl? Window { get; set; }

    /// <summary>Where input comes from; none means no input.</summary>
    public IInputSource? Input { get; set; }

    /// <summary>The active run, or an error that says none is.</summary>
    /// <exception cref="InvalidOperationException">No run is active.</exception>
    public static RunServices Require() =>
        Current ?? throw new InvalidOperationException("No run is active: build a RunServices (and a World with it) first.");

    /// <summary>
    /// The game's platform services made by the factory given at construction; a default
    /// <typeparamref name="T"/> (made once) when none was given.
    /// </summary>
    /// <exception cref="InvalidOperationException">The run was built with platform services of another type.</exception>
    public T Platform<T>()
        where T : class, new()
    {
        if (platform is not null)
        {
            return platform.Value as T
                ?? throw new InvalidOperationException($"The run's platform services are a {platform.Value.GetType().Name}, not a {typeof(T).Name}.");
        }

        return (T)(Volatile.Read(ref defaultPlatform) ?? Interlocked.CompareExchange(ref defaultPlatform, new T(), null) ?? defaultPlatform!);
    }

    /// <summary>Restarts the shared random generator from <paramref name="seed"/>.</summary>
    public void Reseed(int seed) => Random = new Random(seed);

    /// <summary>Cancels the transfers in flight, flushes and closes the store, and ends the run.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        try
        {
            Web.Dispose();

            // Null only when opening the store failed during construction.
            Store?.Dispose();
        }
        finally
        {
            Interlocked.CompareExchange(ref current, null, this);
        }
    }
}
