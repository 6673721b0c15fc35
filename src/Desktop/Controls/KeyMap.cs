/*
 * Resolves the key names stored for each action into arrays of Keys when constructed, so the
 * checks made every frame only walk short arrays. An instance does not follow later changes to its
 * bindings; InputMapper builds a new one when the bindings object or its Version differs.
 */
using Microsoft.Xna.Framework.Input;

namespace BandanaTrail.Desktop.Controls;

/// <summary>The player's key bindings as window keys, made once per change of the bindings.</summary>
internal sealed class KeyMap
{
    public static readonly KeyMap Default = new(new KeyBindings());

    public Keys[] Left { get; }
    public Keys[] Right { get; }
    public Keys[] Up { get; }
    public Keys[] Down { get; }
    public Keys[] Walk { get; }
    public Keys[] Jump { get; }
    public Keys[] Dagger { get; }
    public Keys[] Pickaxe { get; }
    public Keys[] Crossbow { get; }
    public Keys[] Pause { get; }
    public Keys[] FullScreen { get; }
    public Keys[] MenuPress { get; }

    public KeyMap(KeyBindings bindings)
    {
        // Drops empty names and names that Keys does not know: "", "Left", "Nope" leaves only
        // Keys.Left. An action may therefore end up with an empty array, but not a null one.
        Keys[] Of(string id) => bindings.KeysOf(id).Where(k => k.Length > 0)
                                        .Select(k => Enum.TryParse<Keys>(k, out var key) ? key : Keys.None)
                                        .Where(k => k != Keys.None).ToArray();
        Left = Of("Left");
        Right = Of("Right");
        Up = Of("Up");
        Down = Of("Down");
        Walk = Of("Walk");
        Jump = Of("Jump");
        Dagger = Of("Dagger");
        Pickaxe = Of("Pickaxe");
        Crossbow = Of("Crossbow");
        Pause = Of("Pause");
        FullScreen = Of("FullScreen");
        MenuPress = Of("MenuPress");
    }

    /// <summary>
    /// An empty list gives false, so an action without keys is never held.
    /// </summary>
    public static bool AnyDown(in KeyboardState keys, Keys[] list)
    {
        foreach (var k in list)
            if (keys.IsKeyDown(k)) return true;
        return false;
    }
}
