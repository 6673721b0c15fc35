using System.Numerics;

namespace BandanaTrail.Engine;

public enum PointerPhase { Down, Move, Up }

/// <summary>One pointer change in virtual-screen pixels (origin top-left of the 16:9 reference screen).</summary>
public readonly record struct PointerEvent(int PointerId, PointerPhase Phase, Vector2 Position);

/// <summary>A menu step from keys or a gamepad: move the focus, or click the focused button.</summary>
public enum UiNavigation { Up, Down, Left, Right, Submit }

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

    public void Clear()
    {
        Pointers.Clear();
        Stick = Vector2.Zero;
        ButtonPresses.Clear();
        Navigation.Clear();
    }

    public void CopyFrom(InputFrame other)
    {
        Clear();
        Pointers.AddRange(other.Pointers);
        Stick = other.Stick;
        ButtonPresses.AddRange(other.ButtonPresses);
        Navigation.AddRange(other.Navigation);
    }
}

/// <summary>The current frame's input, fed by the host (window, headless runner, replay) before each tick.</summary>
public static class Input
{
    private static readonly InputFrame Current = new();

    /// <summary>Input delivered this frame.</summary>
    public static InputFrame Frame => Current;

    /// <summary>Keyboard or gamepad stick, length at most 1.</summary>
    public static Vector2 Stick => Current.Stick;

    public static void Feed(InputFrame frame) => Current.CopyFrom(frame);

    public static void PushPointer(PointerEvent e) => Current.Pointers.Add(e);

    public static void SetStick(Vector2 stick)
    {
        var len = stick.Length();
        Current.Stick = len > 1f ? stick / len : stick;
    }

    public static void PressButton(string tag) => Current.ButtonPresses.Add(tag);

    public static void Navigate(UiNavigation step) => Current.Navigation.Add(step);

    internal static void EndFrame()
    {
        // The stick is a held state the host sets each frame; events are one-shot.
        Current.Pointers.Clear();
        Current.ButtonPresses.Clear();
        Current.Navigation.Clear();
    }

    internal static void Reset() => Current.Clear();
}
