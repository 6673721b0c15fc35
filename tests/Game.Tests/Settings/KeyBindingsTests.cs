namespace Game.Tests.Settings;

public sealed class KeyBindingsTests
{
    [Fact]
    public void The_defaults_give_every_action_a_known_key_and_no_two_actions_listening_together_share_one()
    {
        var keys = new KeyBindings();
        Assert.Empty(keys.ResolveClashes());
        foreach (var a in KeyBindings.Actions)
            Assert.All(keys.KeysOf(a.Id).Where(k => k.Length > 0), k => Assert.True(KeyNames.IsKnown(k), $"{a.Id}: {k}"));
        // Space jumps in play and presses buttons in menus: the two never listen at once.
        Assert.Contains("Space", keys.KeysOf("Jump"));
        Assert.Contains("Space", keys.KeysOf("MenuPress"));
    }

    [Theory]
    // action, slot, key → Jump's keys, Dagger's keys, changed
    [InlineData("Jump", 0, "Q", "Q,K", "J,X", true)]                 // a free key
    [InlineData("Jump", 0, "J", "J,K", "Space,X", true)]             // taken by Dagger: swapped
    [InlineData("Jump", 1, "Space", "K,Space", "J,X", true)]         // the action's own other slot: swapped
    [InlineData("Jump", 0, "LeftAlt", "Space,K", "J,X", false)]      // kept for Alt+Return
    [InlineData("Jump", 0, "NoSuchKey", "Space,K", "J,X", false)]
    [InlineData("Jump", 0, "Space", "Space,K", "J,X", true)]         // the same key again
    public void Rebinding_swaps_with_the_holder_of_a_taken_key_or_refuses(string action, int slot, string key,
        string jump, string dagger, bool changed)
    {
        var keys = new KeyBindings();
        var result = keys.Rebind(action, slot, key);
        Assert.Equal(changed, result.Changed);
        Assert.NotEmpty(result.Message);
        Assert.Equal(jump, string.Join(",", keys.KeysOf("Jump")));
        Assert.Equal(dagger, string.Join(",", keys.KeysOf("Dagger")));
        Assert.Empty(keys.ResolveClashes());
    }

    [Fact]
    public void A_key_held_by_two_actions_of_different_screens_is_refused_rather_than_split()
    {
        var keys = new KeyBindings();
        // Full screen listens everywhere; Space is Jump's in play and Menu press's in menus.
        var result = keys.Rebind("FullScreen", 0, "Space");
        Assert.False(result.Changed);
        Assert.Contains("Jump", result.Message);
        Assert.Equal("F11", keys.KeysOf("FullScreen")[0]);
    }

    [Fact]
    public void A_swap_that_would_make_a_new_clash_is_refused_and_nothing_changes()
    {
        var keys = new KeyBindings();
        // Return becomes Jump's too (menus and play never listen at once). Then Menu press onto W would give
        // Up, which listens in play as well, Return in exchange: Jump's key in play, so the swap is refused.
        Assert.True(keys.Rebind("Jump", 1, "Enter").Changed);
        var before = KeyBindings.Actions.ToDictionary(a => a.Id, a => string.Join(",", keys.KeysOf(a.Id)));
        var result = keys.Rebind("MenuPress", 0, "W");
        Assert.False(result.Changed);
        Assert.Equal(before, KeyBindings.Actions.ToDictionary(a => a.Id, a => string.Join(",", keys.KeysOf(a.Id))));
    }

    [Fact]
    public void Reset_brings_back_the_defaults()
    {
        var keys = new KeyBindings();
        keys.Rebind("Jump", 0, "Q");
        keys.Rebind("Pause", 1, "Tab");
        keys.ResetToDefaults();
        Assert.All(KeyBindings.Actions, a => Assert.Equal(a.Defaults, keys.KeysOf(a.Id)));
    }
}
