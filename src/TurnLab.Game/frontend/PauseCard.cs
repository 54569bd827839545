using TurnLab.Engine.Input;

namespace TurnLab.Game.Frontend;

/// <summary>
/// Escape pauses the game behind a small card with resume and quit; Escape again, or resume,
/// lets the game go on. Quit asks once more (Enter or its button confirms, Escape keeps playing),
/// then ends the program through its usual ending, so the store is flushed and the records
/// waiting to be sent are kept. The card never opens over another card: the game-over card, an
/// advert, a question of the kit.
/// </summary>
public sealed class PauseCard : Behaviour
{
    /// <summary>The card and the dim behind it; switched off while the game runs.</summary>
    [Serialized]
    internal SceneObject? card;

    /// <summary>The question "quit the game?" on the card; without one, quit asks nothing.</summary>
    [Serialized]
    internal SceneObject? quitQuestion;

    /// <summary>The settings card opened from this one; while it is up, Escape is its own.</summary>
    [Serialized]
    internal SettingsCard? settings;

    public bool IsOpen => card is { ActiveSelf: true };

    public bool IsAskingToQuit => IsOpen && quitQuestion is { ActiveSelf: true };

    public void Open()
    {
        if (card is null || IsOpen || AnotherCardIsUp())
        {
            return;
        }

        quitQuestion?.SetActive(false);
        card.SetActive(true);
        GameInstance.Instance?.Pause();
    }

    public void Resume()
    {
        if (!IsOpen)
        {
            return;
        }

        quitQuestion?.SetActive(false);
        card!.SetActive(false);
        GameInstance.Instance?.Resume();
    }

    /// <summary>Asks whether to quit; quits at once when the card has no question.</summary>
    public void Quit()
    {
        if (quitQuestion is null)
        {
            ConfirmQuit();
            return;
        }

        quitQuestion.SetActive(true);
    }

    public void ConfirmQuit()
    {
        Resume();
        World.Require().RequestQuit();
    }

    public void CancelQuit() => quitQuestion?.SetActive(false);

    protected override void OnFrame()
    {
        if (IsAskingToQuit)
        {
            if (GameInput.KeyPressed(Key.Enter))
            {
                ConfirmQuit();
            }
            else if (GameInput.KeyPressed(Key.Escape))
            {
                CancelQuit();
            }

            return;
        }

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

    /// <summary>The game-over card is up, or a card with buttons of its own is drawn above this one's (an advert, a question).</summary>
    private bool AnotherCardIsUp()
    {
        if (GameInstance.Instance?.Player is { IsDead: true })
        {
            return true;
        }

        return PressButtonOnKeys.CardAbove(card?.GetComponentInParent<Canvas>());
    }
}
