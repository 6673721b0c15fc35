/*
 * Checks two mechanisms in small physics scenes: a row of arrow targets, of which one lowers a
 * bridge and the others release a snake, and water pillars raised by a lever or a struck switch.
 * Puzzle and Lever build a scene through MoveKit and hand back its parts in Row and Pillars; the
 * tests act on those and read state after a set simulated time. Parts are created inside the Build
 * callback, so they can be used only once Build has run it. Some lever tests call trigger handlers
 * by reflection, another goes through real contact and a real strike.
 */
using System.Reflection;
using Game.Tests.Player;

namespace Game.Tests.Platforms;

/// <summary>The arrow-target puzzle, the water-pillar lever and switch, from the shipped templates.</summary>
public sealed class PuzzleTests
{
    /// <summary>
    /// The three handlers are non-public, so reflection lets a test raise one trigger event on a
    /// chosen component without moving bodies into contact. A renamed method gives null here and
    /// fails only at the Invoke.
    /// </summary>
    private static readonly MethodInfo Enter = typeof(Component).GetMethod("InvokeTriggerEnter", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo Stay = typeof(Component).GetMethod("InvokeTriggerStay", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo Exit = typeof(Component).GetMethod("InvokeTriggerExit", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static SceneObject Place(MoveKit k, string template, Vector2 at) =>
        Component.Instantiate(k.Source.Library.GetTemplate(template), new Vector3(at, 0), Quaternion.Identity);

    /// <summary>
    /// The null! fields are filled by Puzzle: the parts inside the build callback, K only after
    /// Build returns.
    /// </summary>
    private sealed class Row
    {
        public MoveKit K = null!;
        public TrapOnMistakePuzzle Puzzle = null!;
        public List<SceneObject> Targets = new();
        public Portcullis Right = null!;
        public SceneObject Spawn = null!;
        public SceneObject Bridge = null!;
    }

    // Three targets at x 30, 33, 36 and heights 7, 9, 11; the middle one is the right one. The released snake
    // lands on the floor by the puzzle object.
    private static Row Puzzle(Vector2 start, float lowY = 7f, float stepY = 2f)
    {
        var r = new Row();
        // r.K is still null while the callback runs, so the code inside must use its own k.
        r.K = MoveKit.Build(start, k =>
        {
            r.Spawn = new SceneObject("SnakeSpawn");
            r.Spawn.Transform.Position = new Vector3(44f, 2f, 0);
            r.Bridge = Component.Instantiate(k.Source.Library.GetTemplate("Drawbridge"), new Vector3(60f, 1f, 0f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f)); // standing up
            for (var i = 0; i < 3; i++)
            {
                // Gives (30, 7), (33, 9) and (36, 11) with the default heights. Index 1 is the
                // right target; the other two get the snake spawn point instead of the bridge.
                var t = Place(k, i == 1 ? "Portcullis" : "ArrowTargetTrap", new Vector2(30f + 3f * i, lowY + stepY * i));
                if (i == 1)
                {
                    r.Right = t.GetComponent<Portcullis>()!;
                    r.Right.bridgeObject = r.Bridge;
                    r.Right.noLookAt = true;
                }
                else t.GetComponent<TargetSnakeTrap>()!.snakeSpownTarget = r.Spawn;
                r.Targets.Add(t);
            }
            // Placed after the loop because it takes the finished target list. It shares x 44 with
            // the spawn point, which puts a released snake next to it.
            var p = Place(k, "ArrowTargetPuzzle", new Vector2(44f, 1.5f));
            r.Puzzle = p.GetComponent<TrapOnMistakePuzzle>()!;
            r.Puzzle.targets = r.Targets;
        });
        r.K.Tick();
        return r;
    }

    private static float Alpha(SceneObject t) => t.GetComponent<SpriteRenderer>()!.Color.A;

    private static void ShootAt(Row r, SceneObject target)
    {
        // Reads the height after the shuffle, so the shot follows the target to its new place.
        // Starting 4 units to the left, a shot at the target at x 33 begins at 29 and passes x 30,
        // but at a height 2 units away from the neighbour's.
        var at = target.Transform.Position;
        Place(r.K, "Arrow", new Vector2(at.X - 4f, at.Y));
    }

    [Fact]
    public void The_shuffle_uses_every_height_once_and_keeps_x()
    {
        var r = Puzzle(new Vector2(2f, 2.6f));
        // Sorted, because which target got which height is not fixed; only the set must survive.
        // The x values below stay in list order, so each target must have kept its own.
        var heights = r.Targets.Select(t => t.Transform.Position.Y).OrderBy(y => y).ToArray();
        Assert.Equal(new[] { 7f, 9f, 11f }, heights);
        Assert.Equal(new[] { 30f, 33f, 36f }, r.Targets.Select(t => t.Transform.Position.X));
        Assert.Same(r.Right, r.Puzzle.portcullisScript);
        Assert.All(r.Targets, t => Assert.Equal(1f, Alpha(t)));
    }

    [Fact]
    public void A_wrong_hit_releases_one_snake_and_the_targets_rest_until_it_is_gone()
    {
        var r = Puzzle(new Vector2(2f, 2.6f));
        var wrong = r.Targets[0];
        ShootAt(r, wrong);
        r.K.TickUntil(() => wrong.GetComponent<TargetSnakeTrap>()!.isRotating, 1f, "wrong target hit");
        var snakes = Scene.Active!.FindComponents<Snake>();
        Assert.Single(snakes);
        Assert.Equal(44f, snakes[0].Transform.Position.X, 0.01f);
        // The target that was hit loses its collider altogether, while the others only have theirs
        // disabled. That is why the checks below skip index 0.
        Assert.Null(wrong.GetComponent<BoxCollider>());
        r.K.TickSeconds(1.05f); // 90° at 90°/s
        // The angle is read as a positive value, so a turn of -90° comes back as 270, and 270 -
        // 360 = -90.
        Assert.Equal(-90f, wrong.Transform.LocalEulerAngles.Z - 360f, 0.05f);
        Assert.Equal(0.5f, Alpha(wrong));
        // The snake is by the puzzle: every other target rests
        Assert.All(r.Targets.Skip(1), t => Assert.False(t.GetComponent<BoxCollider>()!.Enabled));
        Assert.All(r.Targets.Skip(1), t => Assert.Equal(0.5f, Alpha(t)));

        snakes[0].Object.Destroy();
        // Gives the puzzle a frame to notice that the snake is gone before the targets are
        // expected back.
        r.K.Tick(2);
        Assert.All(r.Targets.Skip(1), t => Assert.True(t.GetComponent<BoxCollider>()!.Enabled));
        Assert.All(r.Targets.Skip(1), t => Assert.Equal(1f, Alpha(t)));
        Assert.Equal(0.5f, Alpha(wrong)); // a hit target stays faded
    }

    [Fact]
    public void The_right_hit_lowers_the_bridge_and_rests_every_target_for_good()
    {
        var r = Puzzle(new Vector2(2f, 2.6f));
        ShootAt(r, r.Right.Object);
        r.K.TickUntil(() => r.Right.isTriggered, 1f, "right target hit");
        // Time for the bridge to turn from its upright 90° down to 0°.
        r.K.TickSeconds(2.5f);
        Assert.Equal(0f, r.Bridge.Transform.LocalEulerAngles.Z, 0.05f);
        Assert.Empty(Scene.Active!.FindComponents<Snake>());
        foreach (var t in r.Targets)
        {
            Assert.Equal(0.5f, Alpha(t));
            // A target may have no collider left after a hit; one that still has it must be
            // disabled.
            if (t.GetComponent<BoxCollider>() is { } box) Assert.False(box.Enabled);
        }
    }

    [Fact]
    public void The_right_target_opened_by_the_dagger_leaves_the_other_targets_live()
    {
        // Heights become 5.6, 6.0 and 6.4, and the player stands at x 31.5, 1.5 units short of the
        // right target at x 33.
        var r = Puzzle(new Vector2(31.5f, 2.6f), lowY: 5.6f, stepY: 0.4f); // every height within a stab's reach
        r.K.Tick(2);
        r.K.M.DaggerHitInput();
        // The lost collider shows that the stab landed. isTriggered stays false on this path, and
        // the other targets stay live, unlike after an arrow.
        r.K.TickUntil(() => r.Right.GetComponent<BoxCollider>() is null, 1f, "stab");
        r.K.TickSeconds(1f);
        Assert.False(r.Right.isTriggered);
        foreach (var t in r.Targets.Where(t => t != r.Right.Object))
        {
            Assert.True(t.GetComponent<BoxCollider>()!.Enabled);
            Assert.Equal(1f, Alpha(t));
        }
    }

    // ---- water pillars -----------------------------------------------------------------------------

    private sealed class Pillars
    {
        public MoveKit K = null!;
        public WaterColumnPuzzle Lever = null!;
        /// <summary>
        /// One entry per pillar start, in the order of the starts, so both the count and the
        /// sequence can be checked.
        /// </summary>
        public readonly List<string> Raised = new();
        public Collider PlayerBox => K.Box;
    }

    private static Pillars Lever()
    {
        var p = new Pillars();
        p.K = MoveKit.Build(new Vector2(10f, 2.6f), k =>
        {
            var lever = Place(k, "WaterLever", new Vector2(11f, 0f));
            p.Lever = lever.GetComponent<WaterColumnPuzzle>()!;
            var pillars = new SceneObject[3];
            for (var i = 0; i < 3; i++)
            {
                pillars[i] = Place(k, "WaterPillar", new Vector2(20f + 6f * i, 0f));
                // Declared inside the loop so each handler keeps its own name. The loop variable
                // is shared and would read 3 by the time a handler runs, naming each one "pillar
                // 4".
                var name = $"pillar {i + 1}";
                pillars[i].GetComponent<AnimationPlayer>()!.StateChanged += (_, s, _) =>
                {
                    // The event also reports other states; only entering PillarState counts as a
                    // raise.
                    if (s == WaterColumnPuzzle.PillarState) p.Raised.Add(name);
                };
            }
            p.Lever.WaterPillar1 = pillars[0];
            p.Lever.WaterPillar2 = pillars[1];
            p.Lever.WaterPillar3 = pillars[2];
        });
        return p;
    }

    /// <summary>
    /// The flag is up for just one Stay call and cleared at once, so contact during later ticks is
    /// not taken for another pull.
    /// </summary>
    private static void Pull(Pillars p)
    {
        p.K.M.PickaxeHitt = true;
        Stay.Invoke(p.Lever, new object[] { p.PlayerBox });
        p.K.M.PickaxeHitt = false;
    }

    [Fact]
    public void The_lever_never_raises_the_same_pillar_twice_in_a_row_nor_the_first_one_first()
    {
        var p = Lever();
        for (var i = 0; i < 12; i++)
        {
            Pull(p);
            // Longer than the lever's rest, which ends between 5.3 and 5.6 seconds after a pull,
            // so all 12 pulls count.
            p.K.TickSeconds(5.6f);
        }
        Assert.Equal(12, p.Raised.Count);
        Assert.NotEqual("pillar 1", p.Raised[0]);
        for (var i = 1; i < p.Raised.Count; i++) Assert.NotEqual(p.Raised[i - 1], p.Raised[i]);
        // Pillars 2 and 3 taking turns would pass the checks above; this one demands that pillar 1
        // also comes up later.
        Assert.Equal(3, p.Raised.Distinct().Count());
    }

    [Fact]
    public void A_pull_while_a_pillar_runs_does_nothing()
    {
        var p = Lever();
        Pull(p);
        p.K.TickSeconds(5.3f);
        // Comes 5.3 s after the first pull and must be ignored. It must not restart the rest
        // either, or the pull at 5.6 s would fail too.
        Pull(p);
        Assert.Single(p.Raised);
        p.K.TickSeconds(0.3f);
        Pull(p);
        Assert.Equal(2, p.Raised.Count);
    }

    [Fact]
    public void Standing_at_the_lever_turns_the_pickaxe_into_a_pull_and_leaving_turns_it_back()
    {
        var p = Lever();
        Enter.Invoke(p.Lever, new object[] { p.PlayerBox });
        Assert.True(p.K.M.openTreasureChest);
        Exit.Invoke(p.Lever, new object[] { p.PlayerBox });
        Assert.False(p.K.M.openTreasureChest);
    }

    [Fact]
    public void A_real_pickaxe_pull_at_the_lever_shoots_up_the_pillar_under_the_player_and_carries_him_up_and_down()
    {
        WaterColumnPuzzle lever = null!;
        SceneObject pillar = null!;
        var k = MoveKit.Build(new Vector2(12.8f, 2.6f), k =>
        {
            lever = Place(k, "WaterLever", new Vector2(11f, 0f)).GetComponent<WaterColumnPuzzle>()!;
            pillar = Place(k, "WaterPillar", new Vector2(13.6f, 0.3f));
            // Whichever of the two the first pull draws, it is the one he stands on.
            lever.WaterPillar1 = Place(k, "WaterPillar", new Vector2(30f, 0.3f));
            // The first pull never draws pillar 1, so giving slots 2 and 3 the same pillar makes
            // the outcome certain.
            lever.WaterPillar2 = pillar;
            lever.WaterPillar3 = pillar;
        });
        k.TickSeconds(0.3f);
        // Set here by real contact with the lever's trigger, without the reflected handlers.
        Assert.True(k.M.openTreasureChest);
        k.M.PickaxeStrikeInput();
        k.TickUntil(() => lever.Triggered, 2f, "pull");
        k.TickSeconds(1.5f);
        var column = pillar.Transform.Find("Column")!;
        Assert.Equal(0f, column.LocalPosition.Y, 0.05f); // up
        // Taking 2.5 off his position gives the height of his feet: a reading of 12.5 means 10
        // units up.
        Assert.InRange(k.Pos.Y - 2.5f, 9.8f, 10.1f);       // on its top, 10 units up
        k.TickSeconds(3.96f); // 5.46 s after the pull: the pillar is over before the lever rests no more
        Assert.Equal(-10f, column.LocalPosition.Y, 0.05f);
        Assert.InRange(k.Pos.Y - 2.5f, -0.05f, 0.4f);      // and he came down with it
        // He is carried by being parented to the moving column, so the parent must be gone once
        // the ride is over.
        Assert.Null(k.P.PlayerParent.Transform.Parent);
    }

    [Fact]
    public void The_switch_takes_no_strike_while_its_pillar_runs_and_takes_one_again_after()
    {
        WaterPillarHit sw = null!;
        var raised = 0;
        var k = MoveKit.Build(new Vector2(10f, 2.6f), k =>
        {
            var pillar = Place(k, "WaterPillar", new Vector2(20f, 0f));
            pillar.GetComponent<AnimationPlayer>()!.StateChanged += (_, s, _) => { if (s == WaterColumnPuzzle.PillarState) raised++; };
            sw = Place(k, "WaterPillarSwitch", new Vector2(11.6f, 1f)).GetComponent<WaterPillarHit>()!;
            sw.WaterPillar = pillar;
        });
        k.Stick(1f);
        k.Tick(10);
        k.Stick(0f);
        k.M.DaggerHitInput();
        k.TickUntil(() => sw.Triggered, 1f, "strike");
        Assert.Equal(1, raised);
        // With the collider off, no strike can land while the pillar runs. Both the flag and the
        // collider come back between 5.3 and 5.6 seconds.
        Assert.False(sw.GetComponent<BoxCollider>()!.Enabled);
        k.TickSeconds(5.3f);
        Assert.True(sw.Triggered);
        k.TickSeconds(0.3f);
        Assert.False(sw.Triggered);
        Assert.True(sw.GetComponent<BoxCollider>()!.Enabled);
        k.Stick(1f);
        k.Tick(5);
        k.Stick(0f);
        k.M.DaggerHitInput();
        k.TickUntil(() => sw.Triggered, 1.5f, "second strike");
        // Exactly one more raise: the second strike counted, and nothing started the pillar in
        // between.
        Assert.Equal(2, raised);
    }
}
