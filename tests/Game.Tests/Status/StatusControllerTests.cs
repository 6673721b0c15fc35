/*
 * Checks how the player's health, lives, coins, EP, arrows and crates change, and what the HUD
 * shows for it. A test builds a StatusKit with start values, calls the controller as a hit, pickup
 * or shot would, and reads back both the numbers and the icons, labels and button. Time passes
 * only when the kit is ticked, so protection, pulses and respawn are tested by advancing just
 * short of and just past their limits. Clock.TimeScale and Log are static, so tests that touch
 * them put them back.
 */
namespace Game.Tests.Status;

public sealed class StatusControllerTests
{
    /// <summary>
    /// Returns the list at once and the sink keeps filling it until disposed. The caller must
    /// dispose the sink, or later tests go on writing into this list. Levels are dropped; only the
    /// text is kept.
    /// </summary>
    private static List<string> CollectLog(out IDisposable sink)
    {
        var lines = new List<string>();
        sink = Log.AddSink((_, m) => lines.Add(m));
        return lines;
    }

    // ---- damage, protection, death ---------------------------------------------------------------

    [Theory]
    [InlineData(100, 30, 70, false)]
    [InlineData(30, 30, 0, true)]   // exactly 0 kills
    [InlineData(10, 25, 0, true)]   // never below 0
    [InlineData(1, 0, 1, false)]
    public void Damage_lowers_health_and_kills_at_zero(int health, int damage, int expected, bool dead)
    {
        var s = StatusKit.Build(st => st.playerHealth = health);
        s.Status.PlayerDamage(damage);
        Assert.Equal(expected, s.Status.playerHealth);
        Assert.Equal(dead, s.Status.playerDeath);
        // Holds for the row with 0 damage as well: the hit still starts the protection and shows
        // the overlay although health stays at 1.
        Assert.True(s.Status.isPlayerHit);
        Assert.True(s.RedCorner.ActiveSelf);
    }

    [Fact]
    public void Hits_within_two_seconds_are_ignored_from_any_source_and_counted_again_after()
    {
        var s = StatusKit.Build();
        s.Status.PlayerDamage(10);
        // Only the first hit counts, 100 - 10 = 90. The two hits at 1.9 s fall inside the window,
        // and the further 0.2 s below brings the time to 2.1 s, so the last hit takes 90 to 80.
        s.Kit.TickSeconds(1.9f);
        s.Status.PlayerDamage(10);          // a trap
        s.Status.PlayerDamage(25);          // an enemy in the same window
        Assert.Equal(90, s.Status.playerHealth);
        Assert.True(s.Status.isPlayerHit);
        s.Kit.TickSeconds(0.2f);
        Assert.False(s.Status.isPlayerHit);
        s.Status.PlayerDamage(10);
        Assert.Equal(80, s.Status.playerHealth);
    }

    [Fact]
    public void Hit_protection_blinks_the_player_and_ends_white_and_stands_still_while_paused()
    {
        var s = StatusKit.Build();
        var sprite = s.Kit.Player.GetComponentInChildren<SpriteRenderer>()!;
        s.Status.PlayerDamage(5);
        // Alphas are rounded to two decimals so that tiny float differences do not pass as
        // separate steps of the blink. Twenty frames of 0.013 s cover about 0.26 s, well inside
        // the protection.
        var alphas = new HashSet<float>();
        for (var i = 0; i < 20; i++)
        {
            s.Kit.Tick(1, 0.013f);
            alphas.Add(MathF.Round(sprite.Color.A, 2));
        }
        Assert.True(alphas.Count > 5, "the alpha ping-pongs while protected");

        // Five paused seconds are more than the whole protection time, so a timer running on real
        // time would have ended it. The scale must return to 1 before the next ticks, or the
        // protection would not run out.
        Clock.TimeScale = 0;
        s.Kit.TickSeconds(5f);
        Assert.True(s.Status.isPlayerHit, "game time stands still, so the protection lasts");
        Clock.TimeScale = 1;
        s.Kit.TickSeconds(2.1f);
        Assert.False(s.Status.isPlayerHit);
        Assert.Equal(Color.White, sprite.Color);
    }

