using TurnLab.Game.Frontend.Localization;

namespace TurnLab.Game.Core;

/// <summary>
/// A collectible on a tile: announces when the character touches it, and when a game is in
/// progress and the character has got further from the origin than the collectible, switches
/// itself off with a "MISSED :(" text and announces the miss.
/// </summary>
public sealed class CollectibleBase : Behaviour
{
    internal const string MissedText = "MISSED :(";

    [Serialized]
    internal string playerTag = "Player";

    internal Collider? collider;
    internal Transform? playerTransform;

    /// <summary>The character has touched a collectible.</summary>
    public static event CollectibleBaseEventHandler? PickedUpEvent;

    /// <summary>A collectible has been passed without being touched.</summary>
    public static event CollectibleBaseEventHandler? MissedEvent;

    protected override void OnCreate()
    {
        collider = GetComponent<Collider>();
        if (collider is not null)
        {
            collider.IsTrigger = true;
        }
    }

    protected override void OnFirstFrame() => playerTransform = SceneObject.FindWithTag(playerTag)?.Transform;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(playerTag))
        {
            PickedUpEvent?.Invoke(this);
        }
    }

    protected override void OnAfterFrame()
    {
        if (GameState.Instance is not { inProccess: true } || !IsMissed())
        {
            return;
        }

        SceneObject.SetActive(false);
        var texts = PickupTextManager.Instance ?? throw new InvalidOperationException("The scene has no floating-text manager.");
        // The table's row for the English text gives it in the player's language (the text itself when none).
        texts.createText(Transform.Position, MissedText.localized(), Color.Red, true);
        MissedEvent?.Invoke(this);
    }

    // Distances from the world origin: the path runs away from it, so a collectible nearer to the
    // origin than the character lies behind it.
    private bool IsMissed() =>
        playerTransform is not null && Transform.Position.Length() < playerTransform.Position.Length();
}
