using System.Numerics;

namespace TurnLab.Engine.UI;

/// <summary>
/// One state of an <see cref="Animator"/>: over <see cref="Duration"/> seconds its object moves
/// from one pose to another (opacity, offset from its resting place, scale), eased out.
/// </summary>
[Serializable]
public sealed class AnimatorState
{
    public string Name = "";
    public float Duration;
    public bool Loop;
    public float FromAlpha = 1f;
    public float ToAlpha = 1f;
    public Vector2 FromOffset;
    public Vector2 ToOffset;
    public float FromScale = 1f;
    public float ToScale = 1f;

    /// <summary>Whether the object takes pointer presses while in this state.</summary>
    public bool BlocksPresses = true;
}
