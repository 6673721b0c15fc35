/*
 * Drives the animation player over the demo figure and demo torch clip sets and compares angles,
 * positions, events and state times with numbers worked out from the keys. Setup builds a fresh
 * loop, scene and figure; a test then picks a state with Play and moves it with Advance, which
 * takes seconds directly and needs no loop. Tests about the clock or the default state go through
 * loop.Tick instead. The expected values come from the repo's clip content, so editing those clips
 * changes the numbers here.
 */
using static Engine.Tests.AnimFixtures;

namespace Engine.Tests;

public sealed class AnimationPlayerTests
{
    private static (EngineLoop loop, SceneObject root, AnimationPlayer player, FigureProbe probe) Setup()
    {
        UseRepoContent();
        var loop = new EngineLoop();
        var scene = loop.NewScene("anim");
        var (root, player, probe) = BuildFigure(scene);
        return (loop, root, player, probe);
    }

    /// <summary>
    /// At 0.1 s a quarter of the first 0.4 s half has passed: 25 - 0.25 * 50 = 12.5. At 0.9 s the
    /// 0.8 s pass has wrapped to 0.1 s, which gives the same angle.
    /// </summary>
    [Theory]
    // Walk keys LegL linearly 25 -> -25 -> 25 over 0.4 s halves.
    [InlineData(0.1f, 12.5f)]
    [InlineData(0.2f, 0f)]
    [InlineData(0.3f, -12.5f)]
    [InlineData(0.6f, 0f)]
    [InlineData(0.9f, 12.5f)] // second pass
    public void Keyed_rotation_is_interpolated_between_keys(float time, float expected)
    {
        var (_, root, player, _) = Setup();
        player.Play("Walk");
        player.Advance(time);
        Assert.Equal(expected, AngleOf(root, "LegL"), 2);
    }

