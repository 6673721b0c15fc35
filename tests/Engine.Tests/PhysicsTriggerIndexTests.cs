using CsCheck;
using static Engine.Tests.PhysicsFixture;

namespace Engine.Tests;

/// <summary>
/// Trigger overlaps and ray casts are searched in the world's own index of the broad phase instead of the library's
/// tree. The events and hits must be the very ones the tree gave, in the same order, however the scene is made and moved.
/// </summary>
public sealed class PhysicsTriggerIndexTests
{
    private sealed class Journal : Component
    {
        public List<string> Into = null!;

        private void Add(string what, Collider other) => Into.Add($"{Object.Name}: {what} {other.Object.Name}");

        protected override void TriggerEnter(Collider other) => Add("enter", other);
        protected override void TriggerStay(Collider other) => Add("stay", other);
        protected override void TriggerExit(Collider other) => Add("exit", other);
        protected override void ContactBegin(Contact contact) => Add("begin", contact.Other);
        protected override void ContactEnd(Contact contact) => Add("end", contact.Other);
    }

    public record struct Piece(float X, float Y, float W, float H, bool Trigger, bool Circle, int Kind, float Vx, float Vy);

    // Kind: 0 static, 1 dynamic, 2 kinematic, 3 dynamic with a trigger child, 4 static moved by code now and then.
    private static readonly Gen<Piece> PieceGen =
        Gen.Select(Gen.Float[-20f, 20f], Gen.Float[-6f, 6f], Gen.Float[0.2f, 9f], Gen.Float[0.2f, 3f], Gen.Bool, Gen.Int[0, 6], Gen.Int[0, 4],
                Gen.Select(Gen.Float[-8f, 8f], Gen.Float[-4f, 4f]))
            .Select((x, y, w, h, trig, shape, kind, v) => new Piece(x, y, w, h, trig, shape == 0, kind, v.Item1, v.Item2));

    private static List<string> Play(Piece[] pieces, bool libraryTree, bool checkIndex)
    {
        var loop = NewLoop(new Vector2(0, -3));
        loop.Scene!.Physics.SearchLibraryTree = libraryTree;
        var events = new List<string>();
        Box("floor", 0, -9, 60, 1);
        var moved = new List<SceneObject>();
        for (var i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            var o = new SceneObject("p" + i);
            o.Transform.LocalPosition = new Vector3(p.X, p.Y, 0);
            if (p.Circle) o.AddComponent<CircleCollider>().Radius = p.H / 2;
            else o.AddComponent<BoxCollider>().Size = new Vector2(p.W, p.H);
            o.GetComponent<Collider>()!.IsTrigger = p.Trigger && p.Kind != 3;
            if (p.Kind is 1 or 2 or 3)
            {
                var rb = Body(o, kinematic: p.Kind == 2, gravityScale: 0.3f);
                rb.Velocity = new Vector2(p.Vx, p.Vy);
            }
            if (p.Kind == 3) Box("p" + i + " eye", 0, p.H, 1.5f, 1f, trigger: true, parent: o.Transform);
            if (p.Kind == 4) moved.Add(o);
            o.AddComponent<Journal>().Into = events;
        }
        for (var frame = 0; frame < 120; frame++)
        {
            // Code moves static pieces (a trap sliding in, a door): their proxies move outside the library's step.
            if (frame % 15 == 7)
                foreach (var o in moved)
                    o.Transform.Position += new Vector3(frame % 30 == 7 ? 6f : -6f, 0.5f, 0);
            if (checkIndex) Assert.Null(loop.Scene.Physics.CheckGrid());
            Cast(events, frame);
            Run(loop, 1);
            if (checkIndex) Assert.Null(loop.Scene.Physics.CheckGrid());
            Cast(events, frame);
        }
        return events;
    }

