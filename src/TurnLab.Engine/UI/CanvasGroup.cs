namespace TurnLab.Engine.UI;

/// <summary>Fades a user-interface subtree and can stop it from taking presses.</summary>
public sealed class CanvasGroup : Behaviour
{
    [Serialized]
    private float alpha = 1f;

    /// <summary>Opacity of everything below, multiplied with the elements' own colours.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether elements below can take pointer presses.</summary>
    [field: Serialized]
    public bool BlocksPresses { get; set; } = true;

    internal override bool TakesFrameCalls => false;
}
