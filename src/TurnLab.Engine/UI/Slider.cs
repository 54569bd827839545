using System.Numerics;

namespace TurnLab.Engine.UI;

/// <summary>A horizontal slider from <see cref="MinValue"/> to <see cref="MaxValue"/>; pressing or dragging on it sets the value.</summary>
public sealed class Slider : Selectable
{

    [Serialized]
    private float value;

    [Serialized]
    private ValueChangedList<float> onValueChanged = new();

    [field: Serialized]
    public float MinValue { get; set; }

    [field: Serialized]
    public float MaxValue { get; set; } = 1f;

    [field: Serialized]
    public bool WholeNumbers { get; set; }

    [field: Serialized]
    public Color FillColor { get; set; } = new(0.3f, 0.7f, 1f, 1f);

    /// <summary>The rectangle of the slider's handle, when the scene gives it one (its picture lives there).</summary>
    [field: Serialized]
    public RectTransform? HandleRect { get; set; }

    public float Value
    {
        get => value;
        set
        {
            var v = Math.Clamp(value, MinValue, MaxValue);
            if (WholeNumbers)
            {
                v = MathF.Round(v);
            }

            if (v == this.value)
            {
                return;
            }

            this.value = v;
            onValueChanged.Invoke(v);
        }
    }

    /// <summary>Where the value sits between the ends, 0 to 1.</summary>
    public float NormalizedValue => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;

    public ValueChangedList<float> OnValueChanged => onValueChanged;

    internal override void PointerDown(Vector2 point, Rect rect) => SetFromPoint(point, rect);

    internal override void PointerDrag(Vector2 point, Rect rect) => SetFromPoint(point, rect);

    private void SetFromPoint(Vector2 point, Rect rect)
    {
        var t = rect.Width > 0 ? Math.Clamp((point.X - rect.X) / rect.Width, 0f, 1f) : 0f;
        Value = MinValue + ((MaxValue - MinValue) * t);
    }
}
