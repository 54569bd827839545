/*
 * Carries one floating text from spawn to removal. PickupTextManager.createText instantiates it
 * and calls initialize, which stores the motion values and starts a routine. A critical text waits
 * in Emphasis first, with isCriticalAnim holding back the drift in OnFrame until Fade takes over.
 * Fade ends by destroying the scene object.
 */
using System.Collections;

namespace TurnLab.Game.Core;

/// <summary>A floating text: faces away from the camera, drifts, and fades out (after an emphasis pause when critical).</summary>
public sealed class PickupText : Behaviour
{
    internal float speed;
    internal Vector3 direction;
    internal float fadeTime;

    [Serialized]
    internal AnimationClip? critAnim;

    internal bool isCriticalAnim;

    /// <summary>Takes over the manager's values and starts the emphasis or the fade at once.</summary>
    public void initialize(float speed, Vector3 direction, float fadeTime, bool isCriticalAnim)
    {
        this.speed = speed;
        this.direction = direction;
        this.fadeTime = fadeTime;
        this.isCriticalAnim = isCriticalAnim;
        StartRoutine(isCriticalAnim ? Emphasis() : Fade());
    }

    protected override void OnFirstFrame()
    {
        var camera = PickupTextManager.Instance?.CameraTransform;
        if (camera is null)
        {
            return;
        }

        var position = Transform.Position;
        // Mirrors the camera through the text: with the camera at 0 and the text at 10 on an axis
        // this gives 20, so forward points away from the camera.
        var awayFromCamera = (2 * position) - camera.Position;
        Transform.Rotation = VectorMath.LookRotation(awayFromCamera - position, Vector3.UnitY);
    }

    protected override void OnFrame()
    {
        if (!isCriticalAnim)
        {
            Transform.Translate(direction * (speed * GameTime.DeltaTime), Space.Self);
        }
    }

    private IEnumerator Emphasis()
    {
        // With no clip set the wait is 0 seconds.
        yield return new WaitSeconds(critAnim?.Length ?? 0f);
        isCriticalAnim = false;
        StartRoutine(Fade());
    }

    private IEnumerator Fade()
    {
        var label = GetComponent<Label>() ?? throw new InvalidOperationException("The floating text has no label.");
        var startAlpha = label.Color.A;
        var progress = 0f;
        // A fadeTime of 0.5 gives a rate of 2, so after 0.25 seconds progress is 0.5 and alpha is
        // half its starting value.
        var rate = 1f / fadeTime;
        while (true)
        {
            if (progress >= 1f)
            {
                EngineObject.Destroy(SceneObject);
                yield break;
            }

            label.Color = label.Color with { A = startAlpha * (1f - Math.Clamp(progress, 0f, 1f)) };
            progress += rate * GameTime.DeltaTime;
            yield return null;
        }
    }
}
