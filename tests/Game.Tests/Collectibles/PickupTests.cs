/*
 * Drives the six collectible kinds by handing colliders straight to a pickup in a CollectWorld and
 * comparing the player status before and after. A test builds a pickup at (10, 1, 0), reports
 * contact through CollectWorld.Enter, then advances time with Frame or Tick and reads counters,
 * fade, light, particles and removal. Make and Values let one theory body serve several kinds.
 * xUnit constructs the class anew for each case, so status changes made in one case do not reach
 * the next.
 */
namespace Game.Tests.Collectibles;

public sealed class PickupTests : IDisposable
{
    private readonly CollectWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The kind travels as a string so that it can sit in theory data, and the result is typed as
    /// PickupBase so shared parts are reachable without a cast. An unlisted name throws, so a typo
    /// in the data fails the test instead of skipping a kind.
    /// </summary>
    private PickupBase Make(string kind) => kind switch
    {
        "Coin" => _w.Pickup<Coin>(new Vector3(10, 1, 0)),
        "XP" => _w.Pickup<XP>(new Vector3(10, 1, 0)),
        "Ammunition" => _w.Pickup<Ammunition>(new Vector3(10, 1, 0)),
        "ArrowRewards" => _w.Pickup<ArrowRewards>(new Vector3(10, 1, 0)),
        "EnergieFlash" => _w.Pickup<EnergieFlash>(new Vector3(10, 1, 0)),
        "Neckerchief" => _w.Pickup<Neckerchief>(new Vector3(10, 1, 0)),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Copies six counters into a value tuple, which compares element by element. One equality
    /// check therefore catches a gain in the wrong counter as well as a missing one.
    /// </summary>
    private (int coins, int ep, int crates, int arrows, int health, int lives) Values()
    {
        var s = _w.Status;
        return (s.playerCoins, s.playerEP, s.playerArrowAmmoCrate, s.playerArrowCount, s.playerHealth, s.playerCurrentLife);
    }

    public static TheoryData<string> Kinds => new() { "Coin", "XP", "Ammunition", "ArrowRewards", "EnergieFlash", "Neckerchief" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Colliders_not_tagged_player_pass_without_effect(string kind)
    {
        // Health 50 and life 2 leave room to rise, so a pickup that wrongly took effect would show
        // up in the comparison.
        _w.Status.playerHealth = 50;
        _w.Status.playerCurrentLife = 2;
        var p = Make(kind);
        var before = Values();
        CollectWorld.Enter(p, CollectWorld.Body("Snake", "Enemy", p.Transform.Position));
        CollectWorld.Enter(p, CollectWorld.Body("Arrow", "Arrow", p.Transform.Position));
        // Three seconds outlast the two-second fade, so a pickup that had started to go would no
        // longer have an alpha of 1.
        _w.Tick(3f);
        Assert.Equal(before, Values());
        Assert.Equal(1f, p.spriteRenderer!.Color.A);
        Assert.False(p.Object.IsDestroyed);
        Assert.Equal(1f, p.animator!.Speed);
        // Collection destroys a coin's shapes but only disables the box of the other kinds, hence
        // a different check for each.
        if (p is Coin c) Assert.False(c.circleCollider!.IsDestroyed);
        else Assert.True(p.boxCollider!.Enabled);
    }

    [Theory]
    [InlineData("Coin", 1, 0, 0, 0, 0, 0)]
    [InlineData("XP", 0, 20, 0, 0, 0, 0)]
    [InlineData("Ammunition", 0, 0, 1, 0, 0, 0)]
    [InlineData("ArrowRewards", 0, 0, 0, 1, 0, 0)]
    [InlineData("EnergieFlash", 0, 0, 0, 0, 10, 0)]
    [InlineData("Neckerchief", 0, 0, 0, 0, 0, 1)]
    public void A_pickup_counts_once_and_switches_its_shapes_off(string kind, int coins, int ep, int crates, int arrows, int health, int lives)
    {
        _w.Status.playerHealth = 50;
        _w.Status.playerCurrentLife = 2;
        var p = Make(kind);
        var b = Values();
        var player = _w.PlayerCollider;
        // Two contacts in one frame and a third a frame later must add up to one gain:
        // EnergieFlash takes health from 50 to 60, not to 80.
        CollectWorld.Enter(p, player);
        CollectWorld.Enter(p, player);
        _w.Frame();
        CollectWorld.Enter(p, player);
        Assert.Equal((b.coins + coins, b.ep + ep, b.crates + crates, b.arrows + arrows, b.health + health, b.lives + lives), Values());
        Assert.Equal(0f, p.animator!.Speed);
        if (p is Coin coin)
        {
            Assert.True(coin.circleCollider!.IsDestroyed);
            Assert.True(coin.capsuleCollider!.IsDestroyed);
            Assert.True(coin.Coinsound!.IsPlaying);
        }
        else Assert.False(p.boxCollider!.Enabled);
    }

    [Fact]
    public void Coin_thrown_with_a_body_loses_the_body_when_taken()
    {
        var p = _w.Pickup<Coin>(new Vector3(10, 1, 0));
        // The body is added after the coin has been built, so the coin must deal with one that was
        // absent at its creation.
        var body = p.Object.AddComponent<RigidBody>();
        CollectWorld.Enter(p, _w.PlayerCollider);
        _w.Frame();
        Assert.True(body.IsDestroyed);
        Assert.Equal(1, _w.Status.playerCoins);
    }

    [Theory]
    [InlineData("Neckerchief")]
    [InlineData("ArrowRewards")]
    [InlineData("EnergieFlash")]
    public void Full_values_still_consume_the_pickup_and_gain_nothing(string kind)
    {
        var s = _w.Status;
        // Fills all three capped values whatever the kind, so none of the listed pickups has
        // anything left to give.
        s.playerCurrentLife = s.playerMaxLife;
        s.playerArrowCount = s.playerMaxArrows;
        s.playerHealth = s.playerMaxHealth;
        var p = Make(kind);
        var before = Values();
        CollectWorld.Enter(p, _w.PlayerCollider);
        Assert.Equal(before, Values());
        _w.Tick(2.1f + 4f);
        Assert.True(p.Object.IsDestroyed);
        Assert.Equal(before, Values());
    }

    [Fact]
    public void XP_announces_its_amount_in_the_reward_popup()
    {
        var p = _w.Pickup<XP>(new Vector3(10, 1, 0));
        // Differs from the 20 that an untouched XP pays, which proves that the field is read on
        // collection and feeds both the counter and the popup.
        p.xpRewordCount = 35;
        CollectWorld.Enter(p, _w.PlayerCollider);
        Assert.Equal(35, _w.Status.playerEP);
        Assert.True(_w.Map.Reward.ActiveSelf);
        Assert.Equal("ui/rewards#XP", _w.Map.Popups.RewardPopupImg!.Sprite!.Name);
        Assert.Equal("35", _w.Map.Popups.RewardText!.Text);
    }

    [Fact]
    public void Fades_to_transparent_in_two_seconds_and_is_removed_four_seconds_later()
    {
        var p = _w.Pickup<Ammunition>(new Vector3(10, 1, 0));
        CollectWorld.Enter(p, _w.PlayerCollider);
        _w.Tick(1f);
        Assert.InRange(p.spriteRenderer!.Color.A, 0.45f, 0.55f);
        Assert.True(p.my2DLight!.Intensity < 2f);
        // The total is now 2.06 s. A last frame step may carry alpha slightly below zero, so the
        // check accepts that.
        _w.Tick(1.06f);
        Assert.True(p.spriteRenderer.Color.A <= 0f);
        Assert.Equal(0f, p.my2DLight.Intensity, 3);
        // Brings the total to 5.86 s, just short of fade plus wait (2 + 4); the next 0.3 s crosses
        // the 6 s mark.
        _w.Tick(3.8f);
        Assert.False(p.Object.IsDestroyed);
        _w.Tick(0.3f);
        Assert.True(p.Object.IsDestroyed);
    }

    [Fact]
    public void Pausing_freezes_the_half_faded_sprite_its_light_and_the_particle_stop()
    {
        var p = _w.Pickup<Coin>(new Vector3(10, 1, 0));
        CollectWorld.Enter(p, _w.PlayerCollider);
        Assert.Equal(1f, p.particleSystem!.StartSize);
        // A quarter of the two-second fade leaves alpha near 0.75, the middle of the range checked
        // below.
        _w.Tick(0.5f);
        Clock.TimeScale = 0f;
        var alpha = p.spriteRenderer!.Color.A;
        var light = p.my2DLight!.Intensity;
        // Five seconds would finish both the fade and the particle stop if either ran on unscaled
        // time.
        _w.Tick(5f);
        Assert.Equal(alpha, p.spriteRenderer.Color.A);
        Assert.Equal(light, p.my2DLight.Intensity);
        Assert.Equal(50, p.particleSystem.MaxParticles);
        Assert.InRange(alpha, 0.7f, 0.8f);
        Assert.True(light > 0f);
        Clock.TimeScale = 1f;
        // Scaled time now totals 2.1 s, so the fade must resume where it halted rather than start
        // again.
        _w.Tick(1.6f);
        Assert.True(p.spriteRenderer.Color.A <= 0f);
        Assert.Equal(0, p.particleSystem.MaxParticles);
        Assert.Equal(0.1f, p.particleSystem.StartLifetime);
    }

    [Fact]
    public void Burst_grows_at_once_and_stops_after_the_off_timer()
    {
        var p = _w.Pickup<Neckerchief>(new Vector3(10, 1, 0));
        p.particleOffTimer = 1f;
        // Set below 1 so that the growth on contact is visible.
        p.particleSystem!.StartSize = 0.5f;
        CollectWorld.Enter(p, _w.PlayerCollider);
        Assert.Equal(1f, p.particleSystem.StartSize);
        _w.Tick(0.9f);
        Assert.Equal(50, p.particleSystem.MaxParticles);
        _w.Tick(0.2f);
        Assert.Equal(0, p.particleSystem.MaxParticles);
    }

    [Fact]
    public void A_pickup_without_optional_parts_still_collects_and_fades()
    {
        // Has no collider, animator or particle system, so collecting must cope with each of them
        // being absent.
        var o = new SceneObject("Bare");
        o.AddComponent<SpriteRenderer>();
        o.AddComponent<Light2D>();
        var p = o.AddComponent<ArrowRewards>();
        _w.Frame();
        CollectWorld.Enter(p, _w.PlayerCollider);
        Assert.Equal(1, _w.Status.playerArrowCount);
        _w.Tick(6.2f);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Energy_flash_light_flickers_in_its_range_until_taken_then_decays()
    {
        // A fixed seed makes the drawn flicker targets repeatable.
        Rng.Seed(7);
        var p = (EnergieFlash)Make("EnergieFlash");
        Assert.InRange(p.targetIntensity, p.minIntensity, p.maxIntensity);
        var targets = new HashSet<float>();
        for (var i = 0; i < 1500; i++)
        {
            _w.Frame();
            targets.Add(p.targetIntensity);
            // The lower bound is 0 here because the light may start below minIntensity; only after
            // the loop must it have climbed into the range.
            Assert.InRange(p.my2DLight!.Intensity, 0f, p.maxIntensity + 1e-3f);
        }
        Assert.True(targets.Count > 1, "the flicker draws new targets");
        Assert.True(p.my2DLight!.Intensity >= p.minIntensity - 1e-3f);
        _w.Status.playerHealth = 50;
        CollectWorld.Enter(p, _w.PlayerCollider);
        Assert.False(p.flackern);
        Assert.Equal(60, _w.Status.playerHealth);
        var start = p.my2DLight.Intensity;
        // The light is still on after two seconds, unlike that of Ammunition, which has reached 0
        // by then. A start of 2 must end between 0.66 and 0.8.
        _w.Tick(2f);
        // Exponential decay at half a unit per second: about e^-1 after 2 s.
        Assert.InRange(p.my2DLight.Intensity, start * 0.33f, start * 0.4f);
    }
}
