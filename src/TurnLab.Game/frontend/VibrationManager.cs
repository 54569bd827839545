namespace TurnLab.Game.Frontend;

/// <summary>Listens to pick-ups for haptic feedback; no vibration is defined, so it does nothing with them.</summary>
public sealed class VibrationManager : Behaviour
{
    protected override void OnActivate() => CollectibleBase.PickedUpEvent += CollectibleBase_PickedUpEvent;

    protected override void OnDeactivate() => CollectibleBase.PickedUpEvent -= CollectibleBase_PickedUpEvent;

    private void CollectibleBase_PickedUpEvent(object aSender)
    {
    }
}
