/*
 * Checks how the map camera's gains follow CamShake's elapsed time, and how trigger zones take and
 * return the camera's target. WithRig creates the camera while the world is being built and points
 * it at the player before a test's first tick. The sway tests then let time pass or move the
 * stick, while the zone tests either call the trigger handlers directly or walk the player
 * through.
 */
using System.Reflection;
using Game.Tests.Player;

namespace Game.Tests.Platforms;

/// <summary>The idle sway and the camera zones on the map camera.</summary>
public sealed class CameraTests
{
    /// <summary>
    /// The handlers are non-public, so reflection reaches them. If one were renamed, the field
    /// would be null and the first Invoke would throw.
    /// </summary>
    private static readonly MethodInfo Enter = typeof(Component).GetMethod("InvokeTriggerEnter", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo Exit = typeof(Component).GetMethod("InvokeTriggerExit", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static (MoveKit k, FollowCamera rig, CamShake shake) WithRig()
    {
        FollowCamera rig = null!;
        CamShake shake = null!;
        var k = MoveKit.Build(new Vector2(10f, 2.6f), k =>
        {
            var cam = Component.Instantiate(k.Source.Library.GetTemplate("CameraRig"), Vector3.Zero, Quaternion.Identity);
            rig = cam.GetComponent<FollowCamera>()!;
            shake = cam.GetComponent<CamShake>()!;
        });
        // A zone created later takes the current target as its originalFollowTarget, so the player
        // has to be set here first.
        rig.Follow = k.P.Player.Transform;
        return (k, rig, shake);
    }

    [Fact]
    public void The_sway_grows_from_the_first_standing_frame_to_full_in_two_seconds_then_stops_writing()
    {
        var (k, rig, shake) = WithRig();
        Assert.Same(shake, CamShake.Instance);
        var startT = shake.elapsedTime;
        k.Tick();
        Assert.True(shake.elapsedTime > startT); // the very first standing frame counts
        Assert.True(rig.AmplitudeGain > 0f);
        // Ticks only what is left up to one second, half of the ramp, so half of 10 and of 0.003
        // is due.
        k.TickSeconds(1f - shake.elapsedTime);
        Assert.Equal(5f, rig.AmplitudeGain, 0.05f);
        Assert.Equal(0.0015f, rig.FrequencyGain, 0.00002f);
        k.TickSeconds(2f);
        Assert.Equal(10f, rig.AmplitudeGain, 0.01f);
        Assert.Equal(0.003f, rig.FrequencyGain, 0.00001f);
        rig.AmplitudeGain = 1234f; // nothing writes once the end is reached
        k.Tick(5);
        Assert.Equal(1234f, rig.AmplitudeGain);
    }

    [Fact]
    public void Moving_after_full_sway_lowers_it_at_once_by_the_frames_share_and_to_nothing_in_two_seconds()
    {
        var (k, rig, shake) = WithRig();
        k.TickSeconds(2.5f);
        k.Stick(1f);
        k.Tick(2); // the stick's direction reaches the player's MoveDirectionX
        Assert.True(rig.AmplitudeGain < 10f);
        // A full ramp of 10 over 2 s is 0.1 per 0.02 s frame, so two frames cost about 0.2. The
        // lower bound rules out a drop straight to zero.
        Assert.InRange(rig.AmplitudeGain, 9.5f, 9.99f);
        k.TickSeconds(2.1f);
        Assert.Equal(0f, MathF.Max(0f, shake.elapsedTime), 0.03f);
        Assert.InRange(rig.AmplitudeGain, -0.2f, 0.2f);
    }

    [Fact]
    public void Leaving_either_of_two_overlapping_zones_gives_the_camera_back_its_first_target()
    {
        var (k, rig, _) = WithRig();
        ChangeCameraOnTrigger a = null!, b = null!;
        foreach (var (x, set) in new (float, Action<ChangeCameraOnTrigger>)[] { (30f, z => a = z), (34f, z => b = z) })
        {
            var z = Component.Instantiate(k.Source.Library.GetTemplate("CameraZone"), new Vector3(x, 5f, 0), Quaternion.Identity);
            set(z.GetComponent<ChangeCameraOnTrigger>()!);
        }
        k.Tick();
        var player = k.P.Player.Transform;
        Assert.Same(player, a.originalFollowTarget);
        // Called by hand, so both zones count as entered although the player stands far from them.
        Enter.Invoke(a, new object[] { k.Box });
        Assert.Same(a.Transform, rig.Follow);
        Enter.Invoke(b, new object[] { k.Box });
        Assert.Same(b.Transform, rig.Follow);
        Exit.Invoke(a, new object[] { k.Box });
        Assert.Same(player, rig.Follow); // though still inside b
    }

    [Fact]
    public void Walking_into_a_zone_shows_the_zone_and_walking_out_shows_the_player()
    {
        var (k, rig, _) = WithRig();
        var zone = Component.Instantiate(k.Source.Library.GetTemplate("CameraZone"), new Vector3(22f, 4f, 0), Quaternion.Identity);
        k.Tick();
        k.Stick(1f);
        k.TickUntil(() => rig.Follow == zone.Transform, 5f, "in the zone");
        k.TickUntil(() => rig.Follow == k.P.Player.Transform, 5f, "out of the zone");
        // The zone's centre is at 22, so this shows he left by the far side.
        Assert.True(k.Pos.X > 27f);
    }
}
