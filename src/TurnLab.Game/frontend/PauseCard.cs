using TurnLab.Engine.Input;

namespace TurnLab.Game.Frontend;

/// <summary>
/// Escape pauses the game behind a small card with resume and quit; Escape again, or resume,
/// lets the game go on. Quit ends the program through its usual ending, so the store is flushed
/// and the records waiting to be sent are kept.
/// </summary>
public sealed class PauseCard : Behaviour
{
    /// <summary>The card and the dim behind it; switched off while the game runs.</summary>
    [Serialized]
    internal SceneObject? card;

    /// <summary>The settings card opened from this one; while it is up, Escape is its own.</summary>
    [Serialized]
    internal SettingsCard? settings;

    public bool IsOpen => card is { ActiveSelf: true };

    public void Open()
    {
        if (card is null || IsOpen)
        {
            return;
        }

        card.SetActive(true);
        GameInstance.Instance?.Pause();
    }

    public void Resume()
    {
        if (!IsOpen)
        {
            return;
        }

        card!.SetActive(false);
        GameInstance.Instance?.Resume();
    }

    public void Quit()
    {
        Resume();
        World.Require().RequestQuit();
    }

    protected override void OnFrame()
    {
        if (!GameInput.KeyPressed(Key.Escape) || settings is { IsOpen: true })
        {
            return;
        }

        if (IsOpen)
        {
            Resume();
        }
        else
        {
            Open();
        }
    }
}
