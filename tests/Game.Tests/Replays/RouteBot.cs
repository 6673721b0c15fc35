namespace Game.Tests.Replays;

/// <summary>
/// Steers the player through a map with stick deflections and button presses only, the way a person would,
/// while the host records the input. Each step waits for the player (or an enemy, a chest) to get somewhere,
/// so a change in the map's layout shows up as a step that never completes.
/// </summary>
internal sealed class RouteBot(HeadlessHost host)
{
    public const string Jump = "JumpButton", Dagger = "DaggerHitButton", Pickaxe = "PickaxeStrikeButton", Crossbow = "CrossbowShotButton";

    private static PlayerMovement P => PlayerMovement.Instance ?? throw new InvalidOperationException("no player in the map");
    public float X => P.Transform.Position.X;
    public float Y => P.Transform.Position.Y;
    private readonly List<string> _log = new();

    public string Trace => string.Join("\n", _log.TakeLast(12));

    private void Fail(string what) =>
        throw new InvalidOperationException($"route step '{what}' did not complete at frame {host.Frame}: player at ({X:0.0}, {Y:0.0}), " +
                                            $"grounded {P.Groundded}, crouching {P.Crouching}, climbing {P.Climb}, swimming {P.Swimming}\n{Trace}");

    private void Until(string what, Func<bool> done, float seconds)
    {
        _log.Add($"{host.Frame}: {what} from ({X:0.0}, {Y:0.0})");
        if (!host.RunUntil(() => done() || PlayerStatusController.Instance!.playerDeath, (int)(seconds / host.Options.FrameTime))) Fail(what);
        if (PlayerStatusController.Instance!.playerDeath) Fail(what + ": the player died");
    }

    public void Wait(float seconds)
    {
        host.SetStick(Vector2.Zero);
        host.RunSeconds(seconds);
    }

    /// <summary>Holds the stick still until the condition holds (a platform arriving, a bridge coming down).</summary>
    public void WaitFor(string what, Func<bool> done, float seconds = 20f)
    {
        host.SetStick(Vector2.Zero);
        Until(what, done, seconds);
    }

    /// <summary>Holds the stick at this deflection until the condition holds.</summary>
    public void HoldUntil(string what, Vector2 stick, Func<bool> done, float seconds = 10f)
    {
        host.SetStick(stick);
        Until(what, done, seconds);
    }

    /// <summary>Holds the stick as it is and steps until the condition holds.</summary>
    public void WaitUntil(string what, Func<bool> done, float seconds = 30f) => Until(what, done, seconds);

    /// <summary>Sets the stick (x: −1..1 left/right, y: −1 crouch) for the steps that follow.</summary>
    public void Stick(float x, float y = 0f) => host.SetStick(new Vector2(x, y));

    /// <summary>Presses a button for one step.</summary>
    public void Tap(string button)
    {
        host.Press(button);
        host.Step();
    }

    /// <summary>Jumps now with the stick held this way, and holds on until landed past landing.</summary>
    public void JumpNow(float landing, float stickX = 1f)
    {
        host.SetStick(new Vector2(stickX, 0f));
        host.Press(Jump);
        host.Step();
        var right = stickX >= 0;
        Until($"jump to {landing}", () => (right ? X >= landing : X <= landing) && P.Groundded && !P.jumping, 6f);
    }

    public bool Grounded => P.Groundded;

    public bool Swimming => P.Swimming;

    public void Settle() => Until("settle", () => P.Groundded && !P.jumping, 5f);

    /// <summary>Walk (half deflection) or run (full) right or left until past x.</summary>
    public void MoveTo(float x, bool run = true, float seconds = 30f)
    {
        var right = x > X;
        host.SetStick(new Vector2((right ? 1f : -1f) * (run ? 1f : 0.6f), 0f));
        Until($"{(run ? "run" : "walk")} to {x}", () => right ? X >= x : X <= x, seconds);
    }

    public void CrouchTo(float x)
    {
        host.SetStick(new Vector2(x > X ? 0.6f : -0.6f, -1f));
        var right = x > X;
        Until($"crouch to {x}", () => right ? X >= x : X <= x, 30f);
        host.SetStick(new Vector2(right ? 0.6f : -0.6f, 0f));
    }

    /// <summary>Runs towards takeoff and jumps there, then holds on until landed past landing.</summary>
    public void JumpAt(float takeoff, float landing, bool run = true)
    {
        MoveTo(takeoff, run);
        host.Press(Jump);
        host.Step();
        Until($"jump from {takeoff} to {landing}", () => X >= landing && P.Groundded && !P.jumping, 6f);
    }

