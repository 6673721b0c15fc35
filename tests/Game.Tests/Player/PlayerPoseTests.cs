/*
 * Checks the animation clips of the shipped player template without letting the game control him.
 * Rig loads the template into a new scene and switches off movement and physics, so states change
 * only when a test plays them. Pose samples a state into a flat list of numbers, and the
 * comparison test sets those lists against each other and against idle. The other tests ask
 * whether the states exist and whether an attack shows the right weapon.
 */
namespace Game.Tests.Player;

/// <summary>The shipped player rig: every state the controller plays exists, and each climbing, swimming and attack state strikes a pose of its own.</summary>
public sealed class PlayerPoseTests
{
    /// <summary>
    /// States that must be told apart by eye. The names also serve as dictionary keys below, so
    /// adding one twice would throw.
    /// </summary>
    private static readonly string[] MoveStates =
    {
        PlayerMovement.PLAYER_CLIMBING, PlayerMovement.PLAYER_CLIMBIDLIE, PlayerMovement.PLAYER_EDGECLIMB,
        PlayerMovement.PLAYER_SWIMMING, PlayerMovement.PLAYER_IDLESWIMMING, PlayerMovement.PLAYER_SLIDING,
        PlayerMovement.PLAYER_DAGGERHIT, PlayerMovement.PLAYER_RUNDAGGERHIT, PlayerMovement.PLAYER_CROUCHINGDAGGERHIT,
        PlayerMovement.PLAYER_MOVEINGCROUCHINGDAGGERHIT, PlayerMovement.PLAYER_AIERDAGGERHIT, PlayerMovement.PLAYER_PICKAXESTRIKE,
        PlayerMovement.PLAYER_CROUCHINGPICKAXEHIT, PlayerMovement.PLAYER_OPENTREASURECHEST, PlayerMovement.PLAYER_CROSSBOWSHOT,
        PlayerMovement.PLAYER_CROUCHINGCROSSBOWSHOT, PlayerMovement.PLAYER_MOVECROUCHBOWSHOT, PlayerMovement.PLAYER_RUNCROSSBOWSHOT,
        PlayerMovement.PLAYER_AIERCROSSBOWSHOT,
    };

    /// <summary>
    /// Returns a new rig with its animator and the player object found under the template root.
    /// Singletons and the data folder are reset first, so nothing from an earlier test reaches this
    /// one.
    /// </summary>
    private static (AnimationPlayer anim, SceneObject player) Rig()
    {
        Player.PlayerKit.ForgetSingletons();
        DataPaths.Override(Directory.CreateTempSubdirectory("bandana-pose-").FullName);
        ContentPaths.Root = RepoRoot.Content;
        var source = new ContentSceneSource(RepoRoot.Content);
        var loop = new EngineLoop { Loader = new SceneLoader(source) };
        loop.NewScene("poses");
        var root = loop.Scene!.Instantiate(source.Library.GetTemplate("Player"), Vector3.Zero, Quaternion.Identity);
        var player = root.Transform.Find("Player")!.Object;
        // The rig alone: nothing may choose states or move the body meanwhile.
        player.GetComponent<PlayerMovement>()!.Enabled = false;
        player.GetComponent<RigidBody>()!.Enabled = false;
        // One tick with both components already disabled brings the scene up before a state is
        // sampled.
        loop.Tick(0.02f);
        return (player.GetComponent<AnimationPlayer>()!, player);
    }

    /// <summary>Every part's local angle, position and activity, sampled over the first 0.6 s of a state.</summary>
    private static List<float> Pose(AnimationPlayer anim, SceneObject player, string state)
    {
        anim.Play(state);
        var pose = new List<float>();
        // Three samples, at 0.2, 0.4 and 0.6 s, so clips that agree at one moment can still differ
        // at another. Inactive parts are included to keep the list the same length and order for
        // each state, which the pairwise comparison relies on.
        for (var i = 0; i < 3; i++)
        {
            anim.Advance(0.2f);
            foreach (var t in player.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Select(r => r.Transform))
            {
                // Angles above 180 become negative, so 350 turns into -10 and lies 12 degrees from
                // 2 instead of 348.
                pose.Add(t.LocalEulerAngles.Z is var z && z > 180f ? z - 360f : t.LocalEulerAngles.Z);
                // Scaled by 100 so that one threshold serves both units: a shift of 0.08 becomes
                // 8, the same as 8 degrees.
                pose.Add(t.LocalPosition.X * 100f);
                pose.Add(t.LocalPosition.Y * 100f);
                // Switching a part on or off changes this value by 1000, far over the threshold,
                // so a shown weapon alone makes two poses differ.
                pose.Add(t.Object.ActiveSelf ? 1000f : 0f);
            }
        }
        return pose;
    }

    [Fact]
    public void Every_state_the_controller_plays_is_in_the_clip_set()
    {
        var (anim, _) = Rig();
        // Collects the missing names, so a failure lists them together instead of stopping at the
        // first.
        var missing = PlayerMovement.AllStates.Where(s => !anim.HasState(s)).ToArray();
        Assert.Empty(missing);
    }

    [Fact]
    public void Climbing_swimming_and_attack_states_each_look_different()
    {
        var (anim, player) = Rig();
        var poses = MoveStates.ToDictionary(s => s, s => Pose(anim, player, s));
        var idle = Pose(anim, player, PlayerMovement.PLAYER_IDLE);
        // Some part differs by at least 8 degrees, 0.08 units or its activity, at one of the samples.
        static bool Differ(List<float> p, List<float> q) => p.Zip(q).Any(x => MathF.Abs(x.First - x.Second) >= 8f);
        // Also shows that replaying a state restarts it from the same point. Without that, the
        // differences found below might come from leftover time and not from the clips.
        Assert.False(Differ(idle, Pose(anim, player, PlayerMovement.PLAYER_IDLE))); // a state matches itself
        var alike = new List<string>();
        foreach (var a in MoveStates)
        {
            if (!Differ(poses[a], idle)) alike.Add($"{a} ~ Idling");
            // The ordinal comparison takes each pair once and leaves out a state paired with
            // itself.
            foreach (var b in MoveStates)
                if (string.CompareOrdinal(a, b) < 0 && !Differ(poses[a], poses[b])) alike.Add($"{a} ~ {b}");
        }
        Assert.Empty(alike);
    }

    [Theory]
    [InlineData("DaggerHit", "Dagger")]
    [InlineData("AierDaggerHit", "Dagger")]
    [InlineData("PickaxeStrike", "Pickaxe")]
    [InlineData("CrouchingPickaxeHit", "Pickaxe")]
    [InlineData("CrossbowShot", "Crossbow")]
    [InlineData("AierCrossbowShot", "Crossbow")]
    public void Each_attack_shows_its_weapon(string state, string weapon)
    {
        var (anim, player) = Rig();
        anim.Play(state);
        // Looks 0.3 s into the strike. Each of the three weapons is then checked, so the two that
        // do not belong must be hidden.
        anim.Advance(0.3f);
        var arm = player.Transform.Find("Hips")!.Find("Torso")!.Find("ArmF")!;
        foreach (var w in new[] { "Dagger", "Pickaxe", "Crossbow" })
            Assert.Equal(w == weapon, arm.Find(w)!.Object.ActiveSelf);
    }
}
