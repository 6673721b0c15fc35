using System.Numerics;
using BandanaTrail.Desktop.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using XnaButtons = Microsoft.Xna.Framework.Input.Buttons;

namespace BandanaTrail.Desktop.Controls;

/// <summary>What the window itself should do this frame (not game input).</summary>
/// <summary>What the window's own keys asked for this frame: full screen (F11, Alt+Enter), outlines (F3), reload (F5).</summary>
internal readonly record struct WindowCommands(bool ToggleFullscreen, bool ToggleOutlines = false, bool Reload = false);

/// <summary>
/// Turns device states into the engine's input: the mouse is pointer 0, each finger its own pointer,
/// keyboard and gamepad drive the stick and press the on-screen buttons by their tags, and send menu steps.
/// </summary>
internal sealed class InputMapper
{
    /// <summary>Keyboard diagonals lean to the side so a diagonal still runs (x ≥ 0.8) and climbs (y ≥ 0.3).</summary>
    public static readonly Vector2 KeyDiagonal = new(0.8f, 0.6f);

    public const float WalkFactor = 0.5f;
    public const float TriggerThreshold = 0.5f;

    // The on-screen buttons keys press by tag, with the gamepad button for each.
    private static readonly (string Tag, Func<KeyMap, Keys[]> KeyList, XnaButtons Pad)[] Actions =
    {
        ("JumpButton", m => m.Jump, XnaButtons.A),
        ("DaggerHitButton", m => m.Dagger, XnaButtons.X),
        ("PickaxeStrikeButton", m => m.Pickaxe, XnaButtons.B),
        ("CrossbowShotButton", m => m.Crossbow, XnaButtons.Y),
        ("PauseGame", m => m.Pause, XnaButtons.Start),
    };

    private static readonly Dictionary<Keys, string> KeyNameCache = Enum.GetValues<Keys>().Distinct().ToDictionary(k => k, k => k.ToString());

    /// <summary>A held direction steps once, then again after this long, then every <see cref="NavRepeatInterval"/>.</summary>
    public const double NavRepeatDelay = 0.4;
    public const double NavRepeatInterval = 0.12;
    public const float NavStickThreshold = 0.5f;

    private readonly bool[] _actionHeld = new bool[Actions.Length];
    private UiNavigation? _navHeld;
    private double _navNextAt;
    private bool _submitHeld;
    private bool _mouseHeld;
    private Vector2 _mouseLast;
    private bool _fullscreenHeld;
    private bool _outlinesHeld;
    private bool _reloadHeld;
    private readonly Dictionary<int, int> _touchPointer = new();
    private readonly Keys[] _pressedNow = new Keys[16];
    private int _pressedNowCount;
    private readonly Keys[] _pressedBefore = new Keys[16];
    private int _pressedBeforeCount;
    private KeyBindings? _mapFrom;
    private int _mapVersion = -1;
    private KeyMap _map = KeyMap.Default;

    /// <summary>The bindings in force: the player's settings unless a test gives its own.</summary>
    public Func<KeyBindings> Bindings { get; init; } = static () => GameSettings.Current.Keys;

    private KeyMap Map()
    {
        var b = Bindings();
        if (!ReferenceEquals(b, _mapFrom) || b.Version != _mapVersion)
        {
            _map = new KeyMap(b);
            _mapFrom = b;
            _mapVersion = b.Version;
        }
        return _map;
    }
    private readonly bool[] _pointerSlotUsed = new bool[17];

    /// <summary>Feeds one frame of device state to <see cref="Engine.Input"/>.</summary>
    public WindowCommands Update(KeyboardState keys, GamePadState pad, in MouseState mouse, TouchCollection touches,
        in Letterbox box, bool windowFocused, MouseClicks clicks = default, double? now = null)
    {
        if (!windowFocused)
        {
            // Keys held when focus went away would otherwise stay "held" forever.
            keys = default;
            pad = default;
        }

        var map = Map();
        BandanaTrail.Engine.Controls.Input.SetStick(Stick(keys, pad, map));

        for (var i = 0; i < Actions.Length; i++)
        {
            var (tag, keyList, button) = Actions[i];
            var held = pad.IsButtonDown(button) || KeyMap.AnyDown(keys, keyList(map));
            if (held && !_actionHeld[i]) BandanaTrail.Engine.Controls.Input.PressButton(tag);
            _actionHeld[i] = held;
        }

        Navigation(keys, pad, now ?? Clock.RealTime, map);
        NewKeys(keys);

        MousePointer(mouse, box, windowFocused, clicks);
        TouchPointers(touches, box);

        var alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        var fs = KeyMap.AnyDown(keys, map.FullScreen) || (alt && keys.IsKeyDown(Keys.Enter));
        var toggle = fs && !_fullscreenHeld;
        _fullscreenHeld = fs;
        var f3 = keys.IsKeyDown(Keys.F3);
        var outlines = f3 && !_outlinesHeld;
        _outlinesHeld = f3;
        var f5 = keys.IsKeyDown(Keys.F5);
        var reload = f5 && !_reloadHeld;
        _reloadHeld = f5;
        return new WindowCommands(toggle, outlines, reload);
    }

