namespace TurnLab.Game.Core;

/// <summary>The axes along which a follower's offset is applied.</summary>
public enum EFollowingSpace
{
    /// <summary>Along the world axes.</summary>
    Absolute = 0,

    /// <summary>Along the target's own axes.</summary>
    Relative = 1,
}
