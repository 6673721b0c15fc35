/*
 * Checks that PlayerData.ApplyTo and PlayerData.From undo each other on both holder types, so a
 * field skipped on the way shows up as a difference. The holders are created without arguments and
 * keep their own defaults, against which the null case is judged; no file or stream is involved.
 */
using PlayerData = PlayerStatusController.PlayerData;

namespace Game.Tests.Status;

/// <summary>The status controller and the main menu build and apply the save record through the same pair.</summary>
public sealed class SaveRecordTests
{
    public static TheoryData<Type> Holders => new() { typeof(PlayerStatusController), typeof(MainMenu) };

    [Theory]
    [MemberData(nameof(Holders))]
    public void A_record_applied_to_a_holder_comes_back_whole(Type holderType)
    {
        var holder = Activator.CreateInstance(holderType)!;
        var saved = SampleRecords.Full();
        saved.playerMaxHealth = 120; // every value distinct from the holder's defaults and from each other
        saved.playerMaxArrows = 12;

        saved.ApplyTo(holder);
        var back = PlayerData.From(holder);

        SaveSamples.AssertSame(saved, back);
        Assert.Same(saved.unlockedMaps, back.unlockedMaps);
    }

    [Theory]
    [MemberData(nameof(Holders))]
    public void A_record_with_nulls_leaves_a_usable_map_and_list(Type holderType)
    {
        var holder = Activator.CreateInstance(holderType)!;
        // A null CurrentLevel must leave the holder's own value, so that value is read before
        // applying; a null list must come back as an empty one.
        var before = PlayerData.From(holder).CurrentLevel;

        new PlayerData { playerCoins = 5 }.ApplyTo(holder);
        var back = PlayerData.From(holder);

        Assert.Equal(5, back.playerCoins);
        Assert.Equal(before, back.CurrentLevel);
        Assert.Empty(back.unlockedMaps!);
    }

    [Fact]
    public void A_holder_missing_a_saved_field_is_named()
    {
        var e = Assert.Throws<InvalidOperationException>(() => PlayerData.From(new object()));
        Assert.Contains("playerEP", e.Message);
    }
}
