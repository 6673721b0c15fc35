namespace Game.Tests.Replays;

/// <summary>Route steps for the traps and breakables of the mountain chapter, made of the bot's stick and buttons.</summary>
internal static class HazardSteps
{
    private static PlayerMovement P => PlayerMovement.Instance!;

    private static T Find<T>(string name) where T : Component =>
        Scene.Active!.FindComponents<T>(includeInactive: true).FirstOrDefault(c => c.Object.Name == name)
        ?? throw new InvalidOperationException($"no {typeof(T).Name} '{name}' in the map");

    /// <summary>Walks (or runs) up to a barrier or hanging rock, leans on it and strikes until it breaks.</summary>
    public static void Break(this RouteBot b, string name, string button = RouteBot.Dagger, bool run = false)
    {
        var target = Scene.Active!.FindComponents<Component>(includeInactive: true)
                         .First(c => c.Object.Name == name && c is BarrierObject or HangingRock);
        var box = target.Object.GetComponent<BoxCollider>()!;
        var face = target.Transform.Position.X - box.Size.X * 0.5f;
        b.MoveTo(face - 2.5f, run);
        b.Stick(0.35f);
        // Leaning on it: he is pressed against its face and stops moving (on a slope his tilted body stops a little
        // earlier than on flat rock).
        var lastX = b.X;
        var still = 0;
        b.WaitUntil($"lean on {name}", () =>
        {
            still = MathF.Abs(b.X - lastX) < 0.01f ? still + 1 : 0;
            lastX = b.X;
            return box.IsDestroyed || (b.X >= face - 1.6f && still >= 5);
        }, 4f);
        var strikes = 0;
        while (!box.IsDestroyed && target.Object.GetComponent<BoxCollider>() is not null)
        {
            if (++strikes > 8) throw new InvalidOperationException($"{name} did not break after {strikes - 1} strikes at ({b.X:0.0}, {b.Y:0.0})");
            b.Tap(button);
            b.WaitUntil($"strike {name}", () => !P.isAttackExecuting && !P.Hitting, 3f);
            b.Wait(0.1f);
            b.Stick(0.35f);
            b.Wait(0.1f);
        }
        b.Wait(0.3f);
    }

    /// <summary>Waits before a fire-breathing head until its breath has just gone out, then runs under it.</summary>
    public static void PassGargoyle(this RouteBot b, string name, float pastX)
    {
        var g = Find<FireBreathingGargoyle>(name);
        var box = g.boxColliderFire!;
        b.Wait(0.02f);
        b.WaitUntil($"{name} burns", () => box.Enabled, 6f);
        b.WaitUntil($"{name} goes out", () => !box.Enabled, 6f);
        b.MoveTo(pastX);
    }

    /// <summary>Waits until a rising fire is low enough for long enough, then runs past it.</summary>
    public static void PassPiston(this RouteBot b, string name, float pastX, Func<float, bool> safeAt)
    {
        var f = Find<FireTrapController>(name);
        b.Stick(0f);
        b.WaitUntil($"{name} lit", () => f.isActivated, 8f);
        b.Wait(0.1f); // it jumps to its place in the swing on its first move
        b.WaitUntil($"{name} low", () => safeAt(f.Transform.Position.Y - f.startPosition.Y), 15f);
        b.MoveTo(pastX);
    }

    /// <summary>Stabs the holder and runs across its slab as soon as it has landed.</summary>
    public static void DropAndCross(this RouteBot b, string holderName, float pastX)
    {
        var h = Find<FallingObjectsTrigger>(holderName);
        b.MoveTo(h.Transform.Position.X, run: false);
        b.Stick(0f);
        b.Wait(0.3f);
        b.Tap(RouteBot.Dagger);
        var slab = h.fallingObjekt!.Object.GetComponent<RigidBody>()!;
        b.WaitUntil("slab drops", () => !slab.IsKinematic, 2f);
        var restY = slab.Transform.Position.Y;
        b.WaitUntil("slab lands", () => { var y = slab.Transform.Position.Y; var still = MathF.Abs(y - restY) < 0.01f; restY = y; return still && y < h.startPosObjekt.Y - 1f; }, 3f);
        b.MoveTo(pastX);
    }
}
