using TurnLab.Engine.Input;

namespace TurnLab.Game.Frontend;

/// <summary>
/// Presses the button on its object when one of its keys is pressed, while the button is usable
/// and fully shown: a card still fading in (or faded out) does not take the key, so a key the
/// player was pressing for something else as the card appeared does not press it, and neither
/// does a button under another card.
/// </summary>
public sealed class PressButtonOnKeys : Behaviour
{
    [Serialized]
    internal Key[] keys = [Key.Space, Key.Enter];

    internal Button? targetButton;

    protected override void OnCreate() => targetButton = GetComponent<Button>();

    // After the frame's other calls, so the game has already had this frame's key as a tap.
    protected override void OnAfterFrame()
    {
        if (targetButton is not { IsSwitchedOnInScene: true, Interactable: true } || !AnyKeyPressed() || !FullyShown() || CoveredByACard())
        {
            return;
        }

        targetButton.OnClick.Invoke();
    }

    private bool AnyKeyPressed()
    {
        foreach (var key in keys)
        {
            if (GameInput.KeyPressed(key))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A card with buttons of its own drawn above this button's canvas (a question, a pause card) has the keys.</summary>
    private bool CoveredByACard() => CardAbove(GetComponentInParent<Canvas>());

    /// <summary>Whether a canvas drawn above <paramref name="own"/> shows buttons of its own: a card that has the keys and the pointer.</summary>
    internal static bool CardAbove(Canvas? own)
    {
        if (own is null || World.Current is not { } world)
        {
            return false;
        }

        foreach (var canvas in world.Canvases)
        {
            if (canvas != own && canvas.SortOrder > own.SortOrder && canvas.IsSwitchedOnInScene
                && canvas.SceneObject.GetComponentsInChildren<Button>().Exists(b => b.IsSwitchedOnInScene))
            {
                return true;
            }
        }

        return false;
    }

    private bool FullyShown()
    {
        for (var node = Transform; node is not null; node = node.Parent)
        {
            if (node.SceneObject.GetComponent<CanvasGroup>() is { IsSwitchedOnInScene: true, Alpha: < 0.99f })
            {
                return false;
            }
        }

        return true;
    }
}
