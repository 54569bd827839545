namespace TurnLab.Engine.UI;

/// <summary>An on/off switch; a click flips it and tells the listeners of <see cref="OnValueChanged"/>.</summary>
public sealed class Toggle : Selectable
{
    [Serialized]
    private bool isOn = true;

    [Serialized]
    private ValueChangedList<bool> onValueChanged = new();

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
            {
                return;
            }

            isOn = value;
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>The graphic shown while the toggle is on.</summary>
    [field: Serialized]
    public Graphic? Checkmark { get; set; }

    public ValueChangedList<bool> OnValueChanged => onValueChanged;

    public void SetIsOnSilently(bool value) => isOn = value;

    internal override void Click() => IsOn = !isOn;
}
