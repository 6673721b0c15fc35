/*
 * Checks which animation state PlayerMovement picks from its flags, stick position, health and the
 * change of the stick since the last frame. Kit sets those inputs directly and clears the play
 * log, then a test calls ChooseAnimation, or HandleMovement where the change itself is under test.
 * Results are read in two places: currentState tells what was picked, and Played tells whether an
 * animation was really started.
 */
namespace Game.Tests.Player;

public sealed class AnimationChoiceTests
{
    /// <summary>
    /// "Start" is a state that no expected row names, so finding it afterwards proves that nothing
    /// was picked.
    /// </summary>
    private static PlayerKit Kit(string flags, float x, float y = 0, int health = 100, bool dead = false, string? current = "Start")
    {
        var k = PlayerKit.Build();
        var m = k.Movement;
        // "Groundded, Climb" gives two field names and an empty string gives none. A misspelt name
        // throws instead of silently testing the wrong case.
        foreach (var f in flags.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var field = typeof(PlayerMovement).GetField(f, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)
                        ?? throw new ArgumentException($"no flag {f}");
            field.SetValue(m, true);
        }
        m.MoveDirectionX = x;
        m.MoveDirectionY = y;
        k.Status.playerHealth = health;
        k.Status.playerDeath = dead;
        m.currentState = current;
        // Cleared last, so anything played during set-up does not count.
        k.Played.Clear();
        return k;
    }

    /// <summary>
    /// Rows with several flags pin down the order of the rules: waterClimb wins over Groundded,
    /// Climb, Crouching and Hitting together, and SlidingDown wins even at full stick.
    /// </summary>
    [Theory]
    [InlineData("Groundded", 0f, 0f, "Idling")]
    [InlineData("Groundded", 0.5f, 0f, "Walking")]
    [InlineData("Groundded", -0.5f, 0f, "Walking")]
    [InlineData("Groundded", 1f, 0f, "Runing")]
    [InlineData("Groundded, SlidingDown", 0f, 0f, "Sliding")]
    [InlineData("Groundded, SlidingDown", 1f, 0f, "Sliding")]
    [InlineData("Groundded, Crouching", 0.5f, 0f, "Crouching")]
    [InlineData("Groundded, Crouching", 0f, 0f, "CrouchingIdle")]
    [InlineData("freefall", 0.5f, 0f, "Landing")]
    [InlineData("Climb", 0f, 0f, "ClimbIdle")]
    [InlineData("Climb", 0f, 1f, "Climbing")]
    [InlineData("Climb, edgeClimb", 0f, 0f, "EdgeClimb")]
    [InlineData("jumping, landing", 1f, 0f, "Landing")]
    [InlineData("Swimming", 0.5f, 0f, "IdleSwimming")]
    [InlineData("Swimming", -1f, 0f, "Swimming")]
    [InlineData("waterClimb, Groundded, Climb, Crouching, Hitting", 0f, 0f, "Swimming")]
    [InlineData("Groundded, Climb", 1f, 0f, "ClimbIdle")] // running is not chosen at a wall
    public void Choice_table(string flags, float x, float y, string expected)
    {
        var k = Kit(flags, x, y);
        k.Movement.ChooseAnimation(0f);
        Assert.Equal(expected, k.Movement.currentState);
        // Exactly one play, so no other state flashes up on the way to the chosen one.
        Assert.Equal(new[] { expected }, k.Played);
    }

    /// <summary>
    /// A rule that applies but plays nothing still ends the search: Climb alone gives ClimbIdle in
    /// the table above, but together with waterClimb the old state stays.
    /// </summary>
    [Theory]
    [InlineData("jumping", 0f)]                     // still rising: "Jumping" stays
    [InlineData("Groundded, Hitting", 0.5f)]        // an attack keeps its own state
    [InlineData("Groundded, jumping", 1f)]
    [InlineData("Groundded, Swimming, Crouching", 0f)] // no rule fits
    [InlineData("Climb, waterClimb", 0f)]           // rule 8 applies but plays nothing
    [InlineData("Swimming, climbend", 0f)]          // rule 11 applies but plays nothing
    public void No_rule_or_an_empty_rule_keeps_the_current_state(string flags, float x)
    {
        var k = Kit(flags, x);
        k.Movement.ChooseAnimation(0f);
        Assert.Equal("Start", k.Movement.currentState);
        Assert.Empty(k.Played);
    }

