/*
 * Runs the shipped crocodile template against a scripted player and home-made arrows, on the floor
 * and in water. OnLand and InWater place it and let half a second pass; Stab and ShootAt then
 * deliver the two kinds of blow, and the tests read health, box, body and animation. Timings are
 * checked by adding up the runs within a test, so changing one Run shifts the checks after it.
 * Each test has its own CanopyWorld, disposed at its end.
 */
namespace Game.Tests.Enemies;

/// <summary>The shipped crocodile on land and in water: what it shares with the snake and what it does its own way.</summary>
public sealed class CrocodileTests : IDisposable
{
    private readonly CanopyWorld _w = new();

    public void Dispose() => _w.Dispose();

    private Crocodile OnLand(float x)
    {
        var c = _w.Place("Crocodile", x, 0.6f).GetComponent<Crocodile>()!;
        _w.Run(0.5f);
        return c;
    }

    private Crocodile InWater(float x, float y)
    {
        var o = _w.Place("Crocodile", x, y);
        var c = o.GetComponent<Crocodile>()!;
        // The flag is set before any frame has run, so the crocodile's first frame already treats
        // it as swimming.
        c.inWater = true;
        _w.Run(0.5f);
        return c;
    }

    /// <summary>A box tagged "Arrow" flying at the point from the left.</summary>
    private void ShootAt(Vector3 at)
    {
        var a = new SceneObject("Bolt") { Tag = "Arrow", Layer = Layers.TryIndexOf("Arrow") };
        // Five units at 20 units/s take a quarter of a second at most, well within the one second
        // after which the bolt is destroyed.
        a.Transform.Position = new Vector3(at.X - 5f, at.Y, 0f);
        var rb = a.AddComponent<RigidBody>();
        rb.GravityScale = 0f;
        rb.Velocity = new Vector2(20f, 0f);
        a.AddComponent<BoxCollider>().Size = new Vector2(1f, 0.2f);
        a.Destroy(1f);
    }

    private void Stab(Crocodile c)
    {
        // The player is turned towards the crocodile first, since the stab depends on which way he
        // faces.
        _w.Movement.facinRight = _w.Player.Transform.Position.X < c.Transform.Position.X;
        // The hit flag is up for a single frame, so one call is one attempt at a blow.
        _w.Movement.DaggerHitt = true;
        _w.Frame();
        _w.Movement.DaggerHitt = false;
    }

    [Fact]
    public void In_water_it_floats_without_gravity_and_takes_no_stab_or_stomp_but_arrows()
    {
        var c = InWater(0f, 12f);
        _w.Run(2f);
        Assert.InRange(c.Transform.Position.Y, 11.98f, 12f); // one physics step of fall before its first frame, then none
        Assert.Equal(0f, c.GetComponent<RigidBody>()!.GravityScale);

        // The same 4.1 units at which a stab on land costs 5 health, so here it is the water and
        // not the distance that makes it fail.
        _w.PlayerTo(-4.1f, 12f);
        Stab(c);
        Assert.Equal(100, c.health);
        _w.PlayerTo(0f, 15.2f); // standing right on its back
        _w.Run(0.3f);
        Assert.Equal(100, c.health);

        // The player is sent far off, so he neither stands in the bolt's path nor can be the cause
        // of the lost health.
        _w.PlayerTo(-150f);
        ShootAt(c.Transform.Position);
        Assert.True(_w.Until(() => c.health < 100, 1f) < 1f, "an arrow still hurts it");
        Assert.Equal(95, c.health);
    }

    [Fact]
    public void Its_template_bites_and_takes_blows_from_a_player_standing_at_its_snout()
    {
        var c = OnLand(0f);
        // Half the crocodile's width brings him to the snout, and 0.8 is a little over half of his
        // own 1.5, so the two stand next to each other without overlapping.
        _w.PlayerTo(-(c.GetComponent<BoxCollider>()!.Size.X / 2f + 0.8f));
        _w.Frame();
        Assert.True(c.InCloseCombat());
    }

    [Fact]
    public void On_land_the_snakes_blows_reach_it()
    {
        var c = OnLand(0f);
        _w.PlayerTo(-4.1f);
        Stab(c);
        Assert.Equal(95, c.health);
        Assert.Contains("5", _w.FloatingTexts());
    }

    [Fact]
    public void On_land_dropping_onto_its_back_stomps_it()
    {
        var c = OnLand(0f);
        _w.PlayerTo(0f, 8f); // the rays look a unit above its back: he is seen on the way down
        Assert.True(_w.Until(() => c.health < 100, 2f) < 2f, "stomped");
        Assert.Equal(95, c.health);
    }

