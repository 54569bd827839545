namespace TurnLab.Game.Core;

/// <summary>The frame phase in which a follower takes its step.</summary>
public enum EUpdateFunction
{
    EveryFrame = 0,
    PhysicsStep = 1,
    AfterFrame = 2,
}