    /// <summary>Closes in on a snake, faces it and strikes until it is dead.</summary>
    public void Fight(string snakeName, string button = Dagger, float reach = 2.9f, float seconds = 90f)
    {
        var snake = FindSnake(snakeName);
        CloseInAndStrike($"fight {snakeName}", snake.Transform, () => snake.death, () => snake.isHurt, button, reach, approach: 0.6f, seconds,
            () => $"health {snake.health}, at {snake.Transform.Position.X:0.0}, {snake.Transform.Position.Y:0.0}, close {snake.InCloseCombat()}, " +
                  $"facing right {P.facinRight}, attacking {P.isAttackExecuting}, hurt {snake.isHurt}");
        host.RunSeconds(0.8f);
    }

    /// <summary>
    /// The boss fight: closes in on the adversary, faces it and swings the pickaxe whenever its flash is over,
    /// until it is beaten; then waits out the fight-end cutscene.
    /// </summary>
    public void FightAdversary(string name, float reach = 1.8f, float seconds = 180f)
    {
        var a = Find<Antagonist>(name);
        CloseInAndStrike($"fight {name}", a.Transform, () => a.death, () => a.isHurt, Pickaxe, reach, approach: 1f, seconds,
            () => $"health {a.health}, at {a.Transform.Position.X:0.0}, {a.Transform.Position.Y:0.0}, close {a.InCloseCombat()}, " +
                  $"player health {PlayerStatusController.Instance?.playerHealth}");
        Until("the fight-end cutscene", () => !BlackBars.IsRunning, 10f);
        host.RunSeconds(0.5f);
    }

    /// <summary>
    /// Walks up to the target (stick at <paramref name="approach"/>), turns to face it and presses the button
    /// whenever no blow is under way and the target is not flashing, until it is beaten.
    /// </summary>
    private void CloseInAndStrike(string what, Transform target, Func<bool> beaten, Func<bool> hurt, string button, float reach,
        float approach, float seconds, Func<string> state)
    {
        _log.Add($"{host.Frame}: {what}");
        var end = host.Frame + (int)(seconds / host.Options.FrameTime);
        while (!beaten())
        {
            if (PlayerStatusController.Instance!.playerDeath) Fail($"{what}: the player died");
            if (host.Frame > end) Fail($"{what} ({state()})");
            var dx = target.Position.X - X;
            if (MathF.Abs(dx) > reach)
            {
                host.SetStick(new Vector2(MathF.Sign(dx) * approach, 0f));
                host.Step();
                continue;
            }
            var facesIt = dx >= 0 ? P.facinRight : !P.facinRight;
            if (!facesIt)
            {
                host.SetStick(new Vector2(MathF.Sign(dx) * 0.35f, 0f));
                host.Step();
                continue;
            }
            host.SetStick(Vector2.Zero);
            if (!P.isAttackExecuting && !hurt()) host.Press(button);
            host.Step();
        }
        host.SetStick(Vector2.Zero);
    }

    /// <summary>Shoots arrows at a snake ahead until it dies or the quiver is empty; returns whether it died.</summary>
    public bool Shoot(string snakeName, float seconds = 30f)
    {
        var snake = FindSnake(snakeName);
        var status = PlayerStatusController.Instance!;
        _log.Add($"{host.Frame}: shoot {snakeName}");
        var end = host.Frame + (int)(seconds / host.Options.FrameTime);
        host.SetStick(Vector2.Zero);
        while (!snake.death && status.playerArrowCount > 0 && host.Frame < end)
        {
            host.Press(Crossbow);
            host.RunSeconds(1.2f);
        }
        return snake.death;
    }

    public void OpenChest(string chestName)
    {
        var chest = Scene.Active!.FindComponents<TreasureChest>().First(c => c.Object.Name == chestName);
        var x = chest.Transform.Position.X;
        MoveTo(x - 0.5f, run: false);
        host.SetStick(Vector2.Zero);
        Until("stand by the chest", () => P.openTreasureChest && P.Groundded, 3f);
        host.Press(Pickaxe);
        Until($"open {chestName}", () => chest.drawnReward is not null, 4f);
        host.RunSeconds(1.6f);
    }

    private static GroundEnemy FindSnake(string name) => Find<GroundEnemy>(name);

    private static T Find<T>(string name) where T : Component =>
        Scene.Active!.FindComponents<T>(includeInactive: true).FirstOrDefault(s => s.Object.Name == name)
        ?? throw new InvalidOperationException($"no {typeof(T).Name} '{name}' in the map");

