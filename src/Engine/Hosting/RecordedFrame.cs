using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace BandanaTrail.Engine.Hosting;

/// <summary>One frame of recorded input.</summary>
public sealed class RecordedFrame
{
    /// <summary>This frame's real length when it differs from the recording's (window runs).</summary>
    public float? FrameTime { get; set; }
    public Vector2 Stick { get; set; }
    public List<string> Presses { get; } = new();
    /// <summary>Menu steps; recordings made before menus took keys simply have none.</summary>
    public List<UiNavigation> Navigation { get; } = new();
    public List<PointerEvent> Pointers { get; } = new();
    /// <summary>Keys pressed by name (what the key-binding settings listen to).</summary>
    public List<string> Keys { get; } = new();

    public static RecordedFrame From(InputFrame input, float? frameTime = null)
    {
        var f = new RecordedFrame { Stick = input.Stick, FrameTime = frameTime };
        f.Presses.AddRange(input.ButtonPresses);
        f.Navigation.AddRange(input.Navigation);
        f.Pointers.AddRange(input.Pointers);
        f.Keys.AddRange(input.KeysPressed);
        return f;
    }

    public void CopyTo(InputFrame input)
    {
        input.Clear();
        input.Stick = Stick;
        input.ButtonPresses.AddRange(Presses);
        input.Navigation.AddRange(Navigation);
        input.Pointers.AddRange(Pointers);
        input.KeysPressed.AddRange(Keys);
    }
}