    /// <summary>Rays down, sideways and slanted across the scene (some start inside pieces), each hit to the bit.</summary>
    private static void Cast(List<string> into, int frame)
    {
        static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8");
        for (var k = 0; k < 12; k++)
        {
            var origin = new Vector2(-22 + k * 4 + frame % 7 * 0.37f, 7 - k % 5 * 3.1f);
            var dir = (k % 4) switch { 0 => -Vector2.UnitY, 1 => Vector2.UnitX, 2 => new Vector2(-0.6f, -0.8f), _ => new Vector2(1, 0.25f) };
            var hit = Physics.RayCast(origin, dir, k % 3 == 0 ? 25f : 6f, Physics.DefaultRaycastLayers);
            into.Add($"box {k}: {Physics.AnyInBox(origin - new Vector2(1.5f, 0.5f), origin + new Vector2(1.5f, 0.5f), Physics.DefaultRaycastLayers)}");
            into.Add(hit.Hit
                ? $"ray {k}: {hit.Collider!.Object.Name} {Bits(hit.Point.X)},{Bits(hit.Point.Y)} n {Bits(hit.Normal.X)},{Bits(hit.Normal.Y)} d {Bits(hit.Distance)}"
                : $"ray {k}: none");
        }
    }

    [Fact]
    public void The_index_gives_the_library_trees_events_in_its_order()
    {
        PieceGen.Array[8, 40].Sample(pieces =>
        {
            var tree = Play(pieces, libraryTree: true, checkIndex: false);
            var index = Play(pieces, libraryTree: false, checkIndex: true);
            Assert.Equal(tree, index);
        }, iter: 40, threads: 1);
    }

    [Fact]
    public void Crowded_entries_in_one_step_keep_the_trees_order()
    {
        // One body lands in five triggers at once: several new pairs in one search.
        Piece[] pieces =
        [
            new(0, 0, 1, 1, false, false, 1, 0, 0),
            new(0.1f, 0, 2, 2, true, false, 0, 0, 0),
            new(-0.2f, 0.1f, 3, 2, true, true, 0, 0, 0),
            new(0.3f, -0.2f, 1.5f, 3, true, false, 0, 0, 0),
            new(-0.1f, 0.2f, 4, 1, true, false, 4, 0, 0),
            new(0, 0, 2.5f, 2.5f, true, false, 2, 0, 0),
        ];
        var tree = Play(pieces, libraryTree: true, checkIndex: false);
        var index = Play(pieces, libraryTree: false, checkIndex: true);
        Assert.Equal(tree, index);
        var physics = tree.Where(e => !e.StartsWith("ray ") && !e.StartsWith("box ")).ToList();
        Assert.True(physics.Take(10).Count(e => e.Contains(": enter ")) >= 6, string.Join("\n", physics.Take(12)));
    }

    [Fact]
    public void Rays_that_hit_two_pieces_at_once_get_the_trees_piece()
    {
        // Boxes overlapping with the same top (a rim and a wall face), and two overlapping where rays start.
        Piece[] pieces =
        [
            new(0, 0, 2, 3, false, false, 0, 0, 0),
            new(0.8f, 0, 0.4f, 3, false, false, 0, 0, 0),
            new(0.5f, 0, 1, 3, false, false, 0, 0, 0),
            new(-14, 4, 3, 3, false, false, 0, 0, 0),
            new(-13.5f, 4, 3, 3, false, false, 0, 0, 0),
            new(-6, 1, 4, 2, false, false, 0, 0, 0),
            new(-6, 1, 4, 2, false, false, 0, 0, 0),
        ];
        var tree = Play(pieces, libraryTree: true, checkIndex: false);
        var index = Play(pieces, libraryTree: false, checkIndex: true);
        Assert.Equal(tree, index);
        // Rays down onto the shared top of p0, p1 and p2 hit all three at one distance: the tree's pick is kept.
        Assert.Contains(tree, e => e.StartsWith("ray 6: p") && e.Contains(",3fc00000 n 00000000,3f800000"));
    }

    [Fact]
    public void A_static_trigger_moved_by_code_onto_a_body_is_entered()
    {
        var loop = NewLoop(Vector2.Zero);
        var zone = Box("zone", 0, 0, 2, 2, trigger: true);
        var log = zone.AddComponent<EventLog>();
        var sitter = Box("sitter", 200, 50, 1, 1);
        Body(sitter, gravityScale: 0);
        Run(loop, 3);
        Assert.Empty(log.Events);
        zone.Transform.Position = new Vector3(200, 50.5f, 0);
        Run(loop, 1);
        Assert.Equal(new[] { "enter sitter" }, log.Events);
        Assert.Null(loop.Scene!.Physics.CheckGrid());
        zone.Transform.Position = new Vector3(-300, 0, 0);
        Run(loop, 1);
        Assert.Equal("exit sitter", log.Events[^1]);
        Assert.Null(loop.Scene.Physics.CheckGrid());
    }
}