    [Fact]
    public void Dying_locks_the_controls_lays_the_player_down_and_takes_one_bandana()
    {
        var s = StatusKit.Build(st => st.playerCurrentLife = 3);
        // 150 exceeds the full health of 100, so a single hit kills and the two-second protection
        // plays no part.
        s.Status.PlayerDamage(150);
        Assert.True(s.Status.playerDeath);
        Assert.Equal(2, s.Status.playerCurrentLife);
        Assert.True(s.Kit.Stick.ControllerKeyLock);
        Assert.Equal(0.5f, s.Kit.Controls.Alpha);
        // Laid down: a flat box that does not reach below the standing feet (it settles onto the floor).
        var box = s.Kit.Box;
        Assert.True(box.Size.X > 3f * box.Size.Y, $"lying flat, not {box.Size}");
        // The box's lower edge is its centre offset minus half its height; the range bounds it on
        // both sides, so the body neither floats nor sinks.
        Assert.InRange(box.Offset.Y - box.Size.Y / 2f, -2.5f, -2f);
        Assert.Equal(0f, box.Offset.X);
        // The lost bandana (index 2) bursts red; icons beyond the count are grey.
        Assert.True(StatusKit.IsWhite(s.Lives[1]));
        Assert.True(StatusKit.IsGrey(s.Lives[2]));
        Assert.True(StatusKit.Burst(s.Lives[2]).IsPlaying);
        Assert.Equal(new Color(1, 0, 0, 1), StatusKit.Burst(s.Lives[2]).StartColor);
        Assert.False(StatusKit.Burst(s.Lives[1]).IsPlaying);

        // A second death while dead changes nothing.
        s.Status.PlayerDead();
        // Still 2, not 1: a repeated call must not cost another life while the first death is
        // being handled.
        Assert.Equal(2, s.Status.playerCurrentLife);
    }

    [Fact]
    public void A_death_with_bandanas_left_respawns_with_full_health_after_two_real_seconds()
    {
        var s = StatusKit.Build(st => st.playerCurrentLife = 2);
        var level = new SceneObject("Level").AddComponent<LevelManager>();
        var checkpoint = new SceneObject("Checkpoint");
        checkpoint.Transform.Position = new Vector3(40, 3, 0);
        level.CurrentCheckpoint = checkpoint.Transform;
        // Runs a frame with the level manager and its checkpoint in place before the player dies.
        s.Kit.Tick();

        s.Status.PlayerDead();
        Clock.TimeScale = 0; // respawn waits in real time, so a stopped game does not hold it up
        s.Kit.TickSeconds(1.9f);
        Assert.True(s.Status.playerDeath);
        s.Kit.TickSeconds(0.2f);
        // Put back ahead of the remaining asserts, because the scale is static and a failure there
        // would otherwise leave later tests with a stopped clock.
        Clock.TimeScale = 1;
        Assert.False(s.Status.playerDeath);
        Assert.Equal(100, s.Status.playerHealth);
        Assert.Equal(1, s.Status.playerCurrentLife);
        Assert.Equal(new Vector3(40, 3, 0), s.Kit.Player.Transform.Position);
        Assert.Equal("100 %", s.Health.Text);
    }

    [Fact]
    public void Losing_the_last_bandana_is_game_over_greys_every_icon_and_bursts_the_first()
    {
        var s = StatusKit.Build(st => st.playerCurrentLife = 1);
        // A level manager is present here too, so the missing respawn below comes from the life
        // count and not from a scene unable to respawn.
        new SceneObject("Level").AddComponent<LevelManager>();
        s.Kit.Tick();
        s.Status.PlayerDead();
        Assert.Equal(0, s.Status.playerCurrentLife);
        Assert.All(s.Lives, i => Assert.True(StatusKit.IsGrey(i)));
        Assert.True(StatusKit.Burst(s.Lives[0]).IsPlaying);
        Assert.Equal(Color.Red, StatusKit.Burst(s.Lives[0]).StartColor);
        // Longer than the two seconds after which a player with lives left is back, so a wrongly
        // started respawn would show by now.
        s.Kit.TickSeconds(2.5f);
        Assert.True(s.Status.playerDeath, "no bandana left: no respawn");
    }

