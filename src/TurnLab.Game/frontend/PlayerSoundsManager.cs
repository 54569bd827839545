/*
 * Turns static gameplay events into one-shot sounds. While the component is active, its handlers
 * are subscribed to the player and collectible events; each handler picks a clip list and a volume
 * and passes them to one shared method, which plays at the audio listener found on creation.
 */
using TurnLab.Engine.Audio;

namespace TurnLab.Game.Frontend;

/// <summary>Plays a random clip of a list on every turn (at half volume), pick-up, missed pick-up and death.</summary>
public sealed class PlayerSoundsManager : Behaviour
{
    [Serialized]
    internal AudioClip[]? collectiblePickedUpClips;

    [Serialized]
    internal AudioClip[]? collectibleMissedClips;

    [Serialized]
    internal AudioClip[]? playerTurnClips;

    [Serialized]
    internal AudioClip[]? gameoverClips;

    internal AudioListener? targetListener;

    /// <summary>
    /// Looked up once, so a listener created later is not picked up and the sounds stay silent.
    /// </summary>
    protected override void OnCreate() => targetListener = SceneObject.FindComponent<AudioListener>();

    protected override void OnActivate()
    {
        PlayerController.DiedEvent += PlayerIsDead_EventHandle;
        PlayerController.TurnEvent += PlayerController_TurnEvent;
        CollectibleBase.MissedEvent += CollectibleMissed_EventHandle;
        CollectibleBase.PickedUpEvent += CollectiblePickedUp_EventHandle;
    }

    /// <summary>
    /// Mirrors the subscriptions exactly: the events are static, so a handler left behind would
    /// keep this object referenced and double its sounds after reactivation.
    /// </summary>
    protected override void OnDeactivate()
    {
        PlayerController.DiedEvent -= PlayerIsDead_EventHandle;
        PlayerController.TurnEvent -= PlayerController_TurnEvent;
        CollectibleBase.MissedEvent -= CollectibleMissed_EventHandle;
        CollectibleBase.PickedUpEvent -= CollectiblePickedUp_EventHandle;
    }

    /// <summary>One random clip of <paramref name="aSourceArray"/>, once, at the listener; nothing without clips or listener.</summary>
    private void EnabeSfx(AudioClip[]? aSourceArray, float aVolumeValue)
    {
        // Checked on each call because the cached listener can be destroyed after creation; an
        // empty list stops here, before a random pick.
        if (aSourceArray is null || aSourceArray.Length == 0 || !EngineObject.IsAlive(targetListener))
        {
            return;
        }

        Audio.PlayOneShot(aSourceArray.GetRandomElement(), targetListener.Transform.Position, aVolumeValue);
    }

    private void CollectiblePickedUp_EventHandle(object aSender) => EnabeSfx(collectiblePickedUpClips, 1f);

    private void CollectibleMissed_EventHandle(object aSender) => EnabeSfx(collectibleMissedClips, 1f);

    private void PlayerController_TurnEvent(object aSender) => EnabeSfx(playerTurnClips, 0.5f);

    private void PlayerIsDead_EventHandle(object aSender) => EnabeSfx(gameoverClips, 1f);
}
