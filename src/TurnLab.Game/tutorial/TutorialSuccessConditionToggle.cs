/*
 * Polls a real toggle after each frame and raises SuccessEvent for as long as it is on. On
 * activation the toggle is made interactable, the overlay takes the anchors of the toggle's
 * parent, and the toggle's pictures are copied onto the overlay's own images. That copy is made
 * once per activation, so a later sprite change on the real toggle does not show here.
 */
namespace TurnLab.Game.Tutorial;

/// <summary>An overlay over a real toggle that holds once the toggle is on.</summary>
public sealed class TutorialSuccessConditionToggle : TutorialSuccessConditionBool
{
    [Serialized]
    internal Toggle? targetToggle;

    [Serialized]
    internal Animator? animatorController;

    [Serialized]
    internal Image? backgroundImage;

    [Serialized]
    internal Image? isOnImage;

    [Serialized]
    internal Image? isOffImage;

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
        // Throws when no toggle is set, before the overlay or the animator is touched.
        SetTargetEnabled(true);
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
        // A toggle that is already on at activation succeeds at the first check, and the event
        // repeats each frame until it is switched off.
        if (CheckConditions() && successEvent is not null)
        {
            successEvent(this);
        }
    }

    protected override bool CheckConditions() => Required().IsOn;

    protected override void UpdateView()
    {
        if (targetToggle is null)
        {
            return;
        }

        if (targetToggle.TargetGraphic is Image target && backgroundImage is not null)
        {
            backgroundImage.Sprite = target.Sprite;
        }

        // The on and off pictures come from a ToggleObjectActivity on the toggle's own object.
        // Each is copied only when both sides have an image, so an overlay may show just one of
        // them.
        if (targetToggle.GetComponent<ToggleObjectActivity>() is { } pictures)
        {
            if (isOnImage is not null && pictures.IsOnImage is { } on)
            {
                isOnImage.Sprite = on.Sprite;
            }

            if (isOffImage is not null && pictures.IsOffImage is { } off)
            {
                isOffImage.Sprite = off.Sprite;
            }
        }
    }

    private Toggle Required() => targetToggle ?? throw new InvalidOperationException($"The toggle condition {Name} has no toggle set.");
}
