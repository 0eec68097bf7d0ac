/*
 * Checks the mouse and keyboard camera used in development mode: how its angles are limited, how
 * pointer movement and keys become a pose, and that it stays idle on a device. The pointer adds to
 * rotationX (yaw) and rotationY (pitch), which are wrapped and clamped in every frame before they
 * show in the rotation.
 */
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Input;
using Careloom.Testing;

namespace Careloom.Module.Tests.AR;

public sealed class MouseLookTests
{
    /// <summary>
    /// An angle beyond 360 either way is moved back by one turn, then held between min and max:
    /// -400 becomes -40, while 70 with a limit of 60 becomes 60.
    /// </summary>
    [Theory]
    [InlineData(-400f, -360f, 360f, -40f)]
    [InlineData(400f, -360f, 360f, 40f)]
    [InlineData(70f, -60f, 60f, 60f)]
    [InlineData(-30f, -60f, 60f, -30f)]
    [InlineData(-800f, -360f, 360f, -360f)] // wrapped once, then clamped
    public void Angles_wrap_once_by_the_yaw_limit_and_then_clamp(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, MouseLook.ClampAngle(angle, min, max, 360f));

    [Fact]
    public void The_accumulated_angles_are_wrapped_and_clamped_every_frame()
    {
        using var t = TestWorld.Create(developmentMode: true);
        var look = t.Add<MouseLook>("Camera");
        t.Step();
        (look.rotationX, look.rotationY) = (-400f, 70f);
        t.Step();
        Assert.Equal((-40f, 60f), (look.rotationX, look.rotationY));
    }

    [Fact]
    public void The_mouse_turns_the_camera_and_the_keys_walk_it_at_its_height()
    {
        using var t = TestWorld.Create(developmentMode: true);
        var look = t.Add<MouseLook>("Camera");
        look.Transform.Position = new Vector3(0f, 1.6f, 0f);
        t.Step();

        // 10 pixels right and 4 down: 15° of yaw and 6° of pitch downwards.
        t.World.InputFeed.PointerPosition = new Vector2(10f, -4f);
        // The pointer moves once and then rests for three seconds, so a movement counted again in
        // later frames would show in the angles.
        t.StepSeconds(3);
        Assert.Equal((15f, -6f), (look.rotationX, look.rotationY));
        // The pitch changes sign: rotationY is -6 when looking down, the Euler angle is 6.
        Approx.Equal(MathUtil.FromEuler(6f, 15f, 0f), look.Transform.LocalRotation, 1e-4f);

        t.World.InputFeed.SetKey(Key.W, true);
        t.StepSeconds(1);
        var position = look.Transform.Position;
        Approx.Equal(1.6f, position.Y, what: "height");
        // At a yaw of 15°, two units forward give about 1.93 in Z and 0.52 in X.
        Assert.True(position.Z > 1.8f && position.X > 0.4f, $"walked forward along the yaw: {position}");
    }

    [Fact]
    public void On_a_device_it_does_nothing()
    {
        using var t = TestWorld.Create();
        var look = t.Add<MouseLook>("Camera");
        t.Step();
        t.World.InputFeed.PointerPosition = new Vector2(100f, 100f);
        t.World.InputFeed.SetKey(Key.W, true);
        t.StepSeconds(1);
        Assert.Equal((0f, 0f, Vector3.Zero, Quaternion.Identity), (look.rotationX, look.rotationY, look.Transform.Position, look.Transform.LocalRotation));
    }
}
