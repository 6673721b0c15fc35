/*
 * Plays the shipped player through the movement map and checks ledge climbing, swimming, wall
 * climbing and bolts in flight. xUnit makes a new instance of the class for each test, so each one
 * starts on a fresh MovementMap, which Dispose releases afterwards. The play tests place the
 * player's feet at an x on the floor, let the body settle, then deflect the stick or press a
 * button. They wait for a state through Until or RunUntil and then compare flags, animation names,
 * heights and health. A deflection lasts until the next Stickdeflect call, so scripted moves are
 * watched with the stick set back to zero.
 */
using Game.Tests.Player;

namespace Game.Tests.Player;

/// <summary>The shipped player template on the movement map's climbing and swimming stretch (x 200 onwards).</summary>
public sealed class MovesMapTests : IDisposable
{
    private readonly MovementMap _map = new();
    private PlayerMovement M => _map.Movement;
    private HeadlessHost Host => _map.Host;

    public void Dispose() => _map.Dispose();

    /// <summary>
    /// Heights of surfaces in world units. The standing collider is 5 high, so a player on a
    /// surface has his centre 2.5 above it, which is why the tests subtract 2.5 from Position.Y
    /// before comparing.
    /// </summary>
    private const float Floor = -59f, LedgeTop = -56f, WaterTop = -61f, BankTop = -58f;

    /// <summary>
    /// Turns seconds into a frame limit at 50 frames per second, so 3 s allows 150 frames. The
    /// result is false when the condition was not met within the limit, which is why callers wrap
    /// it in Assert.True.
    /// </summary>
    private bool Until(Func<bool> c, float seconds) => Host.RunUntil(c, (int)(seconds * 50));

