/*
 * Opens hit windows while the player is pressed against a barrier or a hanging rock, and checks
 * what breaks, what it pays and what is left of the object. A test places the object, pushes the
 * player into contact, and calls Strike, which sets the hit flags, lets physics steps see them and
 * clears them again. A broken barrier is recognised by its missing collider and changed sprite, a
 * broken rock by its hitted flag and lost parts. Rewards are read twice, from playerEP and from
 * the floating texts.
 */
namespace Game.Tests.Hazards;

/// <summary>Barriers broken by strikes and hanging rocks knocked down where they hang.</summary>
public sealed class BreakableTests : IDisposable
{
    private readonly HazardWorld _h = new();

    public void Dispose() => _h.Dispose();

    private PlayerStatusController Status => _h.Status;

    /// <summary>The player pressed against the barrier's left face: the contact lasts every step.</summary>
    private SceneObject Barrier(string template)
    {
        var o = _h.Place(template, 41.6f, 3.5f);
        // At 1 unit per second for 0.3 s the player moves 0.3 units at most, so the barrier has to
        // stand almost touching him.
        _h.PlayerBody.Velocity = new Vector2(1, 0);
        _h.Tick(0.3f);
        return o;
    }

    /// <summary>One strike: its hit window stays open for a few physics steps, then closes.</summary>
    private void Strike(bool dagger, bool pickaxe, float window = 0.2f)
    {
        _h.Strike(dagger, pickaxe);
        _h.Tick(window);
        _h.Strike(false, false);
        // These steps with the flags cleared separate two strikes; without them the next one would
        // look like the same long strike.
        _h.Tick(0.1f);
    }

    private static void AssertBroken(SceneObject o, string sprite, int layerOrder = 11)
    {
        // The collider goes but the sprite stays, so the way is free while the wreck is still
        // drawn.
        Assert.Null(o.GetComponent<BoxCollider>());
        var r = o.GetComponent<SpriteRenderer>()!;
        Assert.Equal(sprite, r.Sprite!.Name);
        Assert.Equal(layerOrder, r.SortingOrder);
    }

    [Theory]
    [InlineData(true, false, 2)]   // the dagger needs two strikes
    [InlineData(false, true, 1)]   // one pickaxe strike does it
    public void A_robust_barrier_breaks_after_two_strikes_or_one_pickaxe_strike(bool dagger, bool pickaxe, int strikes)
    {
        var o = Barrier("RobustBarrier");
        var b = o.GetComponent<RobustBarrierObject>()!;
        var ep = Status.playerEP;
        // Runs for every strike but the last: once for the dagger, not at all for the pickaxe,
        // whose first strike already breaks the barrier.
        for (var i = 1; i < strikes; i++)
        {
            // One long strike counts once however many steps it touches.
            Strike(dagger, pickaxe, window: 0.5f);
            Assert.Equal(i, b.daggerHitsCount);
            Assert.NotNull(o.GetComponent<BoxCollider>());
            Assert.Equal(new[] { "1/2" }, HazardWorld.FloatingTexts());
        }
        Strike(dagger, pickaxe);
        AssertBroken(o, "hazards/barrier_robust_broken");
        Assert.Equal(ep + 10, Status.playerEP);
        Assert.Contains("XP: 10", HazardWorld.FloatingTexts());
        // After the dagger the "1/2" text, under a second old, is still in the scene, so the last
        // text is the reward. It floats 3 units above the barrier's centre, 3.5 + 3 = 6.5.
        var text = Scene.Active!.FindComponents<DamageDisplayText>().Last();
        Assert.Equal(new Vector3(41.6f, 6.5f, 0f), text.Transform.Position);
        Assert.Equal("10", _h.W.Map.Popups.RewardText!.Text);
        Assert.True(o.GetComponent<ParticleEmitter>()!.IsAlive);
        // Nothing more to break.
        Strike(true, true);
        Assert.Equal(ep + 10, Status.playerEP);
    }

