/*
 * Fires the Arrow template through an EngineLoop in fixed 0.02 s steps and checks flight, impact,
 * fading and damage. Each test builds its own Kit, which sets the static paths, starts a scene and
 * puts a player-tagged target at x -20; Wall and Shoot then add what the test needs. Expected
 * numbers follow from the arrow's speed of 30 units per second, its 3 s lifetime and its 2 s fade
 * after a hit.
 */
namespace Game.Tests.Player;

/// <summary>The shipped arrow template flying in a small scene with a wall and a target standing in for the player.</summary>
public sealed class ArrowTests
{
    private sealed class Kit
    {
        public readonly EngineLoop Loop;
        public readonly ContentSceneSource Source;
        public readonly PlayerStatusController Status;
        public readonly SceneObject Target;

        public Kit()
        {
            // Static state outlives a test, so this and the path settings come before the scene
            // and the new PlayerStatusController.
            Player.PlayerKit.ForgetSingletons();
            DataPaths.Override(Directory.CreateTempSubdirectory("bandana-arrow-").FullName);
            ContentPaths.Root = RepoRoot.Content;
            Source = new ContentSceneSource(RepoRoot.Content);
            Loop = new EngineLoop { Loader = new SceneLoader(Source) };
            Loop.NewScene("arrows");
            Target = new SceneObject("Player") { Tag = "Player", Layer = Layers.IndexOf("Player") };
            // Behind the origin, so shots fired to the right from there leave it alone.
            Target.Transform.Position = new Vector3(-20, 0, 0);
            Target.AddComponent<BoxCollider>().Size = new Vector2(1.5f, 5f);
            var body = Target.AddComponent<RigidBody>();
            // Kinematic, so neither gravity nor a hit moves the target during a test.
            body.IsKinematic = true;
            Status = Target.AddComponent<PlayerStatusController>();
            Loop.Tick(0.02f);
        }

        /// <summary>
        /// Centred on y 0 and 10 high, so it covers y -5 to 5. With the default width a wall at x
        /// 10 has its near face at 9.5.
        /// </summary>
        public SceneObject Wall(float x, float width = 1f)
        {
            var wall = new SceneObject("Wall") { Layer = Layers.IndexOf("Ground") };
            wall.Transform.Position = new Vector3(x, 0, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector2(width, 10f);
            return wall;
        }

        public (SceneObject obj, Arrow arrow) Shoot(Vector3 at, float yAngle = 0f)
        {
            var obj = Loop.Scene!.Instantiate(Source.Library.GetTemplate("Arrow"), at, Quaternion.Identity);
            obj.Transform.EulerAngles = new Vector3(0, yAngle, 0);
            return (obj, obj.GetComponent<Arrow>()!);
        }

        public void TickSeconds(float s)
        {
            // Rounded before the cast, because a float quotient just below a whole number would
            // otherwise lose a frame: 0.98 s must give 49 steps.
            for (var i = 0; i < (int)MathF.Round(s / 0.02f); i++) Loop.Tick(0.02f);
        }
    }

