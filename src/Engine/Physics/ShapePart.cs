using System.Numerics;

namespace BandanaTrail.Engine;

/// <summary>One convex piece of a collider in its body's frame; each piece is one fixture in the world.</summary>
internal sealed class ShapePart
{
    public PartKind Kind;
    public readonly Vector2[] Verts = new Vector2[8];
    public int Count;
    public Vector2 Center;
    public float Radius;

    /// <summary>A four-sided polygon whose opposite sides are parallel (every baked box): two axes suffice.</summary>
    public bool Parallel;
    public Collider Owner = null!;
    public nkast.Aether.Physics2D.Dynamics.Fixture? Fixture;

    // Where the world's own index files the piece's proxy: the cells it covers, or checked by every search.
    public bool InGrid, Everywhere;
    public int GX0, GY0, GX1, GY1;

    /// <summary>The proxy's fat box as the library had it when the piece was last filed (it is filed after every change).</summary>
    public nkast.Aether.Physics2D.Collision.AABB Fat;

    /// <summary>The index search that last looked at the piece (each is looked at once per search).</summary>
    public int Mark;
}
