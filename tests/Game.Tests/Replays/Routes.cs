namespace Game.Tests.Replays;

/// <summary>How a player gets through each map; used to make the recordings.</summary>
internal static class Routes
{
    /// <summary>
    /// The maps in the order a player meets them: each one's replay starts on the save the one before it left.
    /// A new map adds its route below and its line here, after the map whose NextMap leads to it.
    /// </summary>
    public static readonly (string Map, Action<RouteBot> Route)[] Campaign =
    [
        ("Map_0_Intro", Map_0_Intro),
        ("Map_1", Map_1),
        ("Map_2", Map_2),
        ("Map_3", Map_3),
        ("Map_4", Map_4),
        ("Map_5", Map_5),
        ("Map_6", Map_6),
        ("Map_7", Map_7),
        ("Map_8", Map_8),
    ];

    public static void Map_0_Intro(RouteBot b)
    {
        b.Settle();
        b.MoveTo(40, run: false);          // walk past the first coins
        b.MoveTo(86);                      // run to the overhang
        b.CrouchTo(113);                   // crouch under it
        b.JumpAt(129.5f, 143);             // jump the gap
        b.MoveTo(155, run: false);
        b.CrouchTo(169);                   // crawl beneath the climbing pillar
        b.JumpAt(193.5f, 205);             // over the hole in the bridge
        b.MoveTo(262);                     // up the ramp, slide down the far side
        b.Fight("Snake Stab");
        b.OpenChest("Chest Intro");
        b.MoveTo(326, run: false);         // arrows and a crate
        b.MoveTo(340, run: false);
        if (!b.Shoot("Snake Shoot")) b.Fight("Snake Shoot");
        b.FinishAt(364);
    }

    public static void Map_1(RouteBot b)
    {
        b.Settle();
        b.MoveTo(24, run: false);
        b.MoveTo(96);                      // down the tilted slabs
        b.Fight("Snake Pair 1", RouteBot.Pickaxe);
        b.Fight("Snake Pair 2", RouteBot.Pickaxe);
        b.MoveTo(138);
        b.CrouchTo(159);                   // the tunnel and its hidden coins
        b.JumpAt(162.8f, 172);             // the first pit
        b.OpenChest("Chest 1");
        b.Fight("Snake Pinned 1", RouteBot.Pickaxe);
        b.Fight("Snake Guard", RouteBot.Pickaxe);
        b.Fight("Snake Pinned 2", RouteBot.Pickaxe);
        b.MoveTo(236, run: false);
        b.CrouchTo(249);                   // beneath the pillar
        b.JumpAt(268.5f, 280);             // over the hole in the bridge
        b.OpenChest("Chest 2");
        b.MoveTo(309, run: false);         // two arrows
        b.JumpAt(316.5f, 332);             // the wide pit
        b.Fight("Snake Pass 1", RouteBot.Pickaxe);
        b.Fight("Snake Pass 2", RouteBot.Pickaxe);
        b.Fight("Snake Pass 3", RouteBot.Pickaxe);
        b.MoveTo(380, run: false);
        b.OpenChest("Chest 3");
        b.Fight("Snake Last 1", RouteBot.Pickaxe);
        b.Fight("Snake Last 2", RouteBot.Pickaxe);
        b.MoveTo(460);
        b.FinishAt(478);
    }

    private static T Named<T>(string name) where T : Component =>
        Scene.Active!.FindComponents<T>(includeInactive: true).FirstOrDefault(c => c.Object.Name == name)
        ?? throw new InvalidOperationException($"no {typeof(T).Name} '{name}' in the map");

    /// <summary>Where a swinging platform's centre will be after this many seconds, from where it is and where it heads.</summary>
    private static float SwingAhead(MovingPlatform m, float before, float seconds)
    {
        var a = (m.rightLimit - m.leftLimit) / 2f;
        var c = m.startPosX + (m.leftLimit + m.rightLimit) / 2f;
        var x = m.Transform.Position.X;
        var phase = MathF.Asin(Math.Clamp((x - c) / a, -1f, 1f));
        if (x < before) phase = MathF.PI - phase;
        return c + a * MathF.Sin(phase + m.moveSpeed * seconds);
    }