    [Fact]
    public void Template_carries_the_tag_the_layer_and_the_defaults()
    {
        var k = new Kit();
        var (obj, arrow) = k.Shoot(Vector3.Zero);
        Assert.Equal("Arrow", obj.Tag);
        Assert.Equal("Arrow", Layers.NameOf(obj.Layer));
        Assert.Equal((30f, 3f, 2f, 2f, 10), (arrow.speed, arrow.arrowLifetime, arrow.arrowLifetimeOnColl, arrow.fadeDuration, arrow.damageAmount));
        Assert.NotNull(obj.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.NotNull(obj.GetComponent<ParticleEmitter>());
        Assert.NotNull(obj.GetComponent<BoxCollider>());
        Assert.NotNull(obj.GetComponent<RigidBody>());
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(180f, -1f)]
    public void Flies_along_its_own_x_axis_at_its_speed(float yAngle, float sign)
    {
        var k = new Kit();
        var (obj, _) = k.Shoot(new Vector3(0, 3, 0), yAngle);
        k.TickSeconds(0.5f);
        var p = obj.Transform.Position;
        // Half a second at 30 units per second is 15 units, with one unit of slack. The sign folds
        // the leftward flight onto the same range.
        Assert.InRange(p.X * sign, 14f, 16f);
        Assert.InRange(p.Y, 2.99f, 3.01f); // no gravity on a bolt
    }

    [Fact]
    public void Striking_a_wall_stops_puffs_and_fades_over_two_seconds_then_goes()
    {
        var k = new Kit();
        k.Wall(10f);
        var (obj, arrow) = k.Shoot(new Vector3(0, 0, 0));
        // Capped at 50 frames, or one second, so a bolt that misses fails the test instead of
        // hanging it.
        var frames = 0;
        while (!arrow.collided && frames++ < 50) k.Loop.Tick(0.02f);
        Assert.True(arrow.collided);
        // A frame covers 0.6 units, so 9 units take 15 frames.
        Assert.InRange(frames, 14, 17); // about 9 units at 30 units per second
        k.Loop.Tick(0.02f);
        Assert.True(arrow.particleSystem!.IsPlaying);
        Assert.Null(obj.GetComponent<BoxCollider>());
        Assert.Null(obj.GetComponent<RigidBody>());
        var stuck = obj.Transform.Position;
        Assert.InRange(stuck.X, 7.5f, 9.6f); // at the wall's face, not through it
        Assert.Equal(100, k.Status.playerHealth);

        var sprite = obj.GetComponent<SpriteRenderer>()!;
        // Together with the tick above, one second has passed since the hit, half of the 2 s fade,
        // hence an alpha near 0.5. At 1.9 s it is near 0.05, and at 2.04 s the object is gone.
        k.TickSeconds(0.98f);
        // Compared exactly: with its body removed the bolt must not creep at all.
        Assert.Equal(stuck, obj.Transform.Position);
        Assert.InRange(sprite.Color.A, 0.45f, 0.55f);
        k.TickSeconds(0.9f);
        Assert.False(obj.IsDestroyed);
        Assert.InRange(sprite.Color.A, 0f, 0.06f);
        k.TickSeconds(0.14f);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void A_thin_wall_does_not_let_a_bolt_through()
    {
        var k = new Kit();
        // The wall is 0.1 thick while a bolt moves 0.6 per frame, so checking only the end
        // position of each step could miss it.
        k.Wall(12f, 0.1f);
        var (obj, arrow) = k.Shoot(new Vector3(0, 0, 0));
        k.TickSeconds(1f);
        Assert.True(arrow.collided);
        Assert.True(obj.Transform.Position.X < 12f);
    }

    [Fact]
    public void An_arrow_that_strikes_nothing_lives_three_seconds()
    {
        var k = new Kit();
        var (obj, arrow) = k.Shoot(new Vector3(0, 20, 0));
        // Still there at 2.9 s and gone at 3.1 s, which brackets the 3 s lifetime.
        k.TickSeconds(2.9f);
        Assert.False(obj.IsDestroyed);
        k.TickSeconds(0.2f);
        Assert.True(obj.IsDestroyed);
        Assert.False(arrow.collided);
    }

    [Fact]
    public void A_shot_that_strikes_the_player_costs_ten_health_once()
    {
        var k = new Kit();
        // The player's own bolts never touch him (layer matrix); the adversary's fly on the enemy layer.
        var (obj, arrow) = k.Shoot(new Vector3(-30, 0, 0));
        obj.Layer = Layers.IndexOf("Enemy");
        // The target's near side is at x -20.75, about 9.25 units away, so the bolt arrives after
        // roughly 0.3 s.
        k.TickSeconds(0.6f);
        Assert.True(arrow.collided);
        Assert.Equal(90, k.Status.playerHealth);
        // Covers the whole 2 s fade, during which the stuck bolt must not hurt him again.
        k.TickSeconds(2.5f);
        Assert.Equal(90, k.Status.playerHealth);
    }

    [Fact]
    public void The_players_own_bolts_pass_him_by()
    {
        var k = new Kit();
        var (obj, arrow) = k.Shoot(new Vector3(-30, 0, 0));
        k.TickSeconds(0.6f);
        Assert.False(arrow.collided);
        Assert.Equal(100, k.Status.playerHealth);
        // 0.6 s of flight leads from x -30 to about -12, so the bolt has gone right through the
        // target's box.
        Assert.True(obj.Transform.Position.X > -15f);
    }
}