    [Fact]
    public void Eased_keys_follow_their_curve_and_positions_interpolate()
    {
        var (_, root, player, _) = Setup();
        player.Play("Idle");
        player.Advance(0.2f); // a quarter of the first segment 0 -> -3, eased in and out
        // The first segment lasts 0.8 s, so 0.2 / 0.8 = 0.25. The ease gives 0.0625 * 2.5 =
        // 0.15625, which puts the head near -0.469 degrees and the torso near 1.0078.
        var t = 0.25f;
        var shaped = t * t * (3 - 2 * t);
        Assert.Equal(-3f * shaped, AngleOf(root, "Head"), 3);
        Assert.Equal(1f + 0.05f * shaped, PartOf(root, "Torso").Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void Play_at_a_normalised_time_shows_that_pose_at_once()
    {
        var (_, root, player, _) = Setup();
        // Half of the 0.8 s pass is 0.4 s, the key at -25. No Advance follows, so Play itself has
        // to apply the pose.
        player.Play("Walk", 0, 0.5f);
        Assert.Equal(-25f, AngleOf(root, "LegL"), 2);
        Assert.Equal(0.5f, player.NormalizedTime, 4);
    }

    [Fact]
    public void Looping_state_starts_again_and_a_held_state_keeps_its_last_pose()
    {
        var (_, root, player, _) = Setup();
        var completed = new List<string>();
        player.StateCompleted += (_, s) => completed.Add(s);

        player.Play("Walk");
        // For a looping state NormalizedTime keeps counting past 1 (0.9 / 0.8 = 1.125) while the
        // pose wraps, and IsStateDone stays false.
        player.Advance(0.9f);
        Assert.Equal(12.5f, AngleOf(root, "LegL"), 2);
        Assert.False(player.IsStateDone);
        Assert.Equal(0.9f / 0.8f, player.NormalizedTime, 3);

        player.Play("Stab");
        // Two seconds run well past the end of Stab. The time is held at 1, and the handler, which
        // was attached before Walk, must have heard Stab once and nothing for Walk's wrap.
        for (var i = 0; i < 20; i++) player.Advance(0.1f);
        Assert.Equal(-80f, AngleOf(root, "ArmR"), 2);
        Assert.True(player.IsStateDone);
        Assert.Equal(1f, player.NormalizedTime, 4);
        Assert.Equal(new[] { "Stab" }, completed);
    }

    [Fact]
    public void Events_fire_once_per_pass_with_small_frames()
    {
        var (_, _, player, probe) = Setup();
        player.Play("Walk");
        // Four frames of 0.05 s end right on the step at 0.2, so an event on a frame edge must
        // count for one of the two frames that touch it, not for both or neither.
        for (var i = 0; i < 32; i++) player.Advance(0.05f); // two passes of 0.8 s
        Assert.Equal(4, probe.Footsteps);
    }

    /// <summary>
    /// The 2.5 s case is three passes of 0.8 s with two steps each, which makes 6; the remaining
    /// 0.1 s ends before the next step at 0.2.
    /// </summary>
    [Theory]
    [InlineData(0.35f, 1, 1)]  // one frame jumps over the step at 0.2
    [InlineData(0.65f, 1, 2)]  // one frame jumps over both steps
    [InlineData(2.5f, 1, 6)]   // a long frame covering three passes and a bit
    [InlineData(0.1f, 8, 2)]   // 0.8 s exactly: the steps at 0.2 and 0.6, the pass boundary none
    public void Events_fire_when_a_frame_skips_over_them(float dt, int frames, int expected)
    {
        var (_, _, player, probe) = Setup();
        player.Play("Walk");
        for (var i = 0; i < frames; i++) player.Advance(dt);
        Assert.Equal(expected, probe.Footsteps);
    }

    [Fact]
    public void Events_of_a_held_state_fire_once_and_not_again_while_it_holds()
    {
        var (_, _, player, probe) = Setup();
        player.Play("Stab");
        for (var i = 0; i < 30; i++) player.Advance(0.05f);
        // The probe notes true when the hit window opens and false when it closes, so this checks
        // the order as well as the count over 1.5 s.
        Assert.Equal(new[] { true, false }, probe.HitWindows);
    }

    [Fact]
    public void Play_always_restarts_also_the_current_state()
    {
        var (_, _, player, probe) = Setup();
        player.Play("Stab");
        // 0.3 s lies after the window opens and before it closes. Restarting here adds no false to
        // the list, so a listener cannot rely on a closing event for each opening one.
        player.Advance(0.3f);
        Assert.Equal(new[] { true }, probe.HitWindows);
        player.Play("Stab");
        Assert.Equal(0f, player.StateTime);
        player.Advance(0.3f);
        // Restarted, so the hit window opens again: game code that must not restart compares CurrentState first.
        Assert.Equal(new[] { true, true }, probe.HitWindows);
    }

    /// <summary>
    /// State time is dt * Speed * clip rate, for example 0.2 * 0.5 * 1.6 = 0.16 for Run at half
    /// speed.
    /// </summary>
    [Theory]
    [InlineData("Walk", 2f, 0.1f, 0.2f)]
    [InlineData("Walk", 0f, 0.5f, 0f)]
    [InlineData("Run", 1f, 0.1f, 0.16f)]   // inherits Walk with its own rate 1.6
    [InlineData("Run", 0.5f, 0.2f, 0.16f)]
    public void Speed_and_the_clip_rate_scale_state_time(string state, float speed, float dt, float expected)
    {
        var (_, _, player, _) = Setup();
        // Speed is set before Play and still counts afterwards, so starting a state must not reset
        // it.
        player.Speed = speed;
        player.Play(state);
        player.Advance(dt);
        Assert.Equal(expected, player.StateTime, 4);
    }

    /// <summary>
    /// The moving cases all reach the middle of an eased segment, where the ease gives 0.25 * 2 =
    /// 0.5, the same as a straight line: 160 - 20 = 140.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25f, 140f)]  // ArmL 160 -> 120 over 0.5 s (eased in/out, half-way = 140)
    [InlineData(-1f, 0.25f, 140f)] // backwards from the start wraps to 0.75: 120 -> 160, half-way
    [InlineData(0f, 0.25f, 160f)]  // stick centred: frozen on the first pose
    [InlineData(2f, 0.125f, 140f)]
    public void A_rate_bound_to_a_parameter_follows_it(float speedParam, float dt, float expectedArm)
    {
        var (_, root, player, _) = Setup();
        player.SetFloat("Speed", speedParam);
        player.Play("Climb");
        player.Advance(dt);
        // A negative reading is lifted by a full turn before comparing, so -220 would count as
        // 140.
        Assert.Equal(expectedArm, AngleOf(root, "ArmL") < 0 ? AngleOf(root, "ArmL") + 360 : AngleOf(root, "ArmL"), 2);
        Assert.Equal(speedParam, player.GetFloat("Speed"));
    }

    [Fact]
    public void Parameters_start_at_the_clip_sets_values_and_unknown_ones_read_zero()
    {
        var (_, _, player, _) = Setup();
        Assert.Equal(1f, player.GetFloat("Speed"));
        Assert.Equal(0f, player.GetFloat("MoveSpeed"));
        player.SetFloat("MoveSpeed", 3);
        Assert.Equal(3f, player.GetFloat("MoveSpeed"));
    }

    [Fact]
    public void Time_scale_zero_halts_the_player_unless_it_runs_on_real_time()
    {
        var (loop, _, player, _) = Setup();
        var other = BuildFigure(Scene.Active!).player;
        other.UseRealTime = true;
        loop.Tick(0.02f); // first frames
        // Both states start after the warm-up tick, so the times below count only the ticks that
        // follow.
        player.Play("Walk");
        other.Play("Walk");
        // Ten ticks of 0.02 s make 0.2 s of real time, which only the player with UseRealTime may
        // see.
        Clock.TimeScale = 0;
        for (var i = 0; i < 10; i++) loop.Tick(0.02f);
        Assert.Equal(0f, player.StateTime);
        Assert.Equal(0.2f, other.StateTime, 4);
        // After the pause one tick moves the halted player from 0 to 0.02 s: the 0.2 s it missed
        // are not caught up.
        Clock.TimeScale = 1;
        loop.Tick(0.02f);
        Assert.Equal(0.02f, player.StateTime, 4);
    }

    [Fact]
    public void The_default_state_plays_from_creation()
    {
        var (loop, _, player, _) = Setup();
        Assert.Equal("Idle", player.CurrentState);
        // Only a positive time is asked for after two ticks, so the test does not fix which tick
        // first moves the state.
        loop.Tick(0.02f);
        loop.Tick(0.02f);
        Assert.True(player.StateTime > 0);
    }

    [Fact]
    public void A_missing_state_is_reported_once_and_the_current_state_stays()
    {
        var (_, _, player, _) = Setup();
        var warnings = new List<string>();
        using var sink = Log.AddSink((level, m) =>
        {
            if (level == LogLevel.Warning) warnings.Add(m);
        });
        player.Play("Walk");
        player.Advance(0.1f);
        // Warnings are held back per name, so fresh names make sure that neither was reported
        // before.
        player.Play("NoSuchState_" + Guid.NewGuid().ToString("N"));
        var name = "NoSuchState_" + Guid.NewGuid().ToString("N");
        player.Play(name);
        player.Play(name);
        Assert.Equal("Walk", player.CurrentState);
        // A failed Play neither switches nor restarts: Walk keeps the 0.1 s it had reached.
        Assert.Equal(0.1f, player.StateTime, 4);
        // Three failed calls used two names, so a count of 2 shows that the repeated name was
        // dropped.
        Assert.Equal(2, warnings.Count);
        Assert.Contains(name, warnings[1]);
        Assert.Contains("demo_figure", warnings[1]);
    }

    [Fact]
    public void Channels_a_new_state_does_not_key_return_to_the_rest_pose()
    {
        var (_, root, player, _) = Setup();
        var dagger = PartOf(root, "ArmR/Dagger");
        Assert.False(dagger.ActiveSelf);
        player.Play("Stab");
        player.Advance(0.6f);
        Assert.True(dagger.ActiveSelf);
        Assert.Equal(3, dagger.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.Equal(-8f, AngleOf(root, "Torso"), 2);
        // No Advance follows, so Play must at once put back what Stab changed and Walk does not
        // key: the dagger hidden, its order 0, the torso upright.
        player.Play("Walk");
        Assert.False(dagger.ActiveSelf);
        Assert.Equal(0, dagger.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.Equal(0f, AngleOf(root, "Torso"), 2);
    }

    [Fact]
    public void A_blended_state_moves_from_the_previous_pose_into_its_own()
    {
        var (_, root, player, _) = Setup();
        player.Play("Walk");
        player.Advance(0.2f); // ArmR at 0 degrees
        player.Play("Stab");  // blends in over 0.05 s towards -10 at its start
        // At the moment of the switch the blend still shows only the old pose, so the arm does not
        // jump to -10.
        Assert.Equal(0f, AngleOf(root, "ArmR"), 2);
        player.Advance(0.025f);
        var mid = AngleOf(root, "ArmR");
        Assert.InRange(mid, -9.9f, 10f); // somewhere between the old pose and the keyed one
        // The total is now 0.125 s, past the 0.05 s blend, so the keyed pose counts alone.
        player.Advance(0.1f);
        // 0.125 / 0.15 is about 0.833, which eases to about 0.926, so the arm stands near -10 +
        // 64.8 = 54.8 degrees.
        var t = 0.125f / 0.15f; // the segment after the first key takes that key's ease (the state's easeInOut)
        var shaped = t * t * (3 - 2 * t);
        Assert.Equal(-10f + 70f * shaped, AngleOf(root, "ArmR"), 2);
    }

    [Fact]
    public void Speed_zero_freezes_the_pose_so_game_code_can_fade_the_parts()
    {
        var (_, root, player, _) = Setup();
        player.Play("Death");
        player.Advance(0.4f);
        var head = PartOf(root, "Head").GetComponent<SpriteRenderer>()!;
        player.Speed = 0;
        head.Color = head.Color.WithAlpha(0.1f);
        // With Speed at 0 this call must leave the colour alone; applying the pose again could
        // overwrite the alpha set by hand.
        player.Advance(0.2f);
        Assert.Equal(0.1f, head.Color.A, 4);
        Assert.Equal(0.4f, player.StateTime, 4);
    }

    [Fact]
    public void Sprite_frames_swap_the_sprite_over_time()
    {
        UseRepoContent();
        var loop = new EngineLoop();
        var scene = loop.NewScene("torch");
        // The object is created unbuilt so that the renderer and the Clips name are in place
        // before Spawn, after which the default state already shows its first sprite.
        var torch = scene.CreateUnbuilt("Torch", null);
        var sr = (SpriteRenderer)torch.AddComponent(new SpriteRenderer());
        var player = (AnimationPlayer)torch.AddComponent(new AnimationPlayer { Clips = "demo_torch" });
        scene.Spawn(torch);
        Assert.Equal("Burn", player.CurrentState);
        Assert.Equal("demo/torch_1", sr.Sprite!.Name);
        Assert.Equal(0.5f, player.StateLength);
        // The steps add up to 0.13, 0.38 and 0.51 s of a 0.5 s pass: the second frame, the fourth,
        // and 0.01 s into the next pass.
        player.Advance(0.13f);
        Assert.Equal("demo/torch_2", sr.Sprite!.Name);
        player.Advance(0.25f);
        Assert.Equal("demo/torch_2", sr.Sprite!.Name); // fourth frame repeats the second
        player.Advance(0.13f);
        Assert.Equal("demo/torch_1", sr.Sprite!.Name); // looped
        player.Play("Out");
        Assert.Equal("demo/torch_out", sr.Sprite!.Name);
        Assert.Equal(0.8f, sr.Color.A, 4);
    }

    [Fact]
    public void Without_a_clip_set_the_player_only_records_states()
    {
        var loop = new EngineLoop();
        loop.NewScene("plain");
        var player = new SceneObject("o").AddComponent<AnimationPlayer>();
        // With no clip set there is nothing to check the name against, so any name is taken, and
        // CheckContent must not throw.
        player.Play("Anything", 0, 0.3f);
        Assert.Equal("Anything", player.CurrentState);
        player.CheckContent();
    }

    [Fact]
    public void The_shipped_demo_figure_passes_its_content_check()
    {
        var (_, _, player, _) = Setup();
        player.CheckContent();
        // Adding a state to the demo figure or removing one means changing this count.
        Assert.Equal(6, player.ClipSet!.States.Count);
    }
}
