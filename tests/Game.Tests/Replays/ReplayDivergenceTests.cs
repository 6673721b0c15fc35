namespace Game.Tests.Replays;

/// <summary>A replay that goes another way is reported at the first frame whose state differs from the recording.</summary>
public sealed class ReplayDivergenceTests
{
    private static InputRecording Intro() => InputRecording.Load(Path.Combine(MapReplayTests.ReplayDir(), "Map_0_Intro.replay.json"));

    [Theory]
    [InlineData(700)]
    [InlineData(4000)]
    public void A_shipped_replay_with_one_press_more_is_reported_at_that_frame(int frame)
    {
        var recording = Intro();
        // One jump press more: the player leaves the ground in that very frame's update.
        recording.Frames[frame].Presses.Add("JumpButton");
        var result = HeadlessHost.Replay(recording, new HeadlessOptions());
        Assert.Equal(frame, result.FirstMismatch);
        Assert.Equal(recording.Fingerprints.Take(frame), result.Fingerprints.Take(frame));
    }

    public enum Nudge { FarTileMovedAThousandth, CoinSwitchedOff, TileLayerMoved, PlayerPartTurned }

    /// <summary>Objects no one has touched for thousands of frames still count, however small the change.</summary>
    [Theory]
    [InlineData(Nudge.FarTileMovedAThousandth)]
    [InlineData(Nudge.CoinSwitchedOff)]
    [InlineData(Nudge.TileLayerMoved)]
    [InlineData(Nudge.PlayerPartTurned)]
    public void A_state_change_anywhere_in_a_shipped_map_is_reported_at_its_frame(Nudge nudge)
    {
        const int At = 3000;
        var recording = Intro();
        using var host = new HeadlessHost(new HeadlessOptions { Seed = recording.Seed, FrameTime = recording.FrameTime });
        var scene = host.Load(recording.Scene);
        int? first = null;
        for (var i = 0; i < recording.Frames.Count && first is null; i++)
        {
            recording.Frames[i].CopyTo(host.NextInput);
            if (i == At)
            {
                var objects = scene.Objects;
                switch (nudge)
                {
                    case Nudge.FarTileMovedAThousandth:
                        objects.Last(o => o.Name.StartsWith("Tile")).Transform.Position += new Vector3(0.001f, 0, 0);
                        break;
                    case Nudge.CoinSwitchedOff:
                        objects.Last(o => o.Name.StartsWith("Coin") && o.ActiveInHierarchy).SetActive(false);
                        break;
                    case Nudge.TileLayerMoved:
                        scene.Find("Decoration (no collision)")!.Transform.Position += new Vector3(0, 0.001f, 0);
                        break;
                    case Nudge.PlayerPartTurned:
                        objects.First(o => o.Name == "Head").Transform.Rotate(0, 0, 0.01f);
                        break;
                }
            }
            host.Step();
            if (host.Fingerprint() != recording.Fingerprints[i]) first = i;
        }
        Assert.Equal(At, first);
    }
}
