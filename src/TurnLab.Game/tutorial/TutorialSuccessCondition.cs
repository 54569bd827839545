namespace TurnLab.Game.Tutorial;

/// <summary>What ends a tutorial page: it raises its success event while its condition holds.</summary>
public abstract class TutorialSuccessCondition : Behaviour
{
    public abstract event ConditionEventHandler? SuccessEvent;

    /// <summary>Makes the condition's real control usable or not (kinds without one do nothing).</summary>
    public abstract void SetTargetEnabled(bool isEnabled);

    protected abstract bool CheckConditions();

    /// <summary>Refreshes the overlay's pictures from the real control.</summary>
    protected abstract void UpdateView();

    /// <summary>Lays the overlay exactly over <paramref name="target"/>'s area: its anchors, no offset.</summary>
    protected void UpdateTutorialItems(RectTransform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (Transform is RectTransform own)
        {
            own.AnchorMin = target.AnchorMin;
            own.AnchorMax = target.AnchorMax;
            own.AnchoredPosition = Vector2.Zero;
        }
    }
}
