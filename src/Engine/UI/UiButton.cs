using System.Numerics;

namespace BandanaTrail.Engine.UI;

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
