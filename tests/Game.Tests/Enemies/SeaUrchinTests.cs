/*
 * Sets the player from MoveKit against a sea urchin at x 10 and checks stings, blows and reward.
 * Build makes both and ticks three times; the tests then steer with Stick and the attack inputs
 * and read health, experience and floating texts. Two dagger blows, one pickaxe blow, one arrow or
 * standing on it each break the urchin for 10 experience. Breaking it strips its parts first and
 * destroys the holder some seconds later, so the tests check both moments.
 */
using Game.Tests.Player;

namespace Game.Tests.Enemies;

/// <summary>The sea urchin against the real player: touch damage, blows that break it, the percentage texts and the reward.</summary>
public sealed class SeaUrchinTests
{
    private const float UrchinX = 10f;

    /// <summary>The player on the floor at x, an urchin 3 wide and 2 high on the floor at x 10, in a holder.</summary>
    private static (MoveKit k, SeaUrchin u, SceneObject holder) Build(float playerX, float playerY = 2.5f, float urchinY = 1f)
    {
        var k = MoveKit.Build(new Vector2(playerX, playerY));
        // The crossbow test needs arrows in stock to have something to shoot.
        k.P.Status.playerArrowCount = 10;
        // The urchin hangs under a parent because its end takes the whole holder away, and the
        // tests look for that.
        var holder = new SceneObject("UrchinHolder");
        holder.Transform.Position = new Vector3(UrchinX, urchinY, 0f);
        var o = new SceneObject("SeaUrchin", holder.Transform) { Layer = Layers.IndexOf("Enemy"), Tag = "Enemy" };
        o.AddComponent<BoxCollider>().Size = new Vector2(3f, 2f);
        o.AddComponent<SpriteRenderer>();
        o.AddComponent<AnimationPlayer>();
        o.AddComponent<ParticleEmitter>();
        var u = o.AddComponent<SeaUrchin>();
        // The urchin's check for someone standing on it searches this layer, so it has to be the
        // player's.
        u.overheadObjecktLayer = LayerMask.FromNames("Player");
        u.damageTextTemplate = k.Source.Library.GetTemplate("FloatingText");
        k.Tick(3);
        return (k, u, holder);
    }

    private static List<string> Texts(MoveKit k) =>
        k.P.Loop.Scene!.FindComponents<DamageDisplayText>().Select(d => d.Object.GetComponentInChildren<UiText>()!.Text).ToList();

    private static void Walk(MoveKit k, float to)
    {
        k.Stick(to > k.Pos.X ? 0.5f : -0.5f);
        k.TickUntil(() => MathF.Abs(k.Pos.X - to) < 0.3f || k.Body.Velocity.X == 0f && k.P.Movement.Groundded, 4f, "walking up to the urchin");
    }

    [Fact]
    public void Pressing_into_it_without_a_blow_hurts_once_per_protection_period()
    {
        var (k, u, _) = Build(UrchinX - 4f);
        k.Stick(0.5f);
        k.TickUntil(() => k.P.Status.playerHealth < 100, 3f, "the first sting");
        Assert.Equal(90, k.P.Status.playerHealth);
        // After 1.8 s he is still protected from the first sting, and by 2.3 s the second has
        // landed, though he presses on throughout.
        k.TickSeconds(1.8f);
        Assert.Equal(90, k.P.Status.playerHealth);
        k.TickSeconds(0.5f);
        Assert.Equal(80, k.P.Status.playerHealth);
        Assert.Equal(0, k.P.Status.playerLevelEP);
        Assert.False(u.IsDestroyed);
    }