    [Fact]
    public void It_bites_for_twenty_at_once_in_reach_and_again_only_after_the_cool_down()
    {
        var c = OnLand(0f);
        _w.PlayerTo(-4.1f);
        _w.Frame();
        Assert.True(c.hitting);
        Assert.Equal(Crocodile.CROCODILE_ATTACKE, c.currentAnimState);
        // The runs add up from the start of the bite: the 20 are lost by 0.3 s, the bite is over
        // by 1.4 s, and at 4.8 s no second one has landed because the cool-down lasts 5 s.
        _w.Run(0.3f);
        Assert.Equal(980, _w.Status.playerHealth);
        _w.Run(1.1f);
        Assert.False(c.hitting); // the bite lasts 1.3 s
        _w.Run(3.4f);
        Assert.Equal(980, _w.Status.playerHealth);
        Assert.True(_w.Until(() => c.hitting, 1f) < 1f, "bites again once the 5 s are over");
    }

    [Fact]
    public void It_lunges_after_a_player_who_backs_off_while_it_bites()
    {
        var c = OnLand(0f);
        _w.PlayerTo(-4.1f);
        _w.Frame();
        Assert.True(c.hitting);
        // He is moved out of reach while the bite still has over a second to go, so the half
        // second that follows lies wholly inside it.
        _w.PlayerTo(-9f);
        var x = c.Transform.Position.X;
        _w.Run(0.5f);
        Assert.True(c.hitting);
        Assert.True(c.Transform.Position.X < x - 1f, "it keeps coming while its jaws snap");
    }

    [Fact]
    public void An_arrow_gives_it_the_tall_box_until_a_second_after_its_flash_and_lets_the_player_through_meanwhile()
    {
        var c = OnLand(0f);
        var box = c.GetComponent<BoxCollider>()!;
        ShootAt(c.Transform.Position);
        Assert.True(_w.Until(() => c.isHurt, 1f) < 1f);
        Assert.Equal(Crocodile.ArrowHeight, box.Size.Y, 4);
        Assert.Equal(Crocodile.ArrowOffsetY, box.Offset.Y, 4);
        // Only height and offset change for the arrow; the width has to stay as it was.
        Assert.Equal(6.4f, box.Size.X, 4);
        Assert.False(box.Enabled);
        // With its box off nothing would hold the crocodile up, so the body is kinematic and
        // gravity cannot pull it through the floor.
        Assert.True(c.GetComponent<RigidBody>()!.IsKinematic);
        Assert.True(_w.Until(() => !c.flashing, 3f) < 3f);
        Assert.True(box.Enabled);
        Assert.Equal(Crocodile.ArrowHeight, box.Size.Y, 4);
        // The tall box outlasts the flash by one second; 1.05 s is just past that.
        _w.Run(1.05f);
        Assert.Equal(Crocodile.RestHeight, box.Size.Y, 4);
        Assert.Equal(0f, box.Offset.Y, 4);
    }

    [Fact]
    public void Killed_it_pays_thirty_five_holds_a_frozen_pose_and_goes_after_twelve_seconds()
    {
        var c = OnLand(0f);
        // The arrow takes exactly 5, so health ends at 0, and this also shows that zero counts as
        // dead.
        c.health = 5;
        var ep = _w.Status.playerEP;
        ShootAt(c.Transform.Position);
        Assert.True(_w.Until(() => c.death, 1f) < 1f);
        Assert.Equal(ep + 35, _w.Status.playerEP);
        Assert.Contains("XP: 35", _w.FloatingTexts());
        // The body and the box are looked for one frame after the kill, not in the frame of the
        // hit.
        _w.Frame();
        Assert.Null(c.GetComponent<RigidBody>());
        Assert.Null(c.GetComponent<BoxCollider>());
        var anim = c.GetComponent<AnimationPlayer>()!;
        Assert.Equal(Crocodile.CROCODILE_ATTACKE, anim.CurrentState);
        Assert.Equal(0f, anim.Speed);
        // Removal has two stages: the sprite is gone by 6.1 s and the whole object by 12.2 s.
        _w.Run(6.1f);
        Assert.Null(c.GetComponent<SpriteRenderer>());
        _w.Run(6.1f);
        Assert.True(c.Object.IsDestroyed);
    }

    [Fact]
    public void At_rest_on_land_it_holds_the_bites_first_frame()
    {
        var c = OnLand(0f);
        _w.Run(1f);
        var anim = c.GetComponent<AnimationPlayer>()!;
        Assert.Equal(Crocodile.CROCODILE_ATTACKE, anim.CurrentState);
        Assert.Equal(0f, anim.Speed);
        // Speed 0 alone would allow a pose frozen halfway; state time 0 pins it to the first
        // frame.
        Assert.Equal(0f, anim.StateTime);
    }
}