    /// <summary>
    /// Menu steps from the same keys as the stick, plus Return/Space/A to submit. The engine decides whether a
    /// step moves the focus or the stick has them (in a map without a popup), so both are always sent.
    /// </summary>
    private void Navigation(in KeyboardState keys, in GamePadState pad, double now, KeyMap map)
    {
        var dir = NavDirection(keys, pad, map);
        if (dir != _navHeld)
        {
            if (dir is { } d) BandanaTrail.Engine.Controls.Input.Navigate(d);
            _navNextAt = now + NavRepeatDelay;
        }
        else if (dir is { } held && now >= _navNextAt)
        {
            BandanaTrail.Engine.Controls.Input.Navigate(held);
            _navNextAt = now + NavRepeatInterval;
        }
        _navHeld = dir;

        // Alt+Return toggles fullscreen instead.
        var alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        var submit = pad.IsButtonDown(XnaButtons.A);
        foreach (var k in map.MenuPress)
            submit |= keys.IsKeyDown(k) && !(alt && k == Keys.Enter);
        if (submit && !_submitHeld) BandanaTrail.Engine.Controls.Input.Navigate(UiNavigation.Submit);
        _submitHeld = submit;
    }

    /// <summary>The direction keys, d-pad or left stick point to; up/down win over left/right when both are held.</summary>
    public static UiNavigation? NavDirection(in KeyboardState keys, in GamePadState pad) => NavDirection(keys, pad, KeyMap.Default);

    private static UiNavigation? NavDirection(in KeyboardState keys, in GamePadState pad, KeyMap map)
    {
        var up = KeyMap.AnyDown(keys, map.Up) || pad.IsButtonDown(XnaButtons.DPadUp);
        var down = KeyMap.AnyDown(keys, map.Down) || pad.IsButtonDown(XnaButtons.DPadDown);
        var left = KeyMap.AnyDown(keys, map.Left) || pad.IsButtonDown(XnaButtons.DPadLeft);
        var right = KeyMap.AnyDown(keys, map.Right) || pad.IsButtonDown(XnaButtons.DPadRight);
        if (up != down) return up ? UiNavigation.Up : UiNavigation.Down;
        if (left != right) return left ? UiNavigation.Left : UiNavigation.Right;
        var t = pad.ThumbSticks.Left;
        if (MathF.Max(MathF.Abs(t.X), MathF.Abs(t.Y)) < NavStickThreshold) return null;
        // The stick's y grows upwards.
        if (MathF.Abs(t.Y) >= MathF.Abs(t.X)) return t.Y > 0 ? UiNavigation.Up : UiNavigation.Down;
        return t.X > 0 ? UiNavigation.Right : UiNavigation.Left;
    }

    /// <summary>Stick from arrows/WASD or the left stick and d-pad; Shift or a held trigger halves it.</summary>
    public static Vector2 Stick(in KeyboardState keys, in GamePadState pad) => Stick(keys, pad, KeyMap.Default);

    private static Vector2 Stick(in KeyboardState keys, in GamePadState pad, KeyMap map)
    {
        var left = KeyMap.AnyDown(keys, map.Left) || pad.IsButtonDown(XnaButtons.DPadLeft);
        var right = KeyMap.AnyDown(keys, map.Right) || pad.IsButtonDown(XnaButtons.DPadRight);
        var up = KeyMap.AnyDown(keys, map.Up) || pad.IsButtonDown(XnaButtons.DPadUp);
        var down = KeyMap.AnyDown(keys, map.Down) || pad.IsButtonDown(XnaButtons.DPadDown);
        var x = (right ? 1 : 0) - (left ? 1 : 0);
        var y = (up ? 1 : 0) - (down ? 1 : 0);
        Vector2 stick;
        if (x != 0 && y != 0) stick = new Vector2(x * KeyDiagonal.X, y * KeyDiagonal.Y);
        else if (x != 0 || y != 0) stick = new Vector2(x, y);
        else
        {
            var t = pad.ThumbSticks.Left;
            stick = new Vector2(t.X, t.Y);
            var len = stick.Length();
            if (len > 1f) stick /= len;
        }
        var walk = KeyMap.AnyDown(keys, map.Walk)
                   || pad.Triggers.Left > TriggerThreshold || pad.Triggers.Right > TriggerThreshold;
        return walk ? stick * WalkFactor : stick;
    }