    public static void Map_2(RouteBot b)
    {
        b.Settle();
        b.MoveTo(17, run: false);                         // two arrows
        var lift = Named<YMovingPlatform>("Lift");
        b.MoveTo(50);
        b.WaitFor("the lift down", () => !lift.movingToEnd && lift.Transform.Position.Y < lift.startPosition.Y + 1.5f);
        b.MoveTo(56.5f, run: false);                      // onto the lift
        b.WaitFor("the lift up", () => lift.Transform.Position.Y > lift.endPosition.Y - 0.05f, 8f);
        b.MoveTo(68, run: false);                         // the hidden coins behind the vines
        b.MoveTo(88.5f, run: false);
        var swing = Named<MovingPlatform>("Swing");
        var last = swing.Transform.Position.X;
        b.WaitFor("the swing in place", () =>
        {
            var ahead = SwingAhead(swing, last, 2f);
            last = swing.Transform.Position.X;
            return ahead is > 103.5f and < 105.5f;
        });
        b.JumpNow(100);                                   // onto the swinging slab
        b.WaitFor("the swing to the right", () => swing.Transform.Position.X > 106.5f, 10f);
        b.JumpNow(121);
        b.Fight("Snake plateau", RouteBot.Pickaxe);
        b.MoveTo(150.5f, run: false);
        b.JumpNow(157, 0.6f);                             // the first see-saw
        b.MoveTo(163, run: false);
        b.JumpNow(172, 0.6f);                             // the second, lower
        b.MoveTo(179.5f, run: false);
        b.JumpNow(186, 0.6f);
        b.JumpAt(199.5f, 209);                            // the crumbling run: two long jumps
        b.JumpNow(229);
        b.OpenChest("Chest run end");
        b.MoveTo(240, run: false);
        var hanging = Named<Portcullis>("Hanging target");
        b.WaitFor("face right", () => b.Grounded, 2f);
        b.Tap(RouteBot.Crossbow);
        b.WaitFor("the hanging target's bridge down", () => hanging.isTriggered && !hanging.isBridgRotating && !BlackBars.IsRunning, 10f);
        b.MoveTo(268);
        b.Fight("Snake far bank", RouteBot.Pickaxe);
        b.Fight("Snake stab bank", RouteBot.Pickaxe);
        b.MoveTo(291, run: false);
        var stab = Named<Portcullis>("Stab target");
        b.WaitFor("stand", () => b.Grounded, 2f);
        b.Tap(RouteBot.Dagger);
        b.WaitFor("the stab target's bridge down", () => stab.targetRotatingFinish && !stab.isBridgRotating && !BlackBars.IsRunning, 10f);
        b.MoveTo(330, run: false);                        // plate A
        var plateA = Named<PressurePlate>("Plate A");
        b.WaitFor("plate A down and the look back", () => plateA.isPressed && !BlackBars.IsRunning, 10f);
        b.MoveTo(346, run: false);                        // up its ramp, on to plate B
        var plateB = Named<PressurePlate>("Plate B");
        b.WaitFor("plate B down and the look back", () => plateB.isPressed && !BlackBars.IsRunning, 10f);
        var gate = Named<GateController>("Gate");
        b.WaitFor("the gate open", () => gate.Transform.Position.Y > gate.originalPosition.Y + 6f, 6f);
        b.MoveTo(392, run: false);                        // the switch plate
        var sw = Named<PressurePlate>("Switch plate");
        b.WaitFor("the slab shown", () => sw.isPressed && !BlackBars.IsRunning, 10f);
        b.JumpNow(398);
        b.MoveTo(436);                                    // across the slab before it goes; arrows and a crate
        var right = Named<Portcullis>("Target 2");
        var h = right.Transform.Position.Y;
        // Arrows fly 3.9 above the feet: the floor, the first step or the second shoots at each height.
        if (h < -37.5f) b.MoveTo(440, run: false);
        else if (h < -36f) { b.MoveTo(440.5f, run: false); b.JumpNow(444, 0.6f); b.MoveTo(446, run: false); }
        else { b.MoveTo(440.5f, run: false); b.JumpNow(444, 0.6f); b.MoveTo(446.5f, run: false); b.JumpNow(449.5f, 0.4f); }
        b.WaitFor("stand to shoot", () => b.Grounded, 2f);
        b.Tap(RouteBot.Crossbow);
        b.WaitFor("the target row's bridge down", () => right.isTriggered && !right.isBridgRotating && !BlackBars.IsRunning, 10f);
        if (b.X < 448f) b.JumpNow(454, 0.6f);              // over the upper step
        b.MoveTo(513.3f, run: false);                     // on the third pillar's basin, by the lever
        var lever = Named<WaterColumnPuzzle>("Lever");
        for (var pull = 0; pull < 4 && lever.remainingRewards != 2; pull++)
        {
            b.WaitFor("the lever at rest", () => !lever.Triggered && b.Grounded, 8f);
            b.Tap(RouteBot.Pickaxe);
            b.WaitFor("a pillar up", () => lever.Triggered, 3f);
        }
        b.WaitFor("carried up the third pillar", () => b.Y > -30f && b.Grounded, 4f);
        b.MoveTo(520, run: false);                        // onto the terrace
        b.MoveTo(540.4f, run: false);                     // onto the terrace pillar, against the rune stone
        var rune = Named<WaterPillarHit>("Rune switch");
        b.HoldUntil("against the rune stone", new Vector2(0.3f, 0f), () => b.X > 540.5f, 2f);
        b.Tap(RouteBot.Dagger);
        b.WaitFor("the rune stone struck", () => rune.Triggered, 2f);
        b.WaitFor("carried up to the alcove", () => b.Y > -22f && b.Grounded, 4f);
        b.MoveTo(544.5f, run: false);                     // the alcove's coins
        b.MoveTo(540f, run: false);                       // back onto the pillar before it sinks
        b.WaitFor("carried down", () => b.Y < -31f && b.Grounded, 6f);
        b.MoveTo(536.5f, run: false);
        b.WaitFor("stand", () => b.Grounded, 2f);
        b.JumpNow(546);                                   // over the rune stone
        b.Fight("Snake terrace 1", RouteBot.Pickaxe);
        b.Fight("Snake terrace 2", RouteBot.Pickaxe);
        b.FinishAt(574);
    }

