using System.Numerics;

namespace BandanaTrail.Engine.UI;

/// <summary>
/// Delivers the frame's pointer events to the topmost UI element that accepts touches. The element a
/// pointer pressed keeps it: its drags and its release go there wherever the pointer moves. Key and
/// gamepad presses of the tagged on-screen buttons travel the same way, as a press and release at the
/// button's centre, so whatever would stop a finger stops them too.
/// </summary>
public static class EventRouter
{
    private sealed class Press
    {
        public int PointerId;
        public Vector2 Position;
        public Camera? Camera;
        public SceneObject? DownTarget;
        public SceneObject? DragTarget;
        public SceneObject? UpTarget;
        public UiButton? Button;
    }

    // Key presses use pointer ids far from any finger's.
    private const int KeyPointerBase = -1_000_000;

    private static readonly List<Press> Pressed = new();
    private static readonly Stack<Press> Pool = new();
    private static Scene? _scene;

    /// <summary>Pointers currently held on an element.</summary>
    public static int HeldPointers => Pressed.Count;

    /// <summary>A scene being torn down: its presses end and it is no longer held here.</summary>
    internal static void Forget(Scene scene)
    {
        if (!ReferenceEquals(scene, _scene)) return;
        foreach (var p in Pressed) Recycle(p);
        Pressed.Clear();
        _scene = null;
    }

    internal static void Dispatch(Scene scene)
    {
        if (!ReferenceEquals(scene, _scene))
        {
            // A new scene: presses on the old one end without a word to objects that are gone.
            foreach (var p in Pressed) Recycle(p);
            Pressed.Clear();
            _scene = scene;
        }
        var frame = Input.Frame;
        var pointers = frame.Pointers;
        var keys = frame.ButtonPresses;
        if (pointers.Count == 0 && keys.Count == 0)
        {
            if (frame.Navigation.Count > 0 || UiFocus.Focused is not null) UiFocus.Update(scene, frame, SubmitFocused);
            return;
        }

        for (var i = 0; i < pointers.Count; i++)
        {
            var e = pointers[i];
            switch (e.Phase)
            {
                case PointerPhase.Down: Down(scene, e.PointerId, e.Position, null); break;
                case PointerPhase.Move: Move(e.PointerId, e.Position); break;
                case PointerPhase.Up: Up(scene, e.PointerId, e.Position); break;
            }
        }

        for (var i = 0; i < keys.Count; i++) PressByTag(scene, keys[i], KeyPointerBase - i);
        UiFocus.Update(scene, frame, SubmitFocused);
    }

    // Submit is a tap at the focused button's centre, so it clicks exactly when a finger would.
    private static readonly Func<UiButton, bool> SubmitFocused = static b =>
        _scene is not null && b.Object is { } o && PressAtCentre(_scene, o, FocusPointerId);

    private const int FocusPointerId = KeyPointerBase - 100_000;

    /// <summary>
    /// Presses and releases the first active UI object with this tag that a touch at its centre would reach, so
    /// one key can serve a button and its stand-in on a screen that covers it (pause and resume).
    /// </summary>
    private static void PressByTag(Scene scene, string tag, int pointerId)
    {
        var first = scene.FindWithTag(tag);
        if (first is null) return;
        if (PressAtCentre(scene, first, pointerId)) return;
        // The first press that lands ends the walk, so the scene's own list is safe to walk.
        var tagged = scene.TaggedObjects(tag);
        for (var i = 0; i < tagged.Count; i++)
        {
            var target = tagged[i];
            if (target.ActiveInHierarchy && !ReferenceEquals(target, first) && PressAtCentre(scene, target, pointerId)) return;
        }
    }

    private static bool PressAtCentre(Scene scene, SceneObject target, int pointerId)
    {
        if (UiLayout.CanvasOf(target) is not { } canvas) return false;
        var (min, size) = UiLayout.FrameOf(target).CanvasRect;
        var at = UiLayout.CanvasToScreen(canvas, min + size * 0.5f);
        if (!Down(scene, pointerId, at, target)) return false;
        Up(scene, pointerId, at);
        return true;
    }