    /// <summary>
    /// The limit is inclusive: 50 of 100 already shows damage, 51 does not.
    /// </summary>
    [Theory]
    [InlineData(50, "DamageIdle")]
    [InlineData(1, "DamageIdle")]
    [InlineData(51, "Idling")]
    public void Idle_shows_damage_at_half_health_or_less(int health, string expected)
    {
        var k = Kit("Groundded", 0, health: health);
        k.Movement.ChooseAnimation(0f);
        Assert.Equal(expected, k.Movement.currentState);
    }

    /// <summary>
    /// Idle and walking need a change below 0.5, so 0.49 passes and 0.5 does not. Running is
    /// exempt, so a sudden full push shows at once.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, "Start")]   // idle is not taken in a frame in which the stick jumped by 0.5
    [InlineData(0f, 0.49f, "Idling")]
    [InlineData(0.5f, 0.5f, "Start")]
    [InlineData(0.5f, 1f, "Start")]
    [InlineData(1f, 0.5f, "Runing")]  // the run is
    [InlineData(1f, 1f, "Runing")]
    public void Steady_rule(float x, float change, string expected)
    {
        var k = Kit("Groundded", x);
        k.Movement.ChooseAnimation(change);
        Assert.Equal(expected, k.Movement.currentState);
    }

    [Fact]
    public void Change_is_measured_between_frame_updates()
    {
        var k = Kit("Groundded", 0f);
        // The stick seems to have jumped from 1 to 0, a change of 1, so idle is held back. The
        // first call stores the new value, and the second sees no change and may pick Idling.
        k.Movement.previousMoveDirectionX = 1f;
        k.Movement.HandleMovement();
        Assert.Equal("Start", k.Movement.currentState);
        // Set again so the second call starts grounded, whatever the first did to the flag.
        k.Movement.Groundded = true;
        k.Movement.HandleMovement();
        Assert.Equal("Idling", k.Movement.currentState);
    }

    [Fact]
    public void The_dead_player_always_ends_at_death()
    {
        // Climbing, swimming and running would each suit these inputs; death must outrank them.
        var k = Kit("Groundded, Climb, Swimming", 1f, dead: true);
        k.Movement.ChooseAnimation(0f);
        Assert.Equal("Death", k.Movement.currentState);
    }

    [Fact]
    public void Climbing_speed_parameter_follows_the_stick_or_the_auto_climb()
    {
        var k = Kit("Climb", 0f, y: -1f);
        k.Movement.ChooseAnimation(0f);
        Assert.Equal(-1f, k.Animator.GetFloat("Speed"));
        // The stick still points down at -1, so a reading of 1 shows that the auto climb takes
        // precedence.
        k.Movement.AutoClimbDirectionY = 1f;
        // Moves away from Climbing, so the last check sees it picked afresh and not left over.
        k.Movement.currentState = "Other";
        k.Movement.ChooseAnimation(0f);
        Assert.Equal(1f, k.Animator.GetFloat("Speed"));
        Assert.Equal("Climbing", k.Movement.currentState);
    }

    [Fact]
    public void Asking_for_the_state_shown_does_not_restart_it()
    {
        var k = Kit("Groundded", 0.5f);
        k.Movement.ChooseAnimation(0f);
        k.Movement.ChooseAnimation(0f);
        // A third request, this time without the rules, shows that the guard against restarting
        // lies in ChangeAnimation itself.
        k.Movement.ChangeAnimation("Walking");
        Assert.Equal(new[] { "Walking" }, k.Played);
        k.Movement.ChangeAnimation("Runing");
        Assert.Equal(new[] { "Walking", "Runing" }, k.Played);
    }
}