    [Fact]
    public void The_stretch_is_built_from_the_terrain_templates()
    {
        var pool = _map.Find("Ground/Pool");
        Assert.Equal("Water", pool.Tag);
        Assert.True(pool.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Equal("Wall", Layers.NameOf(_map.Find("Ground/BankVines").Layer));
        Assert.Equal("Wall", Layers.NameOf(_map.Find("Ground/LowLedgeVines").Layer));
        Assert.NotNull(M.ArrowTemplate);
        Assert.NotNull(M.ButtonsContainer);
    }

    [Fact]
    public void Walking_into_the_low_ledge_pulls_the_player_up_onto_it_with_its_animation_and_the_bars()
    {
        _map.PlaceFeet(205f, Floor);
        Host.RunSeconds(0.3f);
        _map.Stickdeflect(0.5f);
        Assert.True(Until(() => M.edgeClimb, 3f));
        // The stick is let go once the pull-up has begun, so the rest of the move has to finish
        // without input.
        _map.Stickdeflect(0f);
        Host.RunSeconds(0.1f);
        Assert.Equal("EdgeClimb", _map.Animator.CurrentState);
        Assert.True(BlackBars.IsRunning);
        Assert.True(Until(() => !M.edgeClimb, 3f));
        // The bars may outlast the climb, so they get a wait of their own before the final state
        // is read.
        Assert.True(Until(() => !BlackBars.IsRunning, 3f));
        Host.RunSeconds(0.3f);
        Assert.True(M.Groundded);
        // Feet on the ledge: with its top at -56 the centre must be at -53.5, give or take 0.05.
        Assert.InRange(_map.Position.Y - 2.5f, LedgeTop - 0.05f, LedgeTop + 0.05f);
        Assert.False(_map.Stick.ControllerKeyLock);
        Assert.Equal("Idling", _map.Animator.CurrentState);
    }

    [Fact]
    public void Into_the_pool_under_the_slab_and_out_over_the_bank()
    {
        _map.PlaceFeet(238f, Floor);
        Host.RunSeconds(0.2f);
        _map.Stickdeflect(1f);
        Assert.True(Until(() => M.Swimming, 3f));
        // Swimming starts on the way into the water. VerticalFrozen comes later, once the swimmer
        // is held at his floating height, so the height is compared only after this wait.
        Assert.True(Until(() => M.VerticalFrozen, 3f));
        Assert.Equal("Swimming", _map.Animator.CurrentState);
        Assert.InRange(_map.Position.Y, WaterTop - PlayerMovement.SwimFloatDepth - 0.2f, WaterTop - PlayerMovement.SwimFloatDepth + 0.01f);
        Assert.False(M.ButtonsContainer!.ActiveSelf);

        // Under the rock slab the head is under an obstacle.
        Assert.True(Until(() => M.isUnderWater, 3f));
        _map.Stickdeflect(0f);
        Host.RunSeconds(0.5f);
        Assert.Equal("IdleSwimming", _map.Animator.CurrentState);
        // About 2.7 s have now passed since isUnderWater was set. That covers one damage interval
        // of 2.5 s but not a second, so health is 90 and not 80.
        Host.RunSeconds(2.2f);
        Assert.Equal(90, _map.Status.playerHealth);

        _map.Stickdeflect(1f);
        // The stick at full right carries him out from under the slab to the bank. From there
        // AutoClimbDirectionY drives him up, although the stick is released on the next line.
        Assert.True(Until(() => M.waterClimb, 4f));
        _map.Stickdeflect(0f);
        Assert.True(Until(() => M.AutoClimbDirectionY == 1f, 1f));
        Host.Step(2);
        Assert.Equal("Climbing", _map.Animator.CurrentState);
        Assert.True(Until(() => M.edgeClimb, 2f));
        Assert.True(Until(() => !M.edgeClimb, 3f));
        Assert.True(Until(() => !BlackBars.IsRunning, 3f));
        Host.RunSeconds(0.3f);
        Assert.True(M.Groundded);
        Assert.False(M.Swimming);
        Assert.True(M.ButtonsContainer!.ActiveSelf);
        Assert.InRange(_map.Position.Y - 2.5f, BankTop - 0.05f, BankTop + 0.05f);
        // The standing collider has to return, because swimming and climbing out use other shapes.
        Assert.Equal(new Vector2(1.5f, 5f), _map.Box.Size);
    }

    [Fact]
    public void The_end_wall_is_climbed_up_to_its_overhang_and_never_topped()
    {
        _map.PlaceFeet(392f, Floor);
        Host.RunSeconds(0.2f);
        _map.Stickdeflect(0.5f);
        Assert.True(Until(() => M.Climb, 2f));
        _map.Stickdeflect(0f, 1f);
        // Gathered over 300 frames, or 6 s, because a pull-up that began and ended during the
        // climb would not show in a single check at the end.
        var edge = false;
        for (var i = 0; i < 300; i++)
        {
            Host.Step();
            edge |= M.edgeClimb;
        }
        Assert.False(edge);
        Assert.True(M.Climb);
        Assert.InRange(_map.Position.Y + 2.5f, -48.1f, -47.9f); // head under the overhang
        _map.Stickdeflect(0f);
        Host.RunSeconds(0.3f);
        // The height is taken after 0.3 s without input, so what is left of the climb does not
        // count. The player must then hang still for a second, to two decimals.
        var y = _map.Position.Y;
        Host.RunSeconds(1f);
        Assert.Equal(y, _map.Position.Y, 2);
        Assert.Equal("ClimbIdle", _map.Animator.CurrentState);
    }

    [Fact]
    public void A_bolt_from_the_shipped_player_strikes_the_ledge_and_fades()
    {
        _map.Status.PickupAmmo(); // a crate into the empty quiver: full, and the crossbow button usable again
        _map.PlaceFeet(200f, Floor);
        Host.RunSeconds(0.3f);
        _map.Stickdeflect(0f, -1f); // crouched, so the bolt flies low enough for the ledge
        Host.RunSeconds(0.2f);
        Host.Press(JoystickButtons.CrossbowShotButtonTag);
        Host.Step();
        Assert.True(M.Hitting);
        // PickupAmmo filled the quiver to its maximum, so a single shot leaves one less.
        Assert.Equal(_map.Status.playerMaxArrows - 1, _map.Status.playerArrowCount);
        Assert.Equal("CrouchingCrossbowShot", _map.Animator.CurrentState);
        // The shot starts with its animation and the bolt appears later, so the test waits up to
        // 60 frames for an object tagged Arrow.
        Assert.True(Host.RunUntil(() => _map.Scene.Objects.Any(o => o.Tag == "Arrow" && !o.IsDestroyed), 60));
        var arrow = _map.Scene.Objects.First(o => o.Tag == "Arrow" && !o.IsDestroyed).GetComponent<Arrow>()!;
        Assert.True(Until(() => arrow.collided, 1f));
        Assert.InRange(arrow.Transform.Position.X, 207.5f, 210f); // stuck in the ledge's face
        Host.RunSeconds(1f);
        // The bolt is about half transparent a second after striking and gone by 2.1 s, which fits
        // a fade of two seconds.
        Assert.InRange(arrow.GetComponent<SpriteRenderer>()!.Color.A, 0.4f, 0.6f);
        Host.RunSeconds(1.1f);
        Assert.True(arrow.Object.IsDestroyed);
    }

    [Theory]
    [InlineData("Enemy", 90)] // an adversary's bolt
    [InlineData("Arrow", 100)] // one of his own, coming back at him
    public void A_bolt_flying_at_the_shipped_player_costs_ten_only_when_an_enemy_shot_it(string layer, int health)
    {
        _map.PlaceFeet(290f, Floor);
        Host.RunSeconds(0.3f);
        // The bolt starts 8 units left of the player's centre and half a unit above it, unrotated,
        // so it flies right into his collider. At 30 units per second it covers that distance in
        // about 0.27 s, well inside the 0.6 s wait.
        var at = _map.Position + new Vector3(-8f, 0.5f, 0f);
        var bolt = _map.Scene.Instantiate(M.ArrowTemplate!, at, Quaternion.Identity);
        bolt.Layer = Layers.IndexOf(layer);
        var arrow = bolt.GetComponent<Arrow>()!;
        Host.RunSeconds(0.6f);
        Assert.Equal(health, _map.Status.playerHealth);
        // Expected health doubles as the flag for a hit: 90 means the bolt must have collided, 100
        // means it must not.
        Assert.Equal(health < 100, arrow.collided);
        // A bolt that does no harm must also not be stopped. It has either gone already or is more
        // than one unit past the player's centre.
        if (health == 100) Assert.True(bolt.IsDestroyed || bolt.Transform.Position.X > _map.Position.X + 1f, "the bolt stopped in the player");
        Host.RunSeconds(2.5f);
        Assert.Equal(health, _map.Status.playerHealth); // one hit, however long it stays
    }

    [Fact]
    public void A_bolt_that_leaves_the_cameras_view_goes_at_once()
    {
        _map.Status.PickupAmmo();
        _map.PlaceFeet(290f, Floor);
        Host.RunSeconds(0.5f);
        Host.Press(JoystickButtons.CrossbowShotButtonTag);
        Assert.True(Host.RunUntil(() => _map.Scene.Objects.Any(o => o.Tag == "Arrow" && !o.IsDestroyed), 60));
        var arrow = _map.Scene.Objects.First(o => o.Tag == "Arrow" && !o.IsDestroyed);
        var sprite = arrow.GetComponent<SpriteRenderer>()!;
        Host.Step(2);
        // The bolt must be seen first, or its removal would say nothing about leaving the view.
        Assert.True(sprite.IsVisible);
        var frames = 0;
        var a = arrow.GetComponent<Arrow>()!;
        Vector3 hitAt = default;
        // Counts the steps until the bolt is destroyed. If it never goes, the limit of 200 ends
        // the loop with frames at 201, which fails the range check below.
        while (!arrow.IsDestroyed && frames++ < 200)
        {
            Host.Step();
            // Keeps the place of the first collision for the failure message. The zero vector can
            // stand for no hit, since the flight starts near x 290.
            if (a.collided && hitAt == default) hitAt = arrow.Transform.Position;
        }
        Assert.True(hitAt == default, $"struck at {hitAt}");
        // Half a view's width at 30 units per second: well before its 3 s lifetime, and nothing was struck.
        Assert.InRange(frames, 20, 90);
        Assert.False(a.collided);
        Assert.InRange(arrow.Transform.Position.X - _map.Position.X, 15f, 45f);
    }
}