    [Fact]
    public void Dead_player_takes_no_damage_but_rewards_still_count()
    {
        var s = StatusKit.Build();
        s.Status.PlayerDead();
        s.Status.PlayerDamage(10);
        // The 0 comes from PlayerDead itself, which empties the full health; the 10 damage alone
        // would have left 90.
        Assert.Equal(0, s.Status.playerHealth);
        s.Status.PickupSingleCoin();
        s.Status.EPReward(5);
        Assert.Equal(1, s.Status.playerCoins);
        Assert.Equal(5, s.Status.playerEP);
    }

    // ---- rewards ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(100, 50, 25, 75)]
    [InlineData(150, 10, 33, 59)]     // 49.5 truncates to 49
    [InlineData(100, 90, 25, 100)]    // capped
    [InlineData(120, 1, 120, 120)]    // a chest passes the maximum: full
    [InlineData(80, 1, 80, 65)]       // ... which refills only part of a maximum below 100
    public void Energy_flash_adds_a_truncated_percentage_of_the_maximum(int max, int health, int energie, int expected)
    {
        var s = StatusKit.Build(st =>
        {
            st.playerMaxHealth = max;
            st.playerHealth = health;
        });
        // The gain is a percentage of the maximum, not of the current health. For a maximum of 150
        // and 33 it is 49, and 10 + 49 = 59; for 80 and 80 it is 64, and 1 + 64 = 65; for 120 and
        // 120 it is 144, cut to the maximum.
        s.Status.PicupEnergieFlash(energie);
        Assert.Equal(expected, s.Status.playerHealth);
    }

    [Fact]
    public void Coins_and_EP_count_per_map_and_in_total_and_pulse_their_counters()
    {
        var s = StatusKit.Build(st =>
        {
            st.playerCoins = 40;
            st.playerEP = 300;
            st.targetIntensity = 0.2f;
        });
        // Taken before the first pickup, while no pulse has changed the label's alpha yet.
        var face = s.Coins.FaceColor;
        s.Status.PickupSingleCoin();
        s.Status.PickupMultipleCoins(4);
        s.Status.EPReward(12);
        // The level counters start at 0 and the totals at the preset values: 1 + 4 = 5 coins on
        // top of 40, and 12 EP on top of 300. The labels show the level counters.
        Assert.Equal((5, 45), (s.Status.playerLevelCoins, s.Status.playerCoins));
        Assert.Equal((12, 312), (s.Status.playerLevelEP, s.Status.playerEP));
        Assert.Equal("5", s.Coins.Text);
        Assert.Equal("12", s.EP.Text);
        Assert.Equal(0.2f, s.Coins.FaceColor.A);
        Assert.Equal(face.R, s.Coins.FaceColor.R);
        s.Kit.TickSeconds(0.3f);
        Assert.InRange(s.Coins.FaceColor.A, 0.21f, 0.99f);
        s.Kit.TickSeconds(0.5f);
        // Two coin pickups came without a frame between them, so the second pulse began while the
        // label was dimmed. It must still return to the full colour, not to the dimmed one it
        // found.
        Assert.Equal(face, s.Coins.FaceColor);
        Assert.Equal(face, s.EP.FaceColor);
    }

    [Fact]
    public void A_bandana_with_all_lives_full_changes_nothing_and_logs()
    {
        var s = StatusKit.Build();
        var log = CollectLog(out var sink);
        using (sink)
        {
            s.Status.PickUpLife();
            Assert.Equal(5, s.Status.playerCurrentLife);
            // Contains on a list compares whole entries, so the logged message must be exactly
            // this text.
            Assert.Contains("Coinauswurf", log);
            Assert.All(s.Lives, i => Assert.False(StatusKit.Burst(i).IsPlaying));
        }
    }

