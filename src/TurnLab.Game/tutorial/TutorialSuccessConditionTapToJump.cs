using TurnLab.Engine.Input;

namespace TurnLab.Game.Tutorial;

/// <summary>Holds on the first tap, however soon after the page opened.</summary>
public sealed class TutorialSuccessConditionTapToJump : TutorialSuccessCondition
{
    [Serialized]
    internal float delayTimeValue = 1f;

    internal float delayTimer;

    private ConditionEventHandler? successEvent;

    public override event ConditionEventHandler? SuccessEvent
    {
        add => successEvent += value;
        remove => successEvent -= value;
    }

    /// <summary>The primary pointer went down in this frame (off the screen's buttons), or Space, the desktop's tap, was pressed.</summary>
    public static bool IsAnyTouch => GameInput.PointerPressed || GameInput.KeyPressed(Key.Space);

    public bool DelayTimeIsDone => delayTimeValue <= delayTimer;

    public override void SetTargetEnabled(bool isEnabled)
    {
    }

    protected override void OnActivate() => delayTimer = 0;

    protected override void OnFrame()
    {
        if (delayTimer < delayTimeValue)
        {
            delayTimer += GameTime.DeltaTime;
        }

        if (CheckConditions() && successEvent is not null)
        {
            successEvent(this);
        }
    }

    protected override bool CheckConditions() => IsAnyTouch;

    protected override void UpdateView()
    {
    }
}
