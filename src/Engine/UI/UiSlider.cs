using System.Numerics;

namespace BandanaTrail.Engine.UI;

/// <summary>
/// A horizontal value bar (the loading bar); its fill image shows the value. When interactable, pressing
/// and dragging across it sets the value.
/// </summary>
public sealed class UiSlider : Component, IPointerDownHandler, IPointerDragHandler
{
    public float MinValue;
    public float MaxValue = 1f;
    public UiImage? Fill;
    public bool Interactable;

    /// <summary>The value, always within MinValue..MaxValue (MinValue when the range is empty).</summary>
    public float Value
    {
        get => Clamp(_value);
        set
        {
            _value = float.IsNaN(value) ? MinValue : value;
            Sync();
        }
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => MaxValue > MinValue ? (Value - MinValue) / (MaxValue - MinValue) : 0f;
        set => Value = MinValue + Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f) * (MaxValue - MinValue);
    }

    private float _value;

    private float Clamp(float v) => MaxValue > MinValue ? Math.Clamp(v, MinValue, MaxValue) : MinValue;

    /// <summary>Writes the value into the fill image.</summary>
    public void Sync()
    {
        if (Fill is { IsDestroyed: false }) Fill.FillAmount = NormalizedValue;
    }

    protected override void OnEnable() => Sync();

    // The range or the fill may be changed directly; the bar is right again before drawing.
    protected override void LateFrameUpdate() => Sync();

    public void OnPointerDown(PointerData e) => SetFromPointer(e);

    public void OnDrag(PointerData e) => SetFromPointer(e);

    private void SetFromPointer(PointerData e)
    {
        if (!Interactable || !UI.UiLayout.GroupInteractable(Object)) return;
        var rect = GetComponent<UiRect>();
        if (rect is null || !rect.ScreenPointToLocal(e.Position, e.PressCamera, out var local)) return;
        var (min, size) = rect.LocalRect;
        if (size.X == 0) return;
        NormalizedValue = (local.X - min.X) / size.X;
    }
}
