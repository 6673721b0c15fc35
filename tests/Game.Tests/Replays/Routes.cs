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
        b.MoveTo(104, run: false);         // arrows at the last tent
        b.MoveTo(124);                     // into the arena: the gate closes
        b.Wait(3.6f);                      // the adversary's entrance
        b.FightAdversary("Adversary");
        b.FinishAt(213);
    }
}