    /// <summary>
    /// The mouse as pointer 0, from the polled button state; <paramref name="clicks"/> (button events since the
    /// last frame) bring back a click that began and ended between two frames, and a release and press between two.
    /// </summary>
    private void MousePointer(in MouseState mouse, in Letterbox box, bool focused, MouseClicks clicks)
    {
        var pos = box.WindowToVirtual(new Vector2(mouse.X, mouse.Y));
        var down = focused && mouse.LeftButton == ButtonState.Pressed;
        if (down && !_mouseHeld) BandanaTrail.Engine.Controls.Input.PushPointer(new PointerEvent(0, PointerPhase.Down, pos));
        else if (down && clicks.Ups > 0)
        {
            BandanaTrail.Engine.Controls.Input.PushPointer(new PointerEvent(0, PointerPhase.Up, _mouseLast));
            BandanaTrail.Engine.Controls.Input.PushPointer(new PointerEvent(0, PointerPhase.Down, pos));
        }
        else if (down && pos != _mouseLast) BandanaTrail.Engine.Controls.Input.PushPointer(new PointerEvent(0, PointerPhase.Move, pos));
        else if (!down && _mouseHeld) BandanaTrail.Engine.Controls.Input.PushPointer(new PointerEvent(0, PointerPhase.Up, pos));
        else if (!down && focused && clicks.Downs > 0)
        {
            BandanaTrail.Engine.Controls.Input.PushPointer(new PointerEvent(0, PointerPhase.Down, pos));
            BandanaTrail.Engine.Controls.Input.PushPointer(new PointerEvent(0, PointerPhase.Up, pos));
        }
        // A mouse moved while a button has the keyboard focus: the player went back to the mouse, so the
        // engine hears of it (and drops the highlight). Only then, to keep recordings small.
        else if (!down && focused && UiFocus.Focused is not null && Vector2.DistanceSquared(pos, _mouseLast) > 4f)
            BandanaTrail.Engine.Controls.Input.PushPointer(new PointerEvent(0, PointerPhase.Move, pos));
        _mouseHeld = down;
        _mouseLast = pos;
    }

    /// <summary>Names every key that went down since the last frame (the settings' rebinding listens to them).</summary>
    private void NewKeys(in KeyboardState keys)
    {
        Array.Copy(_pressedNow, _pressedBefore, _pressedNowCount);
        _pressedBeforeCount = _pressedNowCount;
        _pressedNowCount = keys.GetPressedKeyCount();
        if (_pressedNowCount > _pressedNow.Length) _pressedNowCount = 0; // a hand on the keyboard: no key can be picked from that
        if (_pressedNowCount > 0) keys.GetPressedKeys(_pressedNow);
        for (var i = 0; i < _pressedNowCount; i++)
        {
            var k = _pressedNow[i];
            if (Array.IndexOf(_pressedBefore, k, 0, _pressedBeforeCount) < 0 && KeyNameCache.TryGetValue(k, out var name))
                BandanaTrail.Engine.Controls.Input.PressKey(name);
        }
    }

    private void TouchPointers(TouchCollection touches, in Letterbox box)
    {
        foreach (var t in touches)
        {
            var pos = box.WindowToVirtual(new Vector2(t.Position.X, t.Position.Y));
            switch (t.State)
            {
                case TouchLocationState.Pressed:
                    if (_touchPointer.ContainsKey(t.Id)) break;
                    var slot = FreeSlot();
                    if (slot < 0) break; // more fingers than anyone needs: ignore the extra ones
                    _touchPointer[t.Id] = slot;
                    BandanaTrail.Engine.Controls.Input.PushPointer(new PointerEvent(slot, PointerPhase.Down, pos));
                    break;
                case TouchLocationState.Moved:
                    if (_touchPointer.TryGetValue(t.Id, out var moved))
                        BandanaTrail.Engine.Controls.Input.PushPointer(new PointerEvent(moved, PointerPhase.Move, pos));
                    break;
                case TouchLocationState.Released:
                    if (_touchPointer.Remove(t.Id, out var up))
                    {
                        _pointerSlotUsed[up] = false;
                        BandanaTrail.Engine.Controls.Input.PushPointer(new PointerEvent(up, PointerPhase.Up, pos));
                    }
                    break;
            }
        }
    }

    /// <summary>Fingers take pointer ids 1.. (0 is the mouse), reusing the lowest free one.</summary>
    private int FreeSlot()
    {
        for (var i = 1; i < _pointerSlotUsed.Length; i++)
        {
            if (_pointerSlotUsed[i]) continue;
            _pointerSlotUsed[i] = true;
            return i;
        }
        return -1;
    }
}
