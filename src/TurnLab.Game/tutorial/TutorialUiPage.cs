namespace TurnLab.Game.Tutorial;

/// <summary>One page of the tutorial: open until its success condition holds, then done until it is cleared.</summary>
public sealed class TutorialUiPage : Behaviour
{
    [Serialized]
    internal TutorialSuccessCondition? successCondition;

    [Serialized]
    internal bool isDone;

    [Serialized]
    internal ClickList OnPageOpened = new();

    [Serialized]
    internal ClickList OnPageClosed = new();

    public event TutorialActionEventHandler? TutorialDone;

    public bool IsDone => isDone;

    public void Clear() => isDone = false;

    /// <summary>What an editor does when a value is edited: takes the condition on the page's own object.</summary>
    internal void OnValidate() => successCondition ??= GetComponent<TutorialSuccessCondition>();

    protected override void OnActivate()
    {
        var condition = Condition();
        condition.SuccessEvent += TutorialDoneEventHandler;
        condition.SetTargetEnabled(true);
        isDone = false;
        OnPageOpened.Invoke();
    }

    protected override void OnDeactivate()
    {
        var condition = Condition();
        condition.SuccessEvent -= TutorialDoneEventHandler;
        condition.SetTargetEnabled(isDone);
    }

    private void TutorialDoneEventHandler(object sender)
    {
        isDone = true;
        TutorialDone?.Invoke(this);
        OnPageClosed.Invoke();
    }

    private TutorialSuccessCondition Condition() =>
        successCondition ?? throw new InvalidOperationException($"The tutorial page {Name} has no success condition.");
}
