/*
 * Follows a treasure chest from its prepared coins through the strike that opens it to the drawn
 * reward and the clean-up afterwards. Tests either go through the trigger calls, or call Delay for
 * the timed opening or AnimationRandom for the draw alone. The draw is made predictable by
 * searching for a run seed that yields the wanted index. Rewards are checked on the player's
 * status and the popup, both owned by the shared CollectWorld.
 */
namespace Game.Tests.Collectibles;

public sealed class ChestTests : IDisposable
{
    private readonly CollectWorld _w = new();
    /// <summary>
    /// Holds the pieces a coin needs to be thrown; the wasted-draw test reads the RigidBody's
    /// velocity.
    /// </summary>
    private readonly ObjectTemplate _coin = ObjectTemplate.FromCode("Coin", o =>
    {
        o.AddComponent<CircleCollider>().IsTrigger = true;
        o.AddComponent<RigidBody>();
        o.AddComponent<SpriteRenderer>();
        o.AddComponent<Light2D>();
        o.AddComponent<Coin>();
    });

    public void Dispose() => _w.Dispose();

    private TreasureChest Chest(Vector3 at)
    {
        var o = new SceneObject("TreasureChest");
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().IsTrigger = true;
        o.AddComponent<SpriteRenderer>().Material = "Glow";
        o.AddComponent<Light2D>();
        o.AddComponent<ParticleEmitter>();
        o.AddComponent<AnimationPlayer>();
        var eject = new SceneObject("RewardEjection", o.Transform);
        eject.AddComponent<AnimationPlayer>();
        eject.AddComponent<SpriteRenderer>();
        // The chest is added after its sibling components and the ejection child, and its two
        // references are set before the frame runs, because the coins are prepared from the
        // template by the time this helper returns.
        var c = o.AddComponent<TreasureChest>();
        c.rewardEjectionGameobjekt = eject;
        c.coinTemplate = _coin;
        _w.Frame();
        return c;
    }

    /// <summary>A run seed whose first draw from five on the chest's own stream picks the given index.</summary>
    private static int SeedFor(int index, TreasureChest chest)
    {
        // Tries seeds from 0 upwards and returns the first match. The stream depends on the scene
        // name and the chest's stable path, so the chest must already be in its scene. An index
        // that Range cannot yield would keep the loop from ending.
        for (var s = 0; ; s++)
            if (RandomStream.ForObject(s, chest.Object.Scene!.Name, chest.Object.StablePath).Range(0, 5) == index) return s;
    }

    [Fact]
    public void Coins_are_prepared_hidden_under_the_chest()
    {
        var c = Chest(new Vector3(20, 2, 0));
        Assert.Equal(2, c.coins.Count);
        Assert.All(c.coins, coin =>
        {
            Assert.False(coin.ActiveSelf);
            Assert.Same(c.Transform, coin.Transform.Parent);
            // The coins wait at the chest's own position; the five-unit lift is applied only when
            // they are thrown.
            Assert.Equal(new Vector3(20, 2, 0), coin.Transform.Position);
        });
    }

    [Fact]
    public void Standing_inside_opens_nothing_one_strike_opens_it_once()
    {
        var c = Chest(new Vector3(20, 2, 0));
        var player = _w.PlayerCollider;
        CollectWorld.Enter(c, player);
        Assert.True(_w.Movement.openTreasureChest);
        // Ten frames of contact without a strike show that staying in the trigger is not enough.
        for (var i = 0; i < 10; i++) { CollectWorld.Stay(c, player); _w.Frame(); }
        Assert.False(c.TreasureOpen);

        _w.Movement.PickaxeHitt = true;
        // The strike flag is already set here, but the collider is not the player's, so the chest
        // must stay shut.
        CollectWorld.Stay(c, CollectWorld.Body("Rock", "Untagged", Vector3.Zero));
        Assert.False(c.TreasureOpen);
        CollectWorld.Stay(c, player);
        Assert.True(c.TreasureOpen);
        Assert.Equal(2f, c.animator!.GetFloat("Speed"));
        // The two ticks bracket the delay: nothing is drawn at 0.45 s, and the reward is there by
        // 0.55 s.
        _w.Tick(0.45f);
        Assert.Null(c.drawnReward);
        _w.Tick(0.1f);
        var first = c.drawnReward;
        Assert.NotNull(first);
        Assert.True(c.boxCollider2D!.IsDestroyed);
        Assert.True(c.animator.IsDestroyed);

        // Further strikes in the same spot do nothing.
        var coins = _w.Status.playerCoins;
        // The coin count is taken after the draw, so a second reward would show up either as a
        // changed name or as extra coins.
        CollectWorld.Stay(c, player);
        _w.Tick(1f);
        Assert.Equal(first, c.drawnReward);
        Assert.Equal(coins, _w.Status.playerCoins);

        CollectWorld.Exit(c, player);
        Assert.False(_w.Movement.openTreasureChest);
    }

    [Fact]
    public void Emptied_chest_turns_plain_loses_glow_sparkle_and_the_ejected_reward()
    {
        var c = Chest(new Vector3(20, 2, 0));
        var eject = c.rewardEjectionGameobjekt!;
        // Starts the opening directly, without a strike.
        c.Delay();
        // The chest still glows 1.95 s after the start and is plain by 2.05 s, so emptying comes
        // about 1.5 s after the draw.
        _w.Tick(0.55f + 1.4f);
        Assert.Equal("Glow", c.spriteRenderer!.Material);
        _w.Tick(0.1f);
        Assert.Equal("Default", c.spriteRenderer.Material);
        Assert.True(c.light2D!.IsDestroyed);
        Assert.True(eject.IsDestroyed);
        // The emitter is first stopped from holding particles and is destroyed only later, within
        // the next 1.05 s, so both states are checked in turn.
        Assert.Equal(0, c.particleSystem!.MaxParticles);
        Assert.Equal(0.5f, c.particleSystem.StartLifetime);
        Assert.False(c.particleSystem.IsDestroyed);
        _w.Tick(1.05f);
        Assert.True(c.particleSystem.IsDestroyed);
    }

