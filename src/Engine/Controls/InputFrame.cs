using System.Numerics;

namespace BandanaTrail.Engine.Controls;

/// <summary>What the player did during one frame: pointer changes, the keyboard/gamepad stick and button presses.</summary>
public sealed class InputFrame
{
    public List<PointerEvent> Pointers { get; } = new();

    /// <summary>Stick deflection from keys or a gamepad, length at most 1; zero when untouched.</summary>
    public Vector2 Stick { get; set; }

    /// <summary>Tags of the on-screen buttons pressed this frame by keys or gamepad ("JumpButton", ...).</summary>
    public List<string> ButtonPresses { get; } = new();

    /// <summary>Menu steps this frame, in the order they were made.</summary>
    public List<UiNavigation> Navigation { get; } = new();

    /// <summary>Keyboard keys that went down this frame, by the host's key names ("Space", "F11"); for rebinding.</summary>
    public List<string> KeysPressed { get; } = new();

    public void Clear()
    {
        Pointers.Clear();
        Stick = Vector2.Zero;
        ButtonPresses.Clear();
        Navigation.Clear();
        KeysPressed.Clear();
    }

    public void CopyFrom(InputFrame other)
    {
        Clear();
        Pointers.AddRange(other.Pointers);
        Stick = other.Stick;
        ButtonPresses.AddRange(other.ButtonPresses);
        Navigation.AddRange(other.Navigation);
        KeysPressed.AddRange(other.KeysPressed);
    }
}
