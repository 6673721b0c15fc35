using System.Numerics;

namespace BandanaTrail.Engine;

/// <summary>The scene's 2D physics world.</summary>
public sealed class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    internal void Step(float dt) { }
    internal void DispatchEvents() { }
    public void Dispose() { }

    internal void AddCollider(Collider c) { }
    internal void RemoveCollider(Collider c) { }
    internal void MarkShapeDirty(Collider c) { }
    internal Bounds BoundsOf(Collider c) => default;
    internal void AddBody(RigidBody b) { }
    internal void RemoveBody(RigidBody b) { }
    internal void BodyTypeChanged(RigidBody b) { }
    internal Vector2 GetVelocity(RigidBody b) => b.PendingVelocity;
    internal void SetVelocity(RigidBody b, Vector2 v) { }
    internal float GetAngularVelocity(RigidBody b) => b.PendingAngularVelocity;
    internal void SetAngularVelocity(RigidBody b, float v) { }
    internal void AddForce(RigidBody b, Vector2 f, ForceMode mode) { }
    internal void AddTorque(RigidBody b, float t, ForceMode mode) { }
    internal void MovePosition(RigidBody b, Vector2 p) { }
    internal RayHit RayCast(Vector2 origin, Vector2 direction, float length, LayerMask mask) => default;
    internal Collider? OverlapCircle(Vector2 center, float radius, LayerMask mask) => null;
    internal int OverlapCircleAll(Vector2 center, float radius, LayerMask mask, List<Collider> results) => 0;
}
