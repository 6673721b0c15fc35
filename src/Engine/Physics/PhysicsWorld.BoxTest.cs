using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace BandanaTrail.Engine;

public sealed partial class PhysicsWorld
{
    private BroadPhaseQueryCallback? _anyQuery;
    private bool _anyFound;

    /// <summary>
    /// Whether a collider the mask lets queries see (triggers as ray casts see them) has its broad-phase box
    /// in the given box. False means no ray cast or overlap test lying inside the box can hit anything, so a
    /// component can skip several short rays with one look; true says only that one might.
    /// </summary>
    internal bool AnyInBox(Vector2 min, Vector2 max, LayerMask mask)
    {
        if (_disposed) return false;
        SyncTransforms();
        _mask = mask;
        _anyFound = false;
        var box = new AABB(new AVec(min.X, min.Y), new AVec(max.X, max.Y));
        if (SearchLibraryTree)
        {
            _anyQuery ??= AnyInBoxCallback;
            _broadPhase.Query(_anyQuery, ref box);
        }
        else
        {
            // Our index gives the same pieces as the tree; which one is found first does not matter here.
            _anyGrid ??= AnyInBoxGridCallback;
            GridSearch(ref box, _anyGrid);
        }
        return _anyFound;
    }

    private Action<ShapePart>? _anyGrid;

    private void AnyInBoxGridCallback(ShapePart part)
    {
        if (!_anyFound && part.Owner.Slot is { } s && Accepts(part, s, _mask)) _anyFound = true;
    }

    private bool AnyInBoxCallback(int proxyId)
    {
        var proxy = _broadPhase.GetProxy(proxyId);
        if (proxy.Fixture.Tag is not ShapePart part || part.Owner.Slot is not { } s) return true;
        if (!Accepts(part, s, _mask)) return true;
        _anyFound = true;
        return false;
    }
}
