namespace Game.Tests.Replays;

/// <summary>
/// A replay that goes another way is reported at the first frame whose state differs from the recording. The
/// recordings here are made in the test from the shipped intro's input, so they hold whatever ran before.
/// </summary>
public sealed class ReplayDivergenceTests
{
    private static InputRecording IntroInput() => InputRecording.Load(Path.Combine(MapReplayTests.ReplayDir(), "Map_0_Intro.replay.json"));

    /// <summary>Plays the input frame by frame, calling the nudge before the given frame; the fingerprint after each.</summary>
    private static List<ulong> Play(InputRecording input, int until, int nudgeAt = -1, Action<Scene>? nudge = null)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Seed = input.Seed, FrameTime = input.FrameTime });
        var scene = host.Load(input.Scene);
        var prints = new List<ulong>();
        for (var i = 0; i <= until; i++)
        {
            input.Frames[i].CopyTo(host.NextInput);
            if (i == nudgeAt) nudge!(scene);
            host.Step();
            prints.Add(host.Fingerprint());
        }
        return prints;
    }

    [Theory]
    [InlineData(700)]
    [InlineData(4000)]
    public void A_replay_with_one_press_more_is_reported_at_that_frame(int frame)
    {
        var input = IntroInput();
        var recording = new InputRecording { Scene = input.Scene, Seed = input.Seed, FrameTime = input.FrameTime };
        recording.Frames.AddRange(input.Frames.Take(frame + 200));
        recording.Fingerprints.AddRange(Play(input, frame + 199));
        Assert.True(HeadlessHost.Replay(recording, new HeadlessOptions()).Matched);

        // One jump press more: the player leaves the ground in that very frame's update.
        recording.Frames[frame] = Copy(recording.Frames[frame]);
        recording.Frames[frame].Presses.Add("JumpButton");
        var result = HeadlessHost.Replay(recording, new HeadlessOptions());
        Assert.Equal(frame, result.FirstMismatch);
        Assert.Equal(recording.Fingerprints.Take(frame), result.Fingerprints.Take(frame));
    }

    private static RecordedFrame Copy(RecordedFrame f)
    {
        var into = new InputFrame();
        f.CopyTo(into);
        return RecordedFrame.From(into, f.FrameTime);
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
        var input = IntroInput();
        var plain = Play(input, At + 5);
        var nudged = Play(input, At + 5, At, scene =>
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
        });
        Assert.Equal(plain.Take(At), nudged.Take(At));
        Assert.NotEqual(plain[At], nudged[At]);
    }
}
