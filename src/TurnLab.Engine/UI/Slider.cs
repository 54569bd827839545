using System.Numerics;

namespace TurnLab.Engine.UI;

/// <summary>A horizontal slider from <see cref="MinValue"/> to <see cref="MaxValue"/>; pressing or dragging on it sets the value.</summary>
public sealed class Slider : Selectable
{
    [Serialized]
    private RectTransform? handleRect;

    [Serialized]
    private float minValue;

    [Serialized]
    private float maxValue = 1f;

    [Serialized]
    private float value;

    [Serialized]
    private bool wholeNumbers;

    [Serialized]
    private Color fillColor = new(0.3f, 0.7f, 1f, 1f);

    [Serialized]
    private ValueChangedList<float> onValueChanged = new();

    public float MinValue
    {
        get => minValue;
        set => minValue = value;
    }

    public float MaxValue
    {
        get => maxValue;
        set => maxValue = value;
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set => wholeNumbers = value;
    }

    public Color FillColor
    {
        get => fillColor;
        set => fillColor = value;
    }

    /// <summary>The rectangle of the slider's handle, when the scene gives it one (its picture lives there).</summary>
    public RectTransform? HandleRect
    {
        get => handleRect;
        set => handleRect = value;
    }

    public float Value
    {
        get => value;
        set
        {
            var v = Math.Clamp(value, minValue, maxValue);
            if (wholeNumbers)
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
    public float NormalizedValue => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0f;

    public ValueChangedList<float> OnValueChanged => onValueChanged;

    internal override void PointerDown(Vector2 point, Rect rect) => SetFromPoint(point, rect);

    internal override void PointerDrag(Vector2 point, Rect rect) => SetFromPoint(point, rect);

    private void SetFromPoint(Vector2 point, Rect rect)
    {
        var t = rect.Width > 0 ? Math.Clamp((point.X - rect.X) / rect.Width, 0f, 1f) : 0f;
        Value = minValue + ((maxValue - minValue) * t);
    }
}
