/*
 * Keeps a world's clock: each Advance call turns a raw frame delta into scaled and unscaled steps
 * and adds them to running totals, while a stopwatch measures real time independently.
 */
using System.Diagnostics;

namespace TurnLab.Engine;

/// <summary>The clock of one world; read through <see cref="GameTime"/>.</summary>
internal sealed class TimeState
{
    private readonly Stopwatch sinceStart = Stopwatch.StartNew();
    private float frameDelta;

    public float UnscaledDeltaTime { get; private set; }

    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    public int FrameCount { get; private set; }

    public float TimeScale { get; set; } = 1f;

    public bool InPhysicsStep { get; set; }

    /// <summary>
    /// The fixed step is returned as is, without TimeScale.
    /// </summary>
    public float DeltaTime => InPhysicsStep ? GameTime.FixedDeltaTime : frameDelta;

    public double RealTimeSinceStart => sinceStart.Elapsed.TotalSeconds;

    public void Advance(float unscaledDelta)
    {
        // Clamping comes first, so a negative delta counts as zero and a long stall also holds
        // back UnscaledTime.
        UnscaledDeltaTime = Math.Clamp(unscaledDelta, 0f, GameTime.MaximumDeltaTime);
        // At TimeScale 0.5, a 0.02 step adds 0.01 to Time.
        frameDelta = UnscaledDeltaTime * TimeScale;
        Time += frameDelta;
        UnscaledTime += UnscaledDeltaTime;
        FrameCount++;
    }
}