    public static void Map_3(RouteBot b)
    {
        b.Settle();
        b.MoveTo(26, run: false);          // coins under the leaves
        b.FightBird("Bird Meadow");        // the first bird, over solid wood
        b.MoveTo(44, run: false);
        b.FightBird("Bird Bridge");        // the bird over the rope bridge
        b.MoveTo(76);
        b.BreakNest("Nest 1");             // break the nest before the bees wear him down
        b.MoveTo(108, run: false);
        b.OpenChest("Chest 1");
        b.MoveTo(124, run: false);         // two arrows
        b.JumpAt(142.2f, 153);             // over the spider hollow
        b.MoveTo(196, run: false);         // the crate
        b.Fight("Tarantula Pair 1", RouteBot.Pickaxe);
        b.Fight("Tarantula Pair 2", RouteBot.Pickaxe);
        b.Fight("Tarantula Guard", RouteBot.Pickaxe);
        b.OpenChest("Chest 2");
        b.MoveTo(246, run: false);
        b.FightBird("Bird Gap", stayLeftOf: 249f);
        b.MoveTo(246, run: false);         // a run-up
        b.JumpAt(250.5f, 260);             // the gap
        b.BreakNest("Nest 2");
        b.FightBird("Bird Together");
        b.Fight("Tarantula Together", RouteBot.Pickaxe);
        b.MoveTo(316);
        b.MoveTo(334);                     // across the crumbling plank at a run
        b.Fight("Tarantula Last", RouteBot.Pickaxe);
        b.OpenChest("Chest 3");
        b.FinishAt(386);
    }

