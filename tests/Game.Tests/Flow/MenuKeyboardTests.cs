using BandanaTrail.Engine.UI;

namespace Game.Tests.Flow;

/// <summary>The shipped title and pause display worked with menu steps alone, as keys and a gamepad send them.</summary>
public sealed class MenuKeyboardTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameTime = 1f / 50f });

    public void Dispose()
    {
        _host.Loop.NewScene("teardown");
        _host.Dispose();
    }

    private SceneObject Find(string path)
    {
        var parts = path.Split('/');
        var obj = _host.Scene!.Objects.First(o => o.Transform.Parent is null && o.Name == parts[0]);
        foreach (var p in parts.Skip(1)) obj = obj.Transform.Children.Select(c => c.Object).First(o => o.Name == p);
        return obj;
    }

    private SceneObject Flow(string path)
    {
        var obj = _host.Scene!.Objects.First(o => o.Name == "MapKit" && o.Transform.Parent?.Parent is null);
        foreach (var p in ("MapCanvas/LevelFlow/" + path).Split('/'))
            obj = obj.Transform.Children.Select(c => c.Object).First(o => o.Name == p);
        return obj;
    }

    private void Step(UiNavigation step)
    {
        _host.Navigate(step);
        _host.Step();
    }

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
        _host.Step(2);
        Assert.Null(UiFocus.Focused);
    }

    [Fact]
    public void In_a_map_the_steps_wait_for_the_pause_display_and_then_resume_it()
    {
        OnTitle();
        Step(UiNavigation.Down);
        Step(UiNavigation.Submit); // New Game
        Assert.True(_host.RunUntil(() => Scenes.ActiveSceneName == "Map_0_Intro" && _host.Scene!.Name == "Map_0_Intro", 600));
        _host.Step();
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
        Assert.True(_host.RunUntil(() => !Flow("Displays/PauseDisplay").ActiveSelf, 200));
        _host.Step(2);
        Assert.Null(UiFocus.Focused);
    }
}
