
/*
 * Checks that the shipped menus can be worked with navigation steps alone, by running them
 * headless and reading where the focus lands. The first class plays whole paths through the title,
 * the chapter selection and the pause display. The second walks the links between buttons with a
 * graph search, and the third switches on one popup of the level flow at a time. A navigation step
 * is handed to the host and then the host is stepped, so the focus is read after the step has been
 * handled. Saves are written before the scene that reads them is loaded.
 */
namespace Game.Tests.Flow;

/// <summary>The shipped title and pause display worked with menu steps alone, as keys and a gamepad send them.</summary>
public sealed class MenuKeyboardTests : ShippedSceneTest
{
    /// <summary>
    /// Pairs the input with a host step. Asserting on the focus straight after Navigate would read
    /// the state from before the input was handled.
    /// </summary>
    private void Step(UiNavigation step)
    {
        _host.Navigate(step);
        _host.Step();
    }

    /// <summary>
    /// Ends when the black fade has switched itself off. The limit of 600 turns a fade that hangs
    /// into a failed assertion instead of an endless loop.
    /// </summary>
    private void OnTitle()
    {
        _host.Load("Main_Menu");
        Assert.True(_host.RunUntil(() => !Find("MenuCanvas/BlackFade").ActiveSelf, 600));
    }

    [Fact]
    public void On_the_title_down_and_submit_open_the_chapter_selection()
    {
        OnTitle();
        Step(UiNavigation.Down); // shows the focus on New Game (Continue is unusable without a save)
        Assert.Equal("NewGameButton", UiFocus.Focused?.Object.Name);
        Step(UiNavigation.Down);
        Assert.Equal("ChapterButton", UiFocus.Focused?.Object.Name);
        Step(UiNavigation.Submit);
        Assert.True(_host.RunUntil(() => Scenes.ActiveSceneName == "Chapter_Selection", 300));
        // Lets the new scene run a little first, so the null below shows that the title's focus
        // was not carried over and that nothing is focused before a first step.
        _host.Step(2);
        Assert.Null(UiFocus.Focused);
    }

    [Fact]
    public void With_a_save_the_focus_starts_on_continue_and_the_new_game_question_starts_on_no()
    {
        // Has to be written before OnTitle loads the scene, because the save decides whether
        // Continue can take the first focus.
        SaveSystem.SavePlayerData(new PlayerStatusController.PlayerData
        {
            playerMaxHealth = 100,
            playerHealth = 100,
            playerMaxLife = 5,
            playerCurrentLife = 3,
            playerMaxArrowAmmoCrate = 3,
            playerMaxArrows = 10,
            CurrentLevel = "Map_1",
            unlockedMaps = new List<string> { "Map_0_Intro" },
        });
        OnTitle();
        Step(UiNavigation.Down);
        Assert.Equal("ContinueButton", UiFocus.Focused?.Object.Name);
        // Moves from Continue to New Game, one button further down than in the run without a save.
        Step(UiNavigation.Down);
        Step(UiNavigation.Submit); // New Game asks first
        var confirm = Find("MenuCanvas/NewGameConfirm");
        Assert.True(confirm.ActiveSelf);
        Assert.Null(UiFocus.Focused); // New Game lies under the question now

        // The first step shows the focus and does not move it, so a quick Submit after it answers
        // no and the save survives.
        Step(UiNavigation.Down);
        Assert.Equal("NoButton", UiFocus.Focused?.Object.Name);
        Step(UiNavigation.Submit);
        Assert.False(confirm.ActiveSelf);
        // Gives a scene change started by mistake some frames to show itself before the name is
        // checked.
        _host.Step(5);
        Assert.Equal("Main_Menu", Scenes.ActiveSceneName);
        Assert.True(SaveSystem.LoadPlayerData() is not null, "saying no kept the save");
    }

    [Fact]
    public void In_a_map_the_steps_wait_for_the_pause_display_and_then_resume_it()
    {
        OnTitle();
        Step(UiNavigation.Down);
        Step(UiNavigation.Submit); // New Game
        // Waits for both the active name and the host's own scene, so the rest of the test works
        // on the map and not on the title it came from.
        Assert.True(_host.RunUntil(() => Scenes.ActiveSceneName == "Map_0_Intro" && _host.Scene!.Name == "Map_0_Intro", 600));
        _host.Step();
        // Waits out the black screen, so the missing focus below is due to the running map and not
        // to the transition.
        Assert.True(_host.RunUntil(() => !BlackScreen.IsRunning, 600));

        // The stick and the jump have the keys while the map is played.
        Step(UiNavigation.Down);
        Step(UiNavigation.Submit);
        Assert.Null(UiFocus.Focused);
        Assert.False(Flow("Displays/PauseDisplay").ActiveSelf);

        _host.Press("PauseGame");
        _host.Step();
        Assert.True(Flow("Displays/PauseDisplay").ActiveSelf);
        Step(UiNavigation.Down);
        Assert.Equal("ResumeButton", UiFocus.Focused?.Object.Name);
        Step(UiNavigation.Submit);
        // The display need not vanish in the same step as the Submit, so it gets up to 200 to
        // close.
        Assert.True(_host.RunUntil(() => !Flow("Displays/PauseDisplay").ActiveSelf, 200));
        _host.Step(2);
        Assert.Null(UiFocus.Focused);
    }
}

