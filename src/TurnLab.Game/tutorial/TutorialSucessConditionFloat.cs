namespace TurnLab.Game.Tutorial;

/// <summary>A condition that compares a value with a target; by default it holds when the value lies outside −1 to 1.</summary>
public abstract class TutorialSucessConditionFloat : TutorialSuccessCondition
{
    [Serialized]
    internal EComparisonOperator targetOperator = EComparisonOperator.More;

    [Serialized]
    internal bool valueIsAbs = true;

    [Serialized]
    internal float targetValue = 1f;

    /// <summary>The value (its absolute value if so set) compared with the target; NaN and unknown operators never hold.</summary>
    protected bool CheckConditions(float axisValue)
    {
        var v = valueIsAbs ? MathF.Abs(axisValue) : axisValue;
        return targetOperator switch
        {
            EComparisonOperator.More => v > targetValue,
            EComparisonOperator.MoreOrEquals => v >= targetValue,
            EComparisonOperator.Equals => v == targetValue,
            EComparisonOperator.LessOrEquals => v <= targetValue,
            EComparisonOperator.Less => v < targetValue,
            _ => false,
        };
    }
}
