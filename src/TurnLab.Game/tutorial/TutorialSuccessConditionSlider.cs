/*
 * Raises SuccessEvent while the slider's value passes the test inherited from the float base.
 * Activation unlocks the real slider, moves this overlay over it, switches the animator on and
 * copies the handle's picture; after that the value is tested after each frame. The slider must be
 * set before activation, since Required throws without it.
 */
namespace TurnLab.Game.Tutorial;

/// <summary>An overlay over a real slider that holds once the slider is moved far enough.</summary>
public sealed class TutorialSuccessConditionSlider : TutorialSucessConditionFloat
{
    [Serialized]
    internal Slider? targetSlider;

    [Serialized]
    internal Animator? animatorController;

    [Serialized]
    internal Image? handleImage;

    private ConditionEventHandler? successEvent;

    public override event ConditionEventHandler? SuccessEvent
    {
        add => successEvent += value;
        remove => successEvent -= value;
    }

    public override void SetTargetEnabled(bool isEnabled) => Required().Interactable = isEnabled;

    /// <summary>What an editor does when a value is edited: finds the animator, and keeps it off until activation.</summary>
    internal void OnValidate()
    {
        if (animatorController is null)
        {
            animatorController = GetComponent<Animator>();
        }
        else
        {
            animatorController.Enabled = false;
        }
    }

    protected override void OnActivate()
    {
        SetTargetEnabled(true);
        // The anchors come from the slider's parent, not the slider; without a RectTransform
        // parent the overlay keeps its own placement.
        if (Required().Transform.Parent is RectTransform container)
        {
            UpdateTutorialItems(container);
        }

        if (animatorController is not null)
        {
            animatorController.Enabled = true;
        }

        UpdateView();
    }

    protected override void OnAfterFrame()
    {
        // Not a one-shot: the event repeats each frame the value qualifies, so a subscriber must
        // unsubscribe or tolerate repeats.
        if (CheckConditions() && successEvent is not null)
        {
            successEvent(this);
        }
    }

    protected override bool CheckConditions() => CheckConditions(Required().Value);

    protected override void UpdateView()
    {
        // A slider without a handle, or a handle without an Image, leaves handleImage as it was.
        var handle = Required().HandleRect?.SceneObject.GetComponent<Image>();
        if (handle is not null && handleImage is not null)
        {
            handleImage.Sprite = handle.Sprite;
        }
    }

    private Slider Required() => targetSlider ?? throw new InvalidOperationException($"The slider condition {Name} has no slider set.");
}
