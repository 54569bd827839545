namespace TurnLab.Engine;

/// <summary>
/// Frame time and game time. Game time advances by the frame time scaled by <see cref="TimeScale"/>;
/// physics runs in fixed steps of <see cref="FixedDeltaTime"/> of game time.
/// </summary>
public static class GameTime
{
    /// <summary>Length of one physics step in seconds of game time.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>The longest frame the engine accounts for; longer frames are cut to this.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    /// <summary>Scaled frame time in seconds; inside a physics step, the step length.</summary>
    public static float DeltaTime => World.Current?.Time.DeltaTime ?? 0f;

    /// <summary>Frame time in seconds, not scaled.</summary>
    public static float UnscaledDeltaTime => World.Current?.Time.UnscaledDeltaTime ?? 0f;

    /// <summary>Game time since start, in seconds (stands still while the time scale is 0).</summary>
    public static double Time => World.Current?.Time.Time ?? 0d;

    /// <summary>Unscaled time since start, in seconds.</summary>
    public static double UnscaledTime => World.Current?.Time.UnscaledTime ?? 0d;

    /// <summary>Wall-clock seconds since the world started.</summary>
    public static double RealTimeSinceStart => World.Current?.Time.RealTimeSinceStart ?? 0d;

    /// <summary>
    /// Seconds of game time gathered toward the next physics step. A replay sets it to what a
    /// recorded run had, so that its physics steps fall at the same moments.
    /// </summary>
    public static double PhysicsPhase
    {
        get => World.Current?.Physics.Accumulator ?? 0d;
        set => World.Require().Physics.Accumulator = value;
    }

    /// <summary>Frames run so far.</summary>
    public static int FrameCount => World.Current?.Time.FrameCount ?? 0;

    /// <summary>The global time scale: 1 normal, 0 paused.</summary>
    public static float TimeScale
    {
        get => World.Current?.Time.TimeScale ?? 1f;
        set => World.Require().Time.TimeScale = Math.Max(0f, value);
    }
}
