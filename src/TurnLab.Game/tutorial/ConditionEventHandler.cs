namespace TurnLab.Game.Tutorial;

/// <summary>A success condition held; the sender is the condition.</summary>
public delegate void ConditionEventHandler(object sender);
