/*
 * Loads the shipped scenes through the host of ShippedSceneTest and reads the SaveNotice texts
 * after a save was unreadable, untroubled or impossible to write. Each failure is prepared on disk
 * at SavePath before the first scene loads, because the game meets it while running.
 */
using BandanaTrail.Engine.UI;

namespace Game.Tests.Flow;

/// <summary>What the player reads on the shipped screens when the save goes wrong.</summary>
public sealed class SaveNoticeSceneTests : ShippedSceneTest
{
    private string NoticeAt(SceneObject notice) => notice.GetComponent<UiText>()!.Text;

    [Fact]
    public void The_title_says_an_unreadable_save_was_kept_aside_and_offers_no_continue()
    {
        var garbage = "not a save at all"u8.ToArray();
        File.WriteAllBytes(SavePath, garbage);

        _host.Load("Main_Menu");
        _host.Step(3);

        // Exactly one copy may exist and its bytes must equal the broken save, so nothing is lost.
        // Its full path is then expected in the notice.
        var aside = Assert.Single(Directory.GetFiles(_host.DataDirectory, "playerData.dat.unreadable-*"));
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        Assert.Equal($"Your save could not be read; it was kept as {aside}.", NoticeAt(Find("MenuCanvas/SaveNotice")));
        Assert.False(Find("MenuCanvas/MenuePanel/ContinueButton").GetComponent<UiButton>()!.Interactable);
    }

    [Fact]
    public void Without_trouble_the_title_line_is_empty()
    {
        _host.Load("Main_Menu");
        _host.Step(3);
        Assert.Equal("", NoticeAt(Find("MenuCanvas/SaveNotice")));
    }

    [Fact]
    public void A_map_end_that_cannot_save_says_so_on_its_display_and_in_the_camp()
    {
        Directory.CreateDirectory(SavePath); // a folder where the save belongs: every write fails
        _host.Load("Map_0_Intro");
        WaitForBlackScreen();
        var end = _host.Scene!.FindComponent<MapEnd>()!.Transform.Position;
        // Starts the player 4 units left of the map end and 6 higher, then holds the stick right
        // so that the end is reached by real movement.
        StandAt(end.X - 4f, end.Y + 6f);
        _host.SetStick(new Vector2(1, 0));
        Assert.True(_host.RunUntil(() => Flow("Displays/MapEndDisplay").ActiveSelf, 600), "the map end was never reached");
        _host.SetStick(Vector2.Zero);
        _host.Step();

        const string notice = "Progress was not saved: a folder stands where the save file belongs.";
        Assert.Equal(notice, NoticeAt(Flow("Displays/MapEndDisplay/Panel/SaveNotice")));

        // The failure must outlast the scene change: the same text is expected again in the next
        // scene.
        Tap(Flow("Displays/MapEndDisplay/Panel/MenuButton"));
        Assert.True(WaitForScene("Menu"));
        _host.Step(2);
        Assert.Equal(notice, NoticeAt(Find("MenuCanvas/SaveNotice")));
    }
}