    public static TheoryData<int, string> Draws => new()
    {
        { 0, "Neckerchief" }, { 1, "EnergieFlash" }, { 2, "Ammunition" }, { 3, "Arrow" }, { 4, "CoinsImg" },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void Each_draw_grants_its_reward_when_it_is_of_use(int index, string name)
    {
        var s = _w.Status;
        // Each stat starts below its maximum, so whichever reward is drawn is of use and no coins
        // are thrown.
        s.playerCurrentLife = 2;
        s.playerHealth = 30;
        s.playerArrowAmmoCrate = 0;
        s.playerArrowCount = 1;
        s.playerCoins = 0;
        var c = Chest(new Vector3(20, 2, 0));
        // Seeding has to follow the building of the chest, whose path the search needs, and
        // precede the draw.
        Rng.Seed(SeedFor(index, c));
        c.AnimationRandom();
        Assert.Equal(name, c.drawnReward);
        Assert.Equal(name, c.rewardAnimator!.CurrentState);
        Assert.Equal("ui/rewards#" + name, _w.Map.Popups.RewardPopupImg!.Sprite!.Name);
        // Pairs the popup text with the stat that must have changed. Arrows go from 1 up to the
        // maximum, while the life and the ammunition crate grow by one. The last arm stands for
        // the coins draw.
        var (text, changed) = name switch
        {
            "Neckerchief" => ("1", s.playerCurrentLife == 3),
            "EnergieFlash" => ("100", s.playerHealth == 100),
            "Ammunition" => ("1", s.playerArrowAmmoCrate == 1),
            "Arrow" => ("10", s.playerArrowCount == s.playerMaxArrows),
            _ => ("10", s.playerCoins == 10),
        };
        Assert.Equal(text, _w.Map.Popups.RewardText!.Text);
        Assert.True(changed);
        Assert.All(c.coins, coin => Assert.False(coin.ActiveSelf));
    }

    [Theory]
    [InlineData(0, "Neckerchief")]
    [InlineData(1, "EnergieFlash")]
    [InlineData(2, "Ammunition")]
    [InlineData(3, "Arrow")]
    public void A_wasted_draw_throws_coins_from_five_units_above_and_says_FULL(int index, string name)
    {
        var s = _w.Status;
        // With all four stats at their maximum, each of the drawn rewards is wasted and turns into
        // thrown coins.
        s.playerCurrentLife = s.playerMaxLife;
        s.playerHealth = s.playerMaxHealth;
        s.playerArrowAmmoCrate = s.playerMaxArrowAmmoCrate;
        s.playerArrowCount = s.playerMaxArrows;
        var c = Chest(new Vector3(20, 2, 0));
        c.numberOfCoins = 3; // changed after the coins were prepared: the prepared two fly
        c.jumpForce = 4f;
        Rng.Seed(SeedFor(index, c));
        c.AnimationRandom();
        Assert.Equal(name, c.rewardAnimator!.CurrentState);
        Assert.Equal("FULL", _w.Map.Popups.RewardText!.Text);
        Assert.Equal("ui/rewards#" + name, _w.Map.Popups.RewardPopupImg!.Sprite!.Name);
        // The stats must be left at their maximum, not pushed past it.
        Assert.Equal((5, 5, 3, 10), (s.playerCurrentLife, s.playerMaxLife, s.playerArrowAmmoCrate, s.playerArrowCount));
        Assert.Equal(100, s.playerHealth);
        Assert.Equal(2, c.coins.Count);
        Assert.All(c.coins, coin =>
        {
            Assert.True(coin.ActiveSelf);
            // The height is the chest's 2 plus 5. No frame runs after the draw, so position and
            // velocity are read before physics changes them.
            Assert.Equal(new Vector3(20, 7, 0), coin.Transform.Position);
            Assert.Equal(new Vector2(0, 4), coin.GetComponent<RigidBody>()!.Velocity);
        });
    }

    [Fact]
    public void Coins_draw_never_throws_coins_even_when_everything_is_full()
    {
        var s = _w.Status;
        s.playerCurrentLife = s.playerMaxLife;
        var c = Chest(new Vector3(20, 2, 0));
        // The amount paid and the popup text both come from this field, so a value other than the
        // usual 10 shows that neither is fixed.
        c.MultipleCoins = 25;
        Rng.Seed(SeedFor(4, c));
        c.AnimationRandom();
        Assert.Equal(25, s.playerCoins);
        Assert.Equal("25", _w.Map.Popups.RewardText!.Text);
        Assert.All(c.coins, coin => Assert.False(coin.ActiveSelf));
    }

    [Fact]
    public void Pause_stops_the_opening()
    {
        var c = Chest(new Vector3(20, 2, 0));
        c.Delay();
        // Three seconds at time scale zero must not use up any of the half-second delay. After
        // resuming, 0.6 s is enough for the draw.
        Clock.TimeScale = 0f;
        _w.Tick(3f);
        Assert.Null(c.drawnReward);
        Clock.TimeScale = 1f;
        _w.Tick(0.6f);
        Assert.NotNull(c.drawnReward);
    }
}
