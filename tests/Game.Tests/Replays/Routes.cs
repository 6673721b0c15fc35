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
        ("Map_3", Map_3),
        ("Map_4", Map_4),
        ("Map_5", Map_5),
        ("Map_6", Map_6),
    ];

    /// <summary>
    /// Maps built before the map that leads to them: each plays after the campaign on its save, as if the chain
    /// already reached it. Move a line into <see cref="Campaign"/> once the map before it points at it.
    /// </summary>
    public static readonly (string Map, Action<RouteBot> Route)[] AwaitingTheirPlace =
    [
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
        b.FightBird("Bird Gap");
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
        b.MoveTo(318);                     // into the valley: the avalanche stops where the slope ends
        b.OpenChest("Chest Valley");
        b.FinishAt(352);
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
        b.OpenChest("Chest on the ledge");
        b.Fight("Crocodile on the ledge", RouteBot.Pickaxe, reach: 4.5f);
        b.FinishAt(330);
    }
}