    [Fact]
    public void A_robust_barrier_struck_by_dagger_then_pickaxe_breaks_on_the_second()
    {
        var o = Barrier("RobustBarrier");
        Strike(true, false);
        Assert.NotNull(o.GetComponent<BoxCollider>());
        // The dagger has left the count at one of two; the pickaxe breaks the barrier whatever the
        // count is.
        Strike(false, true);
        AssertBroken(o, "hazards/barrier_robust_broken");
    }

    [Fact]
    public void A_fragile_barrier_breaks_at_the_first_strike_for_five_and_pays_once()
    {
        var o = Barrier("FragileBarrier");
        var ep = Status.playerEP;
        // The window spans many physics steps, yet the barrier may pay only in the first of them.
        Strike(true, false, window: 0.5f);
        AssertBroken(o, "hazards/barrier_fragile_broken");
        Assert.Equal(ep + 5, Status.playerEP);
        Assert.Equal(new[] { "XP: 5" }, HazardWorld.FloatingTexts());
    }

    [Theory]
    [InlineData("FragileBarrier")]
    [InlineData("RobustBarrier")]
    public void Neither_a_shot_nor_a_dead_players_strike_breaks_a_barrier(string template)
    {
        var o = Barrier(template);
        var ep = Status.playerEP;
        // A crossbow shot opens no hit window; its arrow hitting the barrier is no strike.
        var arrow = Collectibles.CollectWorld.Body("Arrow", "Arrow", new Vector3(43, 3.5f, 0));
        // The contact is delivered by hand, so the arrow need not fly and can stand clear of the
        // barrier at x 43.
        Flow.FlowKit.ContactBegin(o.GetComponent<BarrierObject>()!, o.GetComponent<BoxCollider>()!, arrow);
        _h.Tick(0.3f);
        // The strike that follows takes 0.3 s, so it is over before the player has respawned.
        Status.PlayerDead();
        Strike(true, true);
        Assert.NotNull(o.GetComponent<BoxCollider>());
        Assert.Equal(ep, Status.playerEP);
        Assert.Empty(HazardWorld.FloatingTexts());
    }

    [Fact]
    public void A_hanging_rock_breaks_where_it_hangs_pays_once_and_takes_its_objects_with_it()
    {
        var cage = new SceneObject("Cage");
        var o = _h.Place("HangingRock", 43f, 5f);
        var rock = o.GetComponent<HangingRock>()!;
        // The empty slot has to be skipped without stopping the destruction of the cage.
        rock.objectsToDestroy = new SceneObject?[] { cage, null };
        _h.PlayerBody.Velocity = new Vector2(1, 0);
        _h.Tick(0.3f);
        var ep = Status.playerEP;
        var burst = o.Transform.GetChild(0).Object;
        Assert.False(burst.ActiveSelf);
        Strike(true, false, window: 0.5f);
        Assert.True(rock.hitted);
        Assert.Equal(ep + 10, Status.playerEP);
        Assert.Equal(new[] { "EP: 10" }, HazardWorld.FloatingTexts());
        // Single also fails if a second payment left another text. Unlike a barrier's, this text
        // appears at the rock's own position.
        Assert.Equal(new Vector3(43f, 5f, 0f), Scene.Active!.FindComponents<DamageDisplayText>().Single().Transform.Position);
        Assert.True(burst.ActiveSelf);
        Assert.True(cage.IsDestroyed);
        Assert.Null(o.GetComponent<BoxCollider>());
        Assert.Null(o.GetComponent<SpriteRenderer>());
        // Only the collider and sprite are gone; the object stays in place to carry the burst,
        // which is its child.
        Assert.Equal(new Vector3(43f, 5f, 0f), o.Transform.Position);
        Strike(false, true);
        Assert.Equal(ep + 10, Status.playerEP);
        // Strikes and this wait add up to about 3.9 s since the rock was hit, by which time the
        // object has removed itself.
        _h.Tick(3f);
        Assert.True(o.IsDestroyed);
    }
}
