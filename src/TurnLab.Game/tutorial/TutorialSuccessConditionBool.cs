namespace TurnLab.Game.Tutorial;

/// <summary>A condition on an on/off value.</summary>
public abstract class TutorialSuccessConditionBool : TutorialSuccessCondition
{
}
