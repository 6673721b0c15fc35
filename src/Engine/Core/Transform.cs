/*
 * Stores an object's place relative to its parent and derives the world matrix and rotation from
 * it on demand. The local fields are the source: changing them runs MarkDirty, which flags the
 * whole subtree and tells the listeners. The next world read goes through Refresh, which brings
 * the ancestors up to date and rebuilds the cache. World setters convert through the parent into
 * local values, and SetParent can do the same to keep the world pose.
 */
using System.Numerics;

namespace BandanaTrail.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object in its parent's space. Rotations are full 3D; the game
/// plays in the x/y plane, so a half turn about y mirrors the object and everything under it.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    /// <summary>
    /// World pose caches, right only while _dirty is false; it starts true, so the first read
    /// builds them.
    /// </summary>
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;
    /// <summary>
    /// Head of a chain linked through each listener's NextListener, so a listener can hang on one
    /// transform at a time.
    /// </summary>
    private TransformListener? _listeners;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }

    public Transform? Parent => _parent;

    public TransformChildren Children => new(_children);

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Bumped on every change of this transform or an ancestor; physics uses it to spot moves made by code.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalizing on write keeps repeated Rotate calls from drifting off unit length.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return _localToWorld.Translation;
        }
        set
        {
            if (_parent is null) LocalPosition = value;
            else LocalPosition = _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set
        {
            // The parent's turn is taken out: with the parent at 90 degrees about z and a wanted
            // 120, the local rotation becomes 30.
            if (_parent is null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>The world scale, ignoring shear.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            // Multiplies axis by axis up the chain, whatever the rotations between: a local 3
            // under a parent of 2 gives 6.
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Refresh();
            Matrix4x4.Invert(_localToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>True when the world x axis of this object points to -x (turned about y, or scaled negative).</summary>
    public bool IsMirrored
    {
        get
        {
            var m = LocalToWorld;
            // The sign of the x/y determinant decides: a half turn about y gives -1 * 1 = -1, so
            // true; a half turn about z gives -1 * -1 = 1, so false.
            return m.M11 * m.M22 - m.M12 * m.M21 < 0;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>
    /// Applies scale and rotation but not position, while TransformDirection applies rotation
    /// alone.
    /// </summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    /// <summary>Rotates by Euler angles (degrees), in the object's own space or in world space.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = MathUtil.Euler(eulerDegrees);
        // In a quaternion product the right factor acts first, so q stands right for a turn about
        // the object's own axes and left for the world's.
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    /// <summary>
    /// Scale doesn't stretch a Self move: on an object turned half about y, (1, 0, 0) moves it by
    /// (-1, 0, 0) in world space at any scale.
    /// </summary>
    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        if (space == Space.World) Position += delta;
        else Position += TransformDirection(delta);
    }

    /// <summary>Re-parents; with keepWorld the object stays where it is on screen.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        // Checked before anything changes, so a refused parent leaves the tree as it was; starting
        // at the new parent also catches an object made its own parent.
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Object.Name}' cannot become a child of its own descendant.");

        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        // Read while the old parent is still linked, as these values are worked out through it.
        if (keepWorld)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        SceneObject.LayoutVersion++;
        if (parent is not null && parent.Object.Scene != Object.Scene && parent.Object.Scene is not null)
            Object.MoveToScene(parent.Object.Scene);

        // Writing the fields directly leaves one MarkDirty below to send a single notice instead
        // of three. Without keepWorld the local values stay and now count from the new parent.
        if (keepWorld)
        {
            if (parent is null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();
        Object.OnParentChanged();
    }

    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.Object.Name == name) return c;
        return null;
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    /// <summary>
    /// Counts a transform as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    internal void DetachChild(Transform child)
    {
        // Children are destroyed last-first, so search from the end.
        var i = _children.LastIndexOf(child);
        if (i >= 0) _children.RemoveAt(i);
    }

    /// <summary>
    /// A parent scale of 0 can't be divided out, so the world value is kept; otherwise 6 under 2
    /// gives 3.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Starts telling a listener about every change of this transform or an ancestor.</summary>
    internal void AddListener(TransformListener listener)
    {
        listener.NextListener = _listeners;
        _listeners = listener;
    }

    internal void RemoveListener(TransformListener listener)
    {
        // The head has no predecessor to relink, so it is handled apart.
        if (_listeners == listener)
        {
            _listeners = listener.NextListener;
            listener.NextListener = null;
            return;
        }
        for (var l = _listeners; l is not null; l = l.NextListener)
        {
            if (l.NextListener != listener) continue;
            l.NextListener = listener.NextListener;
            listener.NextListener = null;
            return;
        }
    }

    /// <summary>
    /// Must run after a local field or the parent link changes, or world reads keep returning the
    /// old cache.
    /// </summary>
    private void MarkDirty()
    {
        Version++;
        for (var l = _listeners; l is not null; l = l.NextListener) l.TransformChanged();
        _dirty = true;
        // Already dirty or not, every child's version and listeners hear of the change.
        var children = _children;
        for (var i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void Refresh()
    {
        // A clean transform has clean ancestors, since marking reaches the whole subtree and a
        // rebuild refreshes the parent first, so its own flag is enough.
        if (!_dirty) return;
        // Vectors are rows here, so the leftmost matrix acts first: scale, rotate, move, then the
        // parent's matrix.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }
}
