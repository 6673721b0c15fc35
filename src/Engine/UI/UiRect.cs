using System.Numerics;

namespace BandanaTrail.Engine;

/// <summary>
/// A UI element's rectangle inside its parent's: anchors (0..1 of the parent), pivot (0..1 of itself), the
/// anchored position of the pivot from the anchor point, and the size. Units are canvas pixels, y up.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    /// <summary>Size beyond what the anchors span (equals the size when both anchors coincide).</summary>
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>This rectangle as drawn, in canvas pixels (origin bottom-left of the canvas).</summary>
    public (Vector2 Min, Vector2 Size) CanvasRect => UI.UiLayout.CanvasRect(this);

    /// <summary>Width and height in the rectangle's own units (canvas pixels before any local scale).</summary>
    public Vector2 Size => UI.UiLayout.FrameOf(Object).Size;

    /// <summary>The rectangle relative to its pivot in its own units: bottom-left corner and size.</summary>
    public (Vector2 Min, Vector2 Size) LocalRect
    {
        get
        {
            var f = UI.UiLayout.FrameOf(Object);
            return (f.LocalMin, f.Size);
        }
    }

    /// <summary>Local point (relative to the pivot) under a screen position; false when it cannot be mapped.</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, Camera? eventCamera, out Vector2 local) =>
        UI.UiLayout.ScreenPointToLocal(this, screenPoint, eventCamera, out local);

    public bool ContainsScreenPoint(Vector2 screenPoint) => UI.UiLayout.Contains(this, screenPoint);
}

/// <summary>Root of a screen-space UI: scales its reference resolution to the virtual screen.</summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(1920, 1080);
    /// <summary>Canvases with a higher order draw on top and get touches first.</summary>
    public int SortingOrder;
    /// <summary>
    /// Placed in the world (bars above enemies) instead of over the screen: the canvas's reference
    /// resolution is centred on its object and each canvas pixel is <see cref="WorldUnitsPerPixel"/> units.
    /// </summary>
    public bool WorldSpace;
    public float WorldUnitsPerPixel = 0.01f;

    protected override void OnEnable() => UI.UiLayout.Register(this);

    protected override void OnDisable() => UI.UiLayout.Unregister(this);
}

/// <summary>Fades and switches off touches for a whole subtree; groups nest (alpha multiplies).</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    /// <summary>Whether elements in the group catch touches.</summary>
    public bool BlocksTouches = true;
    /// <summary>Stop inheriting from groups above.</summary>
    public bool IgnoreParentGroups;
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A UI picture with colour, optional fill, and whether it catches touches.</summary>
public sealed class UiImage : Component
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public bool AcceptsTouches = true;
    /// <summary>Draw only a part of the image (bars, cooldowns).</summary>
    public bool Filled;
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>0 = from left/bottom, 1 = from right/top.</summary>
    public int FillOrigin;
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
    private float _fill = 1f;
    /// <summary>Keep the sprite's aspect inside the rectangle.</summary>
    public bool PreserveAspect;
}

public enum TextAlign { Left, Center, Right }

/// <summary>A text label drawn with the shipped font.</summary>
public sealed class UiText : Component
{
    public string Text = "";
    public float FontSize = 36f;
    public Color Color = Color.White;
    /// <summary>The face colour of the font material, multiplied with Color (pulses set it); an alpha above 1 glows.</summary>
    public Color FaceColor = Color.White;
    public TextAlign Align = TextAlign.Center;
    public bool Bold;
    public Color OutlineColor = new(0, 0, 0, 0.6f);
    public float OutlineWidth = 2f;
    public bool AcceptsTouches;
}

/// <summary>A pressable button; the click calls its bound operations.</summary>
public sealed class UiButton : Component
{
    public bool Interactable = true;
    public Color NormalColor = Color.White;
    public Color PressedColor = new(0.75f, 0.75f, 0.75f, 1f);
    public Color DisabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);
    public List<BoundCall> OnClick = new();
    /// <summary>Keys and gamepad start on this button when nothing has the focus yet.</summary>
    public bool DefaultFocus;

    /// <summary>Raised on click after the bound operations (code listeners).</summary>
    public event Action? Clicked;

    /// <summary>A pointer that pressed the button is still down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Keys or a gamepad have put the focus on this button.</summary>
    public bool IsFocused => ReferenceEquals(UI.UiFocus.Focused, this);

    /// <summary>Usable: interactable itself and in every group above, enabled and active.</summary>
    public bool IsUsable => Interactable && IsActiveAndEnabled && UI.UiLayout.GroupInteractable(Object);

    /// <summary>The tint for the button's own image: disabled, pressed or normal.</summary>
    public Color CurrentColor => !IsUsable ? DisabledColor : IsPressed ? PressedColor : NormalColor;

    public void Click()
    {
        if (!IsUsable) return;
        foreach (var call in OnClick.ToArray()) call.Invoke();
        if (Clicked is null) return;
        try
        {
            Clicked.Invoke();
        }
        catch (Exception e)
        {
            Scene.ReportException(this, e);
        }
    }
}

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

/// <summary>A pointer event as UI handlers see it.</summary>
public sealed class PointerData
{
    public int PointerId { get; init; }
    public Vector2 Position { get; init; }
    /// <summary>The camera the press was made through (null for screen-space canvases).</summary>
    public Camera? PressCamera { get; init; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerData e);
}

public interface IPointerDragHandler
{
    void OnDrag(PointerData e);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerData e);
}
