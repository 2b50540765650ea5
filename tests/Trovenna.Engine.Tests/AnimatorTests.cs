/*
 * Checks that an animator moves a child node along its keys, holds the final pose, blends between
 * states and still works on a copied object. Rig builds a bus with one sliding door, and each test
 * then advances the headless host by game time and reads the door's local position. Since the door
 * moves 1 m in 1 s, its X equals the time spent in the Open state, and 1 minus that time in Close.
 */
using System.Numerics;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Tests;

public class AnimatorTests
{
    // A door that slides 1 m along X in 1 s ("Open") and back ("Close").
    private static (HeadlessHost host, Animator anim, Node door) Rig()
    {
        // Assigned inside the scene lambda, so both stay null until the host has run it.
        Animator anim = null; Node door = null;
        var (host, _) = TestKit.NewScene(s =>
        {
            var root = s.CreateNode("Bus");
            door = s.CreateNode("Door", root);
            anim = root.Add<Animator>();
            anim.AddState("Open", 1f).Key(door, 0, Vector3.Zero, Quaternion.Identity).Key(door, 1, Vector3.UnitX, Quaternion.Identity);
            anim.AddState("Close", 1f).Key(door, 0, Vector3.UnitX, Quaternion.Identity).Key(door, 1, Vector3.Zero, Quaternion.Identity);
        });
        host.FrameTime = 0.1f;
        host.Frame();
        return (host, anim, door);
    }

    [Fact]
    public void Play_follows_the_keys_and_stops_at_the_end()
    {
        var (host, anim, door) = Rig();
        Assert.Null(anim.CurrentState);
        Assert.True(anim.Play("Open"));
        host.Run(0.5);
        Assert.Equal(0.5f, door.LocalPosition.X, 3);
        Assert.True(anim.IsPlaying);
        // Brings the total to 1.2 s, past the 1 s state: the pose stays at the last key, and
        // CurrentState keeps its name although playing has ended.
        host.Run(0.7);
        Assert.Equal(1f, door.LocalPosition.X, 4);
        Assert.False(anim.IsPlaying);
        Assert.Equal("Open", anim.CurrentState);
        Assert.False(anim.Play("Nope")); // unknown state: logged, nothing changes
        Assert.Equal("Open", anim.CurrentState);
    }

    [Fact]
    public void CrossFade_blends_from_the_current_pose_and_freezes_with_time_scale_zero()
    {
        var (host, anim, door) = Rig();
        anim.Play("Open");
        host.Run(0.5); // half open at x = 0.5
        // Close begins at x = 1, so a hard switch here would throw the door from 0.5 to 1.
        anim.CrossFade("Close", 0.3f);
        Assert.Equal(0.5f, door.LocalPosition.X, 3); // no jump to the state's first key
        // With game time stopped, neither the blend nor the state may advance, however long the
        // host runs.
        host.Clock().TimeScale = 0;
        host.Run(1);
        Assert.Equal(0.5f, door.LocalPosition.X, 3);
        host.Clock().TimeScale = 1;
        host.Run(0.3); // blend done: close state at t = 0.3 → 0.7
        Assert.Equal(0.7f, door.LocalPosition.X, 3);
        host.Run(1);
        Assert.Equal(0f, door.LocalPosition.X, 4);
        Assert.Equal("Close", anim.CurrentState);
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void A_copied_object_animates_its_own_children()
    {
        var (host, anim, door) = Rig();
        // The keys were recorded against the original door node, so the copy must drive its own
        // Door instead. The original never plays and has to stay at 0.
        var copy = host.Scene.Instantiate(anim.Node, new Vector3(10, 0, 0), Quaternion.Identity);
        var copyAnim = copy.Get<Animator>();
        copyAnim.Play("Open");
        host.Run(1.2);
        Assert.Equal(1f, copy.Find("Door").LocalPosition.X, 4);
        Assert.Equal(0f, door.LocalPosition.X, 4);
    }
}

internal static class HostClockExtensions
{
    public static Trovenna.Engine.Timing.GameClock Clock(this HeadlessHost host) => host.Runtime.Clock;
}