    /// <summary>Stands near the bird's post (left of stayLeftOf) and swings whenever it comes within reach, until it is dead.</summary>
    public void FightBird(string birdName, string button = Pickaxe, float stayLeftOf = float.MaxValue, float seconds = 60f)
    {
        var bird = Find<Birds>(birdName);
        _log.Add($"{host.Frame}: fight {birdName}");
        host.SetStick(Vector2.Zero);
        var end = host.Frame + (int)(seconds / host.Options.FrameTime);
        while (!bird.death)
        {
            if (PlayerStatusController.Instance!.playerDeath) Fail($"fight {birdName}: the player died");
            if (host.Frame > end) Fail($"fight {birdName} (health {bird.health}, at {bird.Transform.Position.X:0.0}, {bird.Transform.Position.Y:0.0}, wait {bird.nextHitWait}, hurt {bird.isHurt}, waiting {bird.isWaiting}, aim {bird.movementDirection}, anim {bird.currentAnimState})");
            var d = bird.Transform.Position - P.Transform.Position;
            var home = bird.startPos.X - X;
            if (X > stayLeftOf)
            {
                // Keep off the edge of a gap the bird guards.
                host.SetStick(new Vector2(-0.6f, 0f));
                host.Step();
                continue;
            }
            if (MathF.Abs(home) > 6f)
            {
                // Close enough to its post that it comes down to fight.
                host.SetStick(new Vector2(MathF.Sign(home) * 0.6f, 0f));
                host.Step();
                continue;
            }
            var facesIt = d.X >= 0 ? P.facinRight : !P.facinRight;
            if (!facesIt && MathF.Abs(d.X) > 0.5f)
            {
                host.SetStick(new Vector2(MathF.Sign(d.X) * 0.35f, 0f));
                host.Step();
                host.SetStick(Vector2.Zero);
                continue;
            }
            if (d.Length() < 5.2f && !P.isAttackExecuting) host.Press(button);
            host.Step();
        }
        host.RunSeconds(0.5f);
    }

    /// <summary>Walks under a bee nest and strikes until it breaks.</summary>
    public void BreakNest(string nestName, string button = Dagger)
    {
        var nest = Find<BeeNestDestroy>(nestName);
        MoveTo(nest.Transform.Position.X - 0.3f, run: false);
        host.SetStick(Vector2.Zero);
        _log.Add($"{host.Frame}: break {nestName}");
        var end = host.Frame + (int)(8f / host.Options.FrameTime);
        while (!nest.broken)
        {
            if (PlayerStatusController.Instance!.playerDeath) Fail($"break {nestName}: the player died");
            if (host.Frame > end) Fail($"break {nestName} (blows {nest.daggerHitsCount})");
            if (!P.isAttackExecuting) host.Press(button);
            host.Step();
        }
        host.RunSeconds(0.5f);
    }

    /// <summary>Holds the stick until the condition holds (riding, swimming, waiting for the tide, climbing out).</summary>
    public void Hold(Vector2 stick, string what, Func<bool> done, float seconds = 20f)
    {
        host.SetStick(stick);
        Until(what, done, seconds);
    }

    /// <summary>Stands still, facing the way he looks, and shoots every 1.2 s until the condition holds.</summary>
    public void ShootUntil(string what, Func<bool> done, float seconds = 20f)
    {
        _log.Add($"{host.Frame}: shoot until {what}");
        host.SetStick(Vector2.Zero);
        var end = host.Frame + (int)(seconds / host.Options.FrameTime);
        while (!done())
        {
            if (host.Frame > end || PlayerStatusController.Instance!.playerArrowCount == 0) Fail($"shoot until {what}");
            host.Press(Crossbow);
            host.RunSeconds(1.2f);
        }
    }

    /// <summary>Turns towards a sea urchin and shoots at it until it bursts.</summary>
    public void ShootUrchin(string name, float seconds = 20f)
    {
        // The map names the holder; the urchin is its child.
        var urchin = Scene.Active!.FindComponents<SeaUrchin>().FirstOrDefault(u => u.Transform.Parent?.Object.Name == name)
                     ?? throw new InvalidOperationException($"no sea urchin '{name}' in the map");
        _log.Add($"{host.Frame}: shoot {name}");
        var end = host.Frame + (int)(seconds / host.Options.FrameTime);
        while (urchin.GetComponent<BoxCollider>() is not null)
        {
            if (host.Frame > end || PlayerStatusController.Instance!.playerArrowCount == 0) Fail($"shoot {name}");
            var dx = urchin.Transform.Position.X - X;
            if (dx >= 0 ? !P.facinRight : P.facinRight)
            {
                host.SetStick(new Vector2(MathF.Sign(dx) * 0.35f, 0f));
                host.Step();
                continue;
            }
            host.SetStick(Vector2.Zero);
            host.Press(Crossbow);
            host.RunSeconds(1.2f);
        }
        host.RunSeconds(0.3f);
    }

    /// <summary>Runs into the map end and waits for the map-end display.</summary>
    public void FinishAt(float x)
    {
        host.SetStick(Vector2.One with { Y = 0 });
        Until("reach the map end", () => Clock.TimeScale == 0f && MapEndShown, 30f);
        host.SetStick(Vector2.Zero);
        host.Step(5);
    }

    public static bool MapEndShown => PopupManager.Instance?.MapEndDisplayObjekt is { ActiveSelf: true };
}
