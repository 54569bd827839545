using TurnLab.Engine.Storage;

namespace TurnLab.Game.Research;

/// <summary>
/// Tells the player once, in the window, when research data cannot be saved (a full disk, a
/// folder that cannot be written): the records stay in memory and are saved when the store can
/// write again, but a player who quits before then should know.
/// </summary>
public sealed class ResearchDataNotice : Behaviour
{
    /// <summary>The notice; hidden until the first failure.</summary>
    [Serialized]
    internal SceneObject? notice;

    /// <summary>How long the notice stays, in seconds of unscaled time.</summary>
    [Serialized]
    internal float showSeconds = 8f;

    private double hideAt = double.NaN;
    private bool told;

    protected override void OnFrame()
    {
        if (!told && KeyValueStore.Current.SavingFails)
        {
            told = true;
            notice?.SetActive(true);
            hideAt = GameTime.UnscaledTime + showSeconds;
        }
        else if (GameTime.UnscaledTime >= hideAt)
        {
            hideAt = double.NaN;
            notice?.SetActive(false);
        }
    }
}
