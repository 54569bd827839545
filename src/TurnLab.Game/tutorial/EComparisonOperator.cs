namespace TurnLab.Game.Tutorial;

/// <summary>How a float condition compares its value with its target.</summary>
public enum EComparisonOperator
{
    More = 0,
    MoreOrEquals = 1,
    Equals = 2,
    LessOrEquals = 3,
    Less = 4,
}