/// <summary>On every shipped menu, the arrows reach every button a finger could press.</summary>
public sealed class MenuReachTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameTime = 1f / 50f });

    public void Dispose()
    {
        // Swaps the tested scene for an empty one while the host still exists; after the Dispose
        // below there would be no loop to do it with.
        _host.Loop.NewScene("teardown");
        _host.Dispose();
    }

    [Theory]
    [InlineData("Main_Menu", "ContinueButton")]
    [InlineData("Menu", null)]
    [InlineData("Chapter_Selection", null)]
    public void Arrows_reach_every_usable_button_from_the_start(string scene, string? start)
    {
        // A save makes Continue usable and opens the camp's gear and the first chapter.
        SaveSystem.SavePlayerData(new PlayerStatusController.PlayerData
        {
            playerMaxHealth = 100,
            playerHealth = 100,
            playerMaxLife = 5,
            playerCurrentLife = 3,
            playerCoins = 90,
            playerMaxArrowAmmoCrate = 3,
            playerArrowAmmoCrate = 1,
            playerMaxArrows = 10,
            playerArrowCount = 4,
            CurrentLevel = "Map_1",
            unlockedMaps = new List<string> { "Map_0_Intro" },
        });
        _host.Load(scene);
        var focusable = new List<UiButton>();
        // GetFocusable refills the same list on each try, and the wait ends with the first button
        // that can take the focus.
        Assert.True(_host.RunUntil(() =>
        {
            UiFocus.GetFocusable(_host.Scene!, focusable);
            return focusable.Count > 0;
        }, 900), "no button ever became reachable");
        _host.RunSeconds(2f); // the rest of the fade-in
        // Taken again because the wait above stopped at the first button, and others may have
        // become reachable during the fade-in.
        UiFocus.GetFocusable(_host.Scene!, focusable);
        // With fewer than three buttons the search below would prove next to nothing, so a nearly
        // empty menu fails here.
        Assert.True(focusable.Count >= 3, $"{scene}: only {string.Join(", ", focusable.Select(b => b.Object.Name))}");

        _host.Navigate(UiNavigation.Down);
        _host.Step();
        var first = UiFocus.Focused;
        Assert.NotNull(first);
        if (start is not null) Assert.Equal(start, first!.Object.Name);

        // Breadth-first search from the first focused button. Add returns false for a button
        // already seen, so none is queued twice and the loop ends even where Up and Down lead in
        // circles.
        var seen = new HashSet<UiButton> { first! };
        var queue = new Queue<UiButton>(seen);
        while (queue.Count > 0)
        {
            var b = queue.Dequeue();
            foreach (var step in new[] { UiNavigation.Up, UiNavigation.Down, UiNavigation.Left, UiNavigation.Right })
                if (UiFocus.Neighbour(focusable, b, step) is { } next && seen.Add(next)) queue.Enqueue(next);
        }
        var missed = focusable.Where(b => !seen.Contains(b)).Select(b => b.Object.Name);
        // If four of five buttons were reached, the counts are 4 and 5 and the message names the
        // fifth.
        Assert.True(seen.Count == focusable.Count, $"{scene}: not reachable by arrows: {string.Join(", ", missed)}");
    }
}

/// <summary>Every popup of the level flow takes the keys once it is up, starting on its safest button.</summary>
public sealed class PopupFocusTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameTime = 1f / 50f });

    public void Dispose()
    {
        _host.Loop.NewScene("teardown");
        _host.Dispose();
    }

    /// <summary>
    /// A null start leaves the exact button open; the focus must then merely lie somewhere inside
    /// the popup.
    /// </summary>
    [Theory]
    [InlineData("PauseDisplay", "ResumeButton")]
    [InlineData("MapEndDisplay", null)] // Next map waits for the end's count-up
    [InlineData("NoMoreBandanasDisplay", null)]
    [InlineData("FillAllValuesConfirmDisplay", "BackButton")]
    [InlineData("MainMenuDisplay", "NoButton")]
    [InlineData("MenuDisplay", "NoButton")]
    [InlineData("RepeatMapDisplay", "NoButton")]
    public void A_popup_covers_the_map_controls_and_the_first_step_lands_on_it(string display, string? start)
    {
        _host.Load("Map_0_Intro");
        _host.Step();
        Assert.True(_host.RunUntil(() => !BlackScreen.IsRunning, 600));
        // Navigation has to be off before the popup opens, otherwise the check after it would pass
        // without the popup doing anything.
        Assert.False(UiFocus.NavigationActive(_host.Scene!));

        // Matches the parent as well as the name, so another object called Displays elsewhere in
        // the scene is not picked up.
        var displays = _host.Scene!.Objects.First(o => o.Name == "Displays" && o.Transform.Parent?.Object.Name == "LevelFlow");
        var popup = displays.Transform.Children.Select(c => c.Object).First(o => o.Name == display);
        // Switched on directly instead of through play, which lets one test cover displays that
        // normally need quite different situations.
        popup.SetActive(true);
        _host.Step(2);
        Assert.True(UiFocus.NavigationActive(_host.Scene!), $"{display} leaves the jump button reachable");

        _host.Navigate(UiNavigation.Down);
        _host.Step();
        var focused = UiFocus.Focused;
        Assert.NotNull(focused);
        Assert.True(focused!.Object.Transform.IsChildOf(popup.Transform), $"focus on {focused.Object.Name}, outside {display}");
        if (start is not null) Assert.Equal(start, focused.Object.Name);
    }
}