    private static bool Down(Scene scene, int id, Vector2 position, SceneObject? mustHit)
    {
        var old = Find(id);
        if (old is not null) Release(old, old.Position, clickAllowed: false, scene);

        var hit = UiLayout.Raycast(scene, position, out var canvas);
        if (hit is null) return false;
        if (mustHit is not null && !IsSelfOrAncestor(mustHit, hit)) return false;

        var press = Pool.Count > 0 ? Pool.Pop() : new Press();
        press.PointerId = id;
        press.Position = position;
        press.Camera = canvas is { WorldSpace: true } ? Camera.Main : null;
        press.DownTarget = FirstWith<IPointerDownHandler>(hit);
        press.DragTarget = FirstWith<IPointerDragHandler>(hit);
        press.UpTarget = FirstWith<IPointerUpHandler>(hit);
        press.Button = NearestButton(hit);
        Pressed.Add(press);

        if (press.Button is { IsUsable: true } b) b.IsPressed = true;
        if (press.DownTarget is not null)
            Deliver<IPointerDownHandler>(press.DownTarget, Data(press), static (h, e) => h.OnPointerDown(e));
        return true;
    }

    private static void Move(int id, Vector2 position)
    {
        var press = Find(id);
        if (press is null) return;
        press.Position = position;
        if (press.DragTarget is not null)
            Deliver<IPointerDragHandler>(press.DragTarget, Data(press), static (h, e) => h.OnDrag(e));
    }

    private static void Up(Scene scene, int id, Vector2 position)
    {
        var press = Find(id);
        if (press is null) return;
        Release(press, position, clickAllowed: true, scene);
    }

    private static void Release(Press press, Vector2 position, bool clickAllowed, Scene scene)
    {
        Pressed.Remove(press);
        press.Position = position;
        if (press.UpTarget is not null)
            Deliver<IPointerUpHandler>(press.UpTarget, Data(press), static (h, e) => h.OnPointerUp(e));

        var button = press.Button;
        if (button is not null)
        {
            var stillHeld = false;
            foreach (var p in Pressed)
                if (ReferenceEquals(p.Button, button)) stillHeld = true;
            if (!stillHeld) button.IsPressed = false;
            // A click needs the release over the button, with nothing come in between.
            if (clickAllowed && button.IsUsable && button.Object is { } bo)
            {
                var over = UiLayout.Raycast(scene, position, out _);
                if (over is not null && IsSelfOrAncestor(bo, over)) button.Click();
            }
        }
        Recycle(press);
    }

    private static PointerData Data(Press p) => new() { PointerId = p.PointerId, Position = p.Position, PressCamera = p.Camera };

    private static Press? Find(int id)
    {
        foreach (var p in Pressed)
            if (p.PointerId == id) return p;
        return null;
    }

    private static void Recycle(Press p)
    {
        p.DownTarget = p.DragTarget = p.UpTarget = null;
        p.Button = null;
        p.Camera = null;
        Pool.Push(p);
    }

    private static bool IsSelfOrAncestor(SceneObject ancestor, SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.Object, ancestor)) return true;
        return false;
    }

    /// <summary>The element itself or the nearest ancestor with an enabled handler of this kind (events bubble up).</summary>
    private static SceneObject? FirstWith<T>(SceneObject hit) where T : class
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.Object;
        }
        return null;
    }

    private static UiButton? NearestButton(SceneObject hit)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var b = t.Object.GetComponent<UiButton>();
            if (b is not null && b.IsActiveAndEnabled) return b;
        }
        return null;
    }

    /// <summary>Every enabled handler of this kind on the object gets the event; one that throws does not stop the rest.</summary>
    private static void Deliver<T>(SceneObject target, PointerData e, Action<T, PointerData> call) where T : class
    {
        var comps = target.Components;
        var n = comps.Count;
        for (var i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            try
            {
                call(handler, e);
            }
            catch (Exception ex)
            {
                Scene.ReportException(c, ex);
            }
        }
    }
}
