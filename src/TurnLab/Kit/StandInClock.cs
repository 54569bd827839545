using TurnLab.Engine;

namespace TurnLab.Kit;

/// <summary>
/// Game-time delays for the desktop stand-ins of the kit's outside services: what they answer
/// later runs from this component's frame call, on the main thread, in the order it fell due.
/// </summary>
internal sealed class StandInClock : Behaviour
{
    private readonly List<(double Due, Action Action)> pending = [];

    /// <summary>Runs <paramref name="action"/> once, <paramref name="seconds"/> of game time from now.</summary>
    public static void After(float seconds, Action action)
    {
        var clock = SceneObject.FindComponent<StandInClock>();
        if (clock is null)
        {
            var obj = new SceneObject(nameof(StandInClock));
            clock = obj.AddComponent<StandInClock>();
            SceneManager.KeepAcrossLoads(obj);
        }

        clock.pending.Add((GameTime.Time + seconds, action));
    }

    protected override void OnFrame()
    {
        var now = GameTime.Time;
        for (var i = 0; i < pending.Count;)
        {
            if (pending[i].Due > now)
            {
                i++;
                continue;
            }

            var action = pending[i].Action;
            pending.RemoveAt(i);
            action();
        }
    }
}
