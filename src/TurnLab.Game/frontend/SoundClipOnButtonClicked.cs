/*
 * Plays one random clip at the audio listener's position whenever the button on the same object is
 * clicked. OnCreate looks up both once, and the click is subscribed to only while the component is
 * active.
 */
using TurnLab.Engine.Audio;

namespace TurnLab.Game.Frontend;

/// <summary>Plays a random click clip when the button on its object is clicked.</summary>
public sealed class SoundClipOnButtonClicked : Behaviour
{
    [Serialized]
    internal AudioClip[]? clickAudioClips;

    internal Button? targetButton;
    internal AudioListener? audioListener;

    public void PlayClicked()
    {
        if (!EngineObject.IsAlive(audioListener))
        {
            Log.Warning("audioListener not found on scene");
            return;
        }

        // A null or empty array plays nothing, so GetRandomElement is never asked to pick from no
        // clips.
        if (clickAudioClips is { Length: > 0 })
        {
            Audio.PlayOneShot(clickAudioClips.GetRandomElement(), audioListener.Transform.Position, 1f);
        }
    }

    protected override void OnCreate()
    {
        targetButton = GetComponent<Button>();
        audioListener = SceneObject.FindComponent<AudioListener>();
    }

    protected override void OnActivate() => targetButton?.OnClick.AddListener(PlayClicked);

    protected override void OnDeactivate() => targetButton?.OnClick.RemoveListener(PlayClicked);
}
