using System.Numerics;

namespace BandanaTrail.Engine.Controls;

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

    public static void PressKey(string keyName) => Current.KeysPressed.Add(keyName);

    internal static void EndFrame()
    {
        // The stick is a held state the host sets each frame; events are one-shot.
        Current.Pointers.Clear();
        Current.ButtonPresses.Clear();
        Current.Navigation.Clear();
        Current.KeysPressed.Clear();
    }

    internal static void Reset() => Current.Clear();
}