    public static void Map_4(RouteBot b)
    {
        b.Settle();
        b.MoveTo(22, run: false);          // the first coins
        b.MoveTo(45);                      // past the floor spikes, through the coins behind the rock
        b.JumpAt(59.8f, 72);               // the first pit
        b.JumpAt(76.5f, 88);               // the spike strip
        b.MoveTo(112);                     // under the hanging rocks: they fall behind a runner
        b.Break("Fragile Barrier");
        b.Break("Hanging Rock");
        b.Break("Robust Barrier");
        b.MoveTo(165);                     // the gargoyle hall
        b.PassGargoyle("Gargoyle 1", 186);
        b.PassGargoyle("Gargoyle 2", 202);
        b.OpenChest("Chest Hall");
        b.MoveTo(226, run: false);         // hidden coins, the checkpoint, energy
        b.Fight("Snake Tunnel", RouteBot.Pickaxe);
        b.MoveTo(286);                     // the fire chase: it runs behind a runner and stops
        b.MoveTo(294, run: false);
        b.PassPiston("Fire Piston A", 306, p => p < 0.3f);
        b.PassPiston("Fire Piston B", 318, p => p < -5.7f);
        b.DropAndCross("Holder", 358);
        b.Fight("Snake Chamber 1", RouteBot.Pickaxe);
        b.Fight("Tarantula Chamber", RouteBot.Pickaxe);
        b.Fight("Snake Chamber 2", RouteBot.Pickaxe);
        b.OpenChest("Chest Chamber");
        b.FinishAt(394);
    }

    public static void Map_5(RouteBot b)
    {
        b.Settle();
        b.MoveTo(90);                      // down the slope ahead of the avalanche, under the first rock
        b.JumpAt(91f, 104);                // the first crevasse
        b.Break("Fragile Barrier", run: true);
        b.MoveTo(170);                     // under the second rock, past the pine's hidden coins
        b.JumpAt(171f, 184);
        b.Break("Robust Barrier", RouteBot.Pickaxe, run: true);
        b.MoveTo(252);
        b.JumpAt(253f, 266);
        b.MoveTo(328);
        b.JumpAt(329f, 342);               // the last crevasse
        b.Break("Fragile Barrier 2", run: true);
        b.MoveTo(430);                     // into the valley: the avalanche stops where the slope ends
        b.OpenChest("Chest Valley");
        b.FinishAt(470);
    }

    public static void Map_6(RouteBot b)
    {
        b.Settle();
        b.MoveTo(24.5f, run: false);       // coins and arrows on the beach
        b.JumpAt(25.5f, 34);               // over the urchin lying in the sand
        b.MoveTo(37, run: false);          // more arrows by the pool
        b.JumpAt(41f, 47, run: false);     // onto the floating log
        b.Hold(new Vector2(0.6f, 0f), "ride the log to the far bank",
            () => Scene.Active!.FindComponents<TreeTrunkOnWater>().First().parentRb!.Velocity.X == 0f && b.X > 70f, 20f);
        b.JumpAt(b.X + 0.5f, 84);          // from the log's end up onto the bank
        b.JumpAt(99f, 116);                // over the crocodile in the shallows
        b.Fight("Crocodile on the beach", RouteBot.Pickaxe, reach: 4.5f);
        b.MoveTo(152, run: false);         // the crate
        b.ShootUrchin("Urchin on the low rock");
        b.JumpAt(155f, 160.2f, run: false); // onto the low rock
        b.ShootUrchin("Urchin on the big rock");
        b.JumpAt(163.3f, 173);             // onto the big rock
        b.JumpAt(176f, 184.5f);            // up onto the tall rock
        b.OpenChest("Chest on the tall rock");
        b.MoveTo(192, run: false);         // down behind the bush: hidden coins
        b.MoveTo(196);                     // into the deep pool
        b.Hold(new Vector2(1f, 0f), "swim across the deep pool", () => b.X > 247f, 20f);
        b.Hold(new Vector2(1f, 1f), "climb out on the far bank", () => b.X > 251f && PlayerMovement.Instance!.Groundded, 10f);
        for (var face = 256f; face <= 264f; face += 2f)
            b.JumpAt(face - 1f, face + 0.3f, run: false); // up the steps to the basin's rim
        b.MoveTo(274);                     // into the tide basin
        b.Hold(new Vector2(0.6f, 0f), "drop into the water", () => PlayerMovement.Instance!.Swimming, 5f);
        b.Hold(new Vector2(1f, 0f), "swim to the ledge", () => b.X > 293.5f, 10f);
        b.Hold(new Vector2(1f, 1f), "rise with the tide and climb onto the ledge", () => b.X > 297f && PlayerMovement.Instance!.Groundded, 25f);
        b.MoveTo(308.3f, run: false);      // onto the third pillar's basin, by the lever
        var lever = Named<WaterColumnPuzzle>("Lever");
        for (var pull = 0; pull < 4 && lever.remainingRewards != 2; pull++)
        {
            b.Hold(Vector2.Zero, "the lever at rest", () => !lever.Triggered && PlayerMovement.Instance!.Groundded, 8f);
            b.Tap(RouteBot.Pickaxe);
            b.Hold(Vector2.Zero, "a pillar up", () => lever.Triggered, 3f);
        }
        b.Hold(Vector2.Zero, "carried up the third pillar", () => b.Y > -18f && PlayerMovement.Instance!.Groundded, 4f);
        b.MoveTo(314, run: false);         // onto the shelf: EP and a chest
        b.OpenChest("Chest on the shelf");
        b.MoveTo(326, run: false);         // down the step to the ledge
        b.Fight("Crocodile on the ledge", RouteBot.Pickaxe, reach: 4.5f);
        b.FinishAt(350);
    }

