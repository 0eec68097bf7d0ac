/*
 * Checks the rotation conventions and the conversion between local and world poses through parent
 * objects. Angles are in degrees, and the axes are left-handed with y up and z forward. Results
 * are compared within a tolerance because they pass through float trigonometry. The hierarchy
 * tests use a parent turned by 90 degrees and scaled by 2, so a missing rotation, scale or offset
 * each gives a different wrong position.
 */
using System.Numerics;
using Careloom.Platform;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Core;

public class TransformTests
{
    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]   // yaw turns forward (+z) towards +x
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]  // positive pitch tips forward down
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void Euler_angles_follow_the_left_handed_y_up_convention(float pitch, float yaw, float roll, float fx, float fy, float fz)
    {
        using var t = TestWorld.Create();
        var o = t.CreateObject();
        o.Transform.EulerAngles = new Vector3(pitch, yaw, roll);
        Approx.Equal(new Vector3(fx, fy, fz), o.Transform.Forward, 1e-5f, "forward");
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 45f, 0f)]
    [InlineData(0f, 270f, 120f)]
    public void Euler_angles_round_trip(float pitch, float yaw, float roll)
    {
        // The expected angles are the inputs themselves, so 350 must come back as 350 and not as
        // -10. The pitches stay away from 90 degrees, where yaw and roll can no longer be told
        // apart.
        var q = MathUtil.FromEuler(pitch, yaw, roll);
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        Approx.Equal(q, back, 1e-5f);
        Approx.Equal(new Vector3(pitch, yaw, roll), MathUtil.ToEuler(q), 1e-2f, "euler");
    }

    [Fact]
    public void Roll_is_applied_before_pitch_before_yaw()
    {
        var combined = MathUtil.FromEuler(30f, 40f, 50f);
        // In a quaternion product the rightmost factor acts first, so this reads from right to
        // left: roll about z, then pitch about x, then yaw about y.
        var manual = MathUtil.AngleAxis(40f, Vector3.UnitY) * MathUtil.AngleAxis(30f, Vector3.UnitX) * MathUtil.AngleAxis(50f, Vector3.UnitZ);
        Approx.Equal(manual, combined, 1e-5f);
    }

    [Fact]
    public void World_pose_composes_through_parents()
    {
        using var t = TestWorld.Create();
        var parent = t.CreateObject("Parent");
        parent.Transform.LocalPosition = new Vector3(1, 0, 0);
        parent.Transform.LocalRotation = MathUtil.AngleAxis(90f, Vector3.UnitY);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = t.CreateObject("Child", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // The child's (0, 0, 1) is scaled to (0, 0, 2), turned by the 90 degree yaw to (2, 0, 0),
        // and moved by the parent's (1, 0, 0), giving (3, 0, 0).
        Approx.Equal(new Vector3(3, 0, 0), child.Transform.Position, what: "child position");
        Approx.Equal(Vector3.UnitX, child.Transform.Forward, what: "child forward");
        Approx.Equal(new Vector3(2, 2, 2), child.Transform.LossyScale);

        // Moving the parent moves the child (cached world poses are refreshed).
        parent.Transform.LocalPosition = new Vector3(0, 5, 0);
        Approx.Equal(new Vector3(2, 5, 0), child.Transform.Position);

        // Setting the world position runs the chain backwards. Taking off the parent's (0, 5, 0)
        // leaves (0, 0, 4), undoing the yaw gives (-4, 0, 0), and dividing by the scale of 2 gives
        // (-2, 0, 0).
        child.Transform.Position = new Vector3(0, 5, 4);
        Approx.Equal(new Vector3(-2, 0, 0), child.Transform.LocalPosition, what: "local from world");
        Approx.Equal(new Vector3(0, 5, 4), child.Transform.TransformPoint(Vector3.Zero));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_pose_only_when_asked(bool keep)
    {
        using var t = TestWorld.Create();
        var a = t.CreateObject("A");
        a.Transform.LocalPosition = new Vector3(0, 1, 0);
        var b = t.CreateObject("B");
        b.Transform.LocalPosition = new Vector3(5, 0, 0);
        b.Transform.LocalRotation = MathUtil.AngleAxis(90f, Vector3.UnitY);
        b.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = t.CreateObject("Child", a);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Read before the move, since the same property gives the pose under the new parent
        // afterwards. Here it is (1, 1, 0).
        var before = child.Transform.Position;
        var rotationBefore = child.Transform.Rotation;

        child.SetParent(b, keep);

        Assert.Same(b, child.Parent);
        Assert.Equal(["Child"], b.Children.Select(c => c.Name));
        Assert.Empty(a.Children);
        if (keep)
        {
            Approx.Equal(before, child.Transform.Position);
            Approx.Equal(rotationBefore, child.Transform.Rotation);
            // The new parent has scale 2, so the world scale stays 1 only if the child's local
            // scale is reduced to make up for it.
            Approx.Equal(Vector3.One, child.Transform.LossyScale);
        }
        else
        {
            Assert.Equal(new Vector3(1, 0, 0), child.Transform.LocalPosition);
            // The local position is kept and read anew under b: (1, 0, 0) doubles to (2, 0, 0),
            // the yaw turns it to (0, 0, -2), and b's (5, 0, 0) is added.
            Approx.Equal(new Vector3(5, 0, -2), child.Transform.Position);
        }

        // A null parent makes the child a root of the scene, so its path holds only the scene name
        // and its own.
        child.SetParent(null);
        Assert.Contains(child, t.Scene.Roots);
        Assert.Equal("Untitled/Child", child.Path);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        using var t = TestWorld.Create();
        var o = t.CreateObject();
        o.Transform.Position = new Vector3(1, 1, 1);
        o.Transform.LookAt(new Vector3(1, 1, 5));
        Approx.Equal(Vector3.UnitZ, o.Transform.Forward);
        // The target is level with the object and 4 units away along -x, so forward becomes -x
        // while up stays on +y.
        o.Transform.LookAt(new Vector3(-3, 1, 1));
        Approx.Equal(-Vector3.UnitX, o.Transform.Forward);
        Approx.Equal(Vector3.UnitY, o.Transform.Up);
    }
}
