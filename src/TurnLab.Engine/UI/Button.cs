namespace TurnLab.Engine.UI;

/// <summary>A push button: a press and release on it calls the listeners of <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable
{
    [Serialized]
    private ClickList onClick = new();

    public ClickList OnClick => onClick;

    internal override void Click() => onClick.Invoke();
}