    public static void Map_7(RouteBot b)
    {
        var boat1 = Named<Boat>("Boat to the island");
        var boat2 = Named<Boat>("Boat to the far shore");
        var whirl = Named<OceanWhirlpools>("Whirlpool 1");
        var gate = Named<ShipBarrierLockGate>("Barrier lock");
        b.Settle();
        b.MoveTo(29, run: false);          // coins, arrows and energy on the beach
        b.Hold(Vector2.Zero, "wait for the boat at the quay", () => boat1.isPaused && boat1.Transform.Position.X < 40f, 30f);
        b.Hold(new Vector2(0.6f, 0f), "step down into the boat", () => boat1.playerParent is not null, 5f);
        b.Hold(Vector2.Zero, "sail past the sharks to the island", () => boat1.isPaused && boat1.Transform.Position.X > 110f, 30f);
        b.JumpAt(b.X + 0.5f, 122);         // up onto the island
        b.MoveTo(135, run: false);         // EP, the crate, hidden coins
        b.OpenChest("Chest on the island");
        b.MoveTo(149, run: false);
        b.Hold(Vector2.Zero, "watch the whirlpools turn", () => whirl.isActive, 12f);
        b.Hold(Vector2.Zero, "wait for them to calm", () => !whirl.isActive, 12f);
        b.Hold(new Vector2(1f, 0f), "swim past the whirlpools", () => b.X > 199.5f, 10f);
        b.Hold(new Vector2(1f, 1f), "climb out onto the rock", () => b.X > 203f && PlayerMovement.Instance!.Groundded, 10f);
        b.MoveTo(211, run: false);         // arrows and energy on the rock
        b.Hold(new Vector2(0.6f, 0f), "step down into the second boat", () => boat2.playerParent is not null, 5f);
        b.Wait(0.5f);
        b.ShootUntil("the barrier's lock is hit", () => gate.triggered);
        b.Hold(Vector2.Zero, "sail through the open barrier to the far shore", () => boat2.isPaused && boat2.Transform.Position.X > 290f, 40f);
        b.JumpAt(b.X + 0.5f, 302);         // up onto the far shore
        b.OpenChest("Chest on the far shore");
        b.FinishAt(330);
    }

    public static void Map_8(RouteBot b)
    {
        b.Settle();
        b.MoveTo(12, run: false);          // coins along the way in
        b.Fight("Snake Gate 1", RouteBot.Pickaxe);
        b.Fight("Snake Gate 2", RouteBot.Pickaxe);
        b.MoveTo(56);
        b.JumpAt(58.5f, 72);               // the pit (the raft is there for the careful)
        b.JumpAt(76f, 88);                 // over the spikes
        b.OpenChest("Chest Camp");
        b.MoveTo(100, run: false);         // towards the arrows at the last tent
        b.Fight("Snake Ridge 1", RouteBot.Pickaxe);
        b.JumpAt(118.5f, 131);             // the ridge pit and its crumbling plank
        b.JumpAt(133f, 142);               // over the ridge spikes
        b.Fight("Snake Ridge 2", RouteBot.Pickaxe);
        b.MoveTo(164);                     // into the arena: the gate closes
        b.Wait(3.6f);                      // the adversary's entrance
        b.FightAdversary("Adversary");
        b.FinishAt(253);
    }
}