    [Fact]
    public void A_bandana_adds_a_life_and_bursts_its_icon_white()
    {
        var s = StatusKit.Build(st => st.playerCurrentLife = 2);
        s.Status.PickUpLife();
        Assert.Equal(3, s.Status.playerCurrentLife);
        // With two lives held the next icon is index 2, the old count; that one turns white and
        // bursts.
        Assert.True(StatusKit.IsWhite(s.Lives[2]));
        Assert.True(StatusKit.Burst(s.Lives[2]).IsPlaying);
        Assert.Equal(Color.White, StatusKit.Burst(s.Lives[2]).StartColor);
    }

    /// <summary>
    /// The crate is counted first and opened only if the quiver is empty, none was stored before
    /// and icons exist: 0 crates and 0 arrows become 1 crate, then 0 crates and 10 arrows. A null
    /// log line means that "Coins Auswurf" must not appear.
    /// </summary>
    public static TheoryData<int, int, int, int, int, bool, string?> AmmoCases => new()
    {
        // crates, arrows, crate icons -> crates, arrows, crossbow usable, log line
        { 0, 0, 3, 0, 10, true, null },            // empty quiver: the crate opens at once
        { 0, 5, 3, 1, 5, true, null },
        { 1, 0, 3, 2, 0, true, null },             // a second crate with an empty quiver is stored
        { 0, 0, 0, 1, 0, true, null },             // no crate icons: stored, not opened
        { 3, 4, 3, 3, 10, true, null },            // crates full: the quiver is filled instead
        { 3, 10, 3, 3, 10, true, "Coins Auswurf" },
    };

    [Theory]
    [MemberData(nameof(AmmoCases))]
    public void Ammo_crate_pickup(int crates, int arrows, int icons, int expectedCrates, int expectedArrows, bool usable, string? logLine)
    {
        var s = StatusKit.Build(st =>
        {
            st.playerArrowAmmoCrate = crates;
            st.playerArrowCount = arrows;
        }, crateIcons: icons);
        var log = CollectLog(out var sink);
        // The sink is released right after the pickup; the asserts on the log below read the list
        // collected until then.
        using (sink) s.Status.PickupAmmo();
        Assert.Equal(expectedCrates, s.Status.playerArrowAmmoCrate);
        Assert.Equal(expectedArrows, s.Status.playerArrowCount);
        Assert.Equal(usable, s.CrossbowButton.AcceptsTouches);
        Assert.Equal($"{expectedArrows} | 10", s.Ammo.Text);
        if (logLine is null) Assert.DoesNotContain("Coins Auswurf", log);
        else Assert.Contains(logLine, log);
    }

    [Fact]
    public void Only_a_crate_makes_an_empty_crossbow_usable_again()
    {
        var s = StatusKit.Build(st => st.playerArrowCount = 1);
        s.Status.ShootArrow();
        Assert.Equal(0, s.Status.playerArrowCount);
        Assert.False(s.CrossbowButton.AcceptsTouches);
        Assert.Equal(0.5f, s.CrossbowButton.Color.A);
        Assert.True(StatusKit.IsGrey(s.ArrowIcon));

        s.Status.PickupSingleArrow();
        // 1 + 10 stops at the quiver size of 10. Even a full quiver leaves the button off, since
        // arrow pickups do not touch its state.
        s.Status.PickupMultipleArrows(10);
        Assert.Equal(10, s.Status.playerArrowCount);
        Assert.False(s.CrossbowButton.AcceptsTouches, "arrows alone leave the button as it was");

        // Nothing is opened here: the quiver is full and no crate was stored, so the crate goes
        // into store and the button comes back on.
        s.Status.PickupAmmo();
        Assert.True(s.CrossbowButton.AcceptsTouches);
        Assert.Equal(1f, s.CrossbowButton.Color.A);
        Assert.True(StatusKit.IsWhite(s.ArrowIcon));
    }