    [Fact]
    public void Two_dagger_blows_break_it_one_per_attack_with_fifty_then_a_hundred_percent()
    {
        var (k, u, holder) = Build(UrchinX - 2.4f);
        // Ten ticks of walking bring him up against the urchin, which costs the one sting found
        // below; the stick is let go before the blow.
        k.Stick(0.5f);
        k.Tick(10);
        k.Stick(0f);
        k.M.DaggerHitInput();
        k.TickSeconds(0.8f);
        Assert.Equal(1, u.daggerHitsCount); // the whole window counts once
        Assert.Contains("50 %", Texts(k));
        Assert.Equal(0, k.P.Status.playerLevelEP);
        Assert.True(u.flashing);
        Assert.False(u.GetComponent<BoxCollider>()!.Enabled); // neither touched nor hit while it flashes
        Assert.Equal(90, k.P.Status.playerHealth); // stung once on stepping up to it, not by the blow

        // The flash has to end before the second blow, as the box is off until then and nothing
        // could hit it.
        k.TickSeconds(1.5f);
        Assert.True(u.GetComponent<BoxCollider>()!.Enabled);
        k.Stick(0.5f);
        k.Tick(5);
        k.Stick(0f);
        k.M.DaggerHitInput();
        k.TickSeconds(0.8f);
        Assert.Equal(2, u.daggerHitsCount);
        Assert.Equal(10, k.P.Status.playerLevelEP);
        Assert.Contains("100 %", Texts(k));
        Assert.Contains("XP: 10", Texts(k));
        Assert.Null(u.GetComponent<BoxCollider>());
        k.TickSeconds(5.2f);
        Assert.True(holder.IsDestroyed);
    }

    [Fact]
    public void One_pickaxe_blow_breaks_it_and_pays_once()
    {
        var (k, u, holder) = Build(UrchinX - 2.4f);
        k.Stick(0.5f);
        k.Tick(10);
        k.Stick(0f);
        // Set before the input so that the 1.2 s run below outlasts the whole strike.
        k.M.PickaxeStrikeFinishTime = 1f;
        k.M.PickaxeStrikeInput();
        k.TickSeconds(1.2f);
        Assert.Equal(10, k.P.Status.playerLevelEP);
        Assert.Null(u.GetComponent<BoxCollider>());
        Assert.Equal(90, k.P.Status.playerHealth); // stung once on stepping up to it, not by the blow
        k.TickSeconds(5f);
        Assert.True(holder.IsDestroyed);
        // Read again after the holder is gone, to show that the end of the urchin pays nothing
        // more.
        Assert.Equal(10, k.P.Status.playerLevelEP);
    }

    [Fact]
    public void One_arrow_breaks_an_intact_urchin_with_the_full_reward()
    {
        var (k, u, _) = Build(UrchinX - 8f, urchinY: 3.9f); // on a rock at the bolt's height
        k.M.CrossbowShotInput();
        k.TickUntil(() => u.GetComponent<BoxCollider>() is null, 3f, "the arrow's hit");
        Assert.Equal(10, k.P.Status.playerLevelEP);
        Assert.Contains("100 %", Texts(k));
        // The list is searched for whole texts, so this rules out a separate half step: one arrow
        // does the work of two dagger blows.
        Assert.DoesNotContain("50 %", Texts(k));
        Assert.Null(u.GetComponent<SpriteRenderer>());
    }

    [Fact]
    public void Standing_on_it_kills_it_with_its_dead_pose_then_nothing_more_hurts_or_pays()
    {
        // He starts above the urchin, whose top is at height 2, and drops onto it without any
        // input.
        var (k, u, holder) = Build(UrchinX, 6.5f);
        k.TickUntil(() => u.death, 3f, "stood on");
        Assert.Equal(10, k.P.Status.playerLevelEP);
        Assert.Equal(SeaUrchin.SEAURCHIN_DEAD, u.GetComponent<AnimationPlayer>()!.CurrentState);
        Assert.NotNull(u.GetComponent<SpriteRenderer>()); // shrivels a second before the puff
        k.TickSeconds(1.1f);
        Assert.Null(u.GetComponent<SpriteRenderer>());
        // Taken after the kill, so only harm done by the dead urchin would show in the comparison
        // below.
        var health = k.P.Status.playerHealth;
        k.TickSeconds(3f);
        Assert.Equal(10, k.P.Status.playerLevelEP);
        Assert.Equal(health, k.P.Status.playerHealth);
        // Now 6.1 s after the kill, which covers the extra second of the dead pose before the
        // removal.
        k.TickSeconds(2f);
        Assert.True(holder.IsDestroyed);
    }
}
