using System.Numerics;

namespace Mirrorbeat.Engine.UI;

/// <summary>
/// A horizontal value slider. Changing <see cref="Value"/> (by code or by dragging) fires
/// <see cref="OnValueChanged"/> when the value actually changes.
/// </summary>
public sealed class Slider : Selectable
{
    private float value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    /// <summary>The filled part; its right anchor follows the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>The knob; its anchors follow the value.</summary>
    public RectTransform? HandleRect { get; set; }

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>How far Left and Right move the value while the slider has the focus (a twentieth of the range unless set).</summary>
    public float KeyStep { get; set; } = float.NaN;

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;

    /// <summary>Sets the value without firing the change event.</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    internal override void PointerDown(Vector2 local) => PointerDrag(local);

    internal override void PointerDrag(Vector2 local)
    {
        if (Interactable)
        {
            Value = MinValue + Math.Clamp(local.X, 0f, 1f) * (MaxValue - MinValue);
        }
    }

    internal override bool Step(int direction)
    {
        float step = float.IsNaN(KeyStep) ? (MaxValue - MinValue) / 20 : KeyStep;
        // Whole hundredths of the step, so a row of steps lands on 0.55 and not on 0.55000007.
        float raw = Value + direction * step;
        float grain = step / 100;
        Value = grain > 0 ? MathF.Round(raw / grain) * grain : raw;
        return true;
    }

    protected override void Awake() => UpdateVisuals();

    private void Set(float newValue, bool notify)
    {
        float clamped = float.IsNaN(newValue) ? MinValue : Math.Clamp(newValue, MinValue, MaxValue);
        if (WholeNumbers)
        {
            clamped = MathF.Round(clamped);
        }
        if (clamped == value)
        {
            return;
        }
        value = clamped;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (FillRect is not null)
        {
            FillRect.AnchorMin = new Vector2(0, 0);
            FillRect.AnchorMax = new Vector2(t, 1);
        }
        if (HandleRect is not null)
        {
            HandleRect.AnchorMin = new Vector2(t, 0.5f);
            HandleRect.AnchorMax = new Vector2(t, 0.5f);
        }
    }
}
