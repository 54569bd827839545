using System.Numerics;

namespace TurnLab.Engine.UI;

/// <summary>
/// Animates its user-interface object through named states, moved between by triggers. When the
/// object is switched on the animator starts over in its default state; triggers set while it is
/// switched off are dropped.
/// </summary>
public sealed class Animator : Behaviour
{
    [Serialized]
    private List<AnimatorState> states = [];

    [Serialized]
    private List<AnimatorTransition> transitions = [];

    private Vector2 restingPosition;
    private Vector3 restingScale = Vector3.One;
    private AnimatorState? current;

    public List<AnimatorState> States => states;

    public List<AnimatorTransition> Transitions => transitions;

    [field: Serialized]
    public string DefaultState { get; set; } = "";

    /// <summary>Name of the state the animator is in, or empty.</summary>
    public string CurrentState => current?.Name ?? "";

    /// <summary>Seconds of game time spent in the current state.</summary>
    public float StateTime { get; private set; }

    /// <summary>Progress through the current state, 0 to 1 (looping states wrap).</summary>
    public float NormalizedTime => current is null || current.Duration <= 0 ? 1f
        : current.Loop ? StateTime / current.Duration % 1f : Math.Clamp(StateTime / current.Duration, 0f, 1f);

    /// <summary>Moves to the state the trigger leads to; nothing happens while the object is switched off.</summary>
    public void SetTrigger(string trigger)
    {
        if (!IsSwitchedOnInScene)
        {
            return;
        }

        foreach (var transition in transitions)
        {
            if (transition.Trigger == trigger)
            {
                Enter(transition.State);
                return;
            }
        }
    }

    protected internal override void OnCreate()
    {
        if (Transform is RectTransform rect)
        {
            restingPosition = rect.AnchoredPosition;
        }

        restingScale = Transform.LocalScale;
    }

    protected internal override void OnActivate() => Enter(DefaultState);

    protected internal override void OnFrame()
    {
        if (current is null)
        {
            return;
        }

        StateTime += GameTime.DeltaTime;
        Apply();
    }

    private void Enter(string stateName)
    {
        current = states.Find(s => s.Name == stateName);
        StateTime = 0;
        Apply();
    }

    private void Apply()
    {
        if (current is null)
        {
            return;
        }

        var t = NormalizedTime;
        var eased = 1f - ((1f - t) * (1f - t) * (1f - t));
        var group = GetComponent<CanvasGroup>();
        if (group is not null)
        {
            group.Alpha = current.FromAlpha + ((current.ToAlpha - current.FromAlpha) * eased);
            group.BlocksPresses = current.BlocksPresses;
        }

        if (Transform is RectTransform rect)
        {
            rect.AnchoredPosition = restingPosition + Vector2.Lerp(current.FromOffset, current.ToOffset, eased);
        }

        Transform.LocalScale = restingScale * (current.FromScale + ((current.ToScale - current.FromScale) * eased));
    }
}