    [Fact]
    public void Shooting_the_last_arrow_opens_a_stored_crate_at_once()
    {
        var s = StatusKit.Build(st =>
        {
            st.playerArrowCount = 1;
            st.playerArrowAmmoCrate = 2;
        });
        // 1 - 1 = 0 arrows triggers the opening: crates go from 2 to 1 and arrows to 10 in the
        // same call. The icon that greys and bursts red is index 1, the new crate count.
        s.Status.ShootArrow();
        Assert.Equal(10, s.Status.playerArrowCount);
        Assert.Equal(1, s.Status.playerArrowAmmoCrate);
        Assert.True(s.CrossbowButton.AcceptsTouches);
        Assert.True(StatusKit.IsGrey(s.Crates[1]));
        Assert.True(StatusKit.Burst(s.Crates[1]).IsPlaying);
        Assert.Equal(Color.Red, StatusKit.Burst(s.Crates[1]).StartColor);
        Assert.Equal("10 | 10", s.Ammo.Text);
    }

    [Fact]
    public void Shooting_with_an_empty_quiver_does_nothing()
    {
        // The quiver starts at 0 here. Opening a stored crate is tied to spending the last arrow,
        // so a shot that spends none leaves both crates closed.
        var s = StatusKit.Build(st => st.playerArrowAmmoCrate = 2);
        s.Status.ShootArrow();
        Assert.Equal(0, s.Status.playerArrowCount);
        Assert.Equal(2, s.Status.playerArrowAmmoCrate);
    }

    [Theory]
    [InlineData(5, 6, false)]
    [InlineData(9, 10, true)]    // exactly full also logs, and does not pulse
    [InlineData(10, 10, true)]
    public void A_single_arrow_fills_up_to_the_quiver_size(int arrows, int expected, bool logs)
    {
        var s = StatusKit.Build(st =>
        {
            st.playerArrowCount = arrows;
            st.targetIntensity = 0.25f;
        });
        var face = s.Ammo.FaceColor;
        var log = CollectLog(out var sink);
        using (sink) s.Status.PickupSingleArrow();
        Assert.Equal(expected, s.Status.playerArrowCount);
        Assert.Equal(logs, log.Contains("Coins Auswurf"));
        // The pulse sets the alpha to targetIntensity within the pickup call, so no tick is
        // needed. Going from 5 to 6 pulses and gives 0.25; reaching 10 logs instead and leaves the
        // label's own alpha.
        Assert.Equal(logs ? face.A : 0.25f, s.Ammo.FaceColor.A);
        Assert.Equal($"{expected} | 10", s.Ammo.Text);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(7, 10)]
    [InlineData(9, 25)]
    public void A_bundle_of_arrows_always_ends_with_a_full_quiver(int arrows, int bundle)
    {
        var s = StatusKit.Build(st => st.playerArrowCount = arrows);
        // The bundle size does not decide the result: 0 + 3 still ends at 10, and 9 + 25 does not
        // pass it.
        s.Status.PickupMultipleArrows(bundle);
        Assert.Equal(10, s.Status.playerArrowCount);
        Assert.Equal("10 | 10", s.Ammo.Text);
    }

    [Fact]
    public void Refill_restores_health_lives_quiver_and_crates_but_not_coins()
    {
        var s = StatusKit.Build(st =>
        {
            st.playerHealth = 20;
            st.playerCurrentLife = 1;
            st.playerCoins = 77;
        });
        Assert.True(s.Status.RefilValues());
        // One tuple holds the five values, so a failure prints them together. The coins stay at
        // 77.
        Assert.Equal((100, 5, 10, 3, 77),
            (s.Status.playerHealth, s.Status.playerCurrentLife, s.Status.playerArrowCount, s.Status.playerArrowAmmoCrate, s.Status.playerCoins));
    }

    [Fact]
    public void Starting_without_arrows_or_crates_shows_the_crossbow_unavailable()
    {
        var s = StatusKit.Build();
        Assert.False(s.CrossbowButton.AcceptsTouches);
        Assert.True(StatusKit.IsGrey(s.ArrowIcon));
        // A stored crate alone, with no arrows in the quiver, is enough to make the crossbow
        // available at the start.
        var armed = StatusKit.Build(st => st.playerArrowAmmoCrate = 1);
        Assert.True(armed.CrossbowButton.AcceptsTouches);
    }
}
