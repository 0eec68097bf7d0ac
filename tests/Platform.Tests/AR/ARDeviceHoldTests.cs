using System.Numerics;
using Careloom.Platform.AR;
using Careloom.Platform.Localization;
using Careloom.Platform.Rendering;

namespace Careloom.Platform.Tests.AR;

/// <summary>
/// The simulated person holding the phone: aimed at the floor while the app looks for it, raised to what was placed
/// once the app stops looking, and left alone as soon as the user moves the phone.
/// </summary>
public sealed class ARDeviceHoldTests : IDisposable
{
    private readonly ARRig rig = new();

    public void Dispose() => rig.Dispose();

    private ARDevice Device => rig.Device;

    /// <summary>A 1.65 m figure (a 1.2 m body and a head above it, off the floor) standing on the floor at (x, z).</summary>
    private Vector3 Figure(float x, float z)
    {
        var body = rig.T.CreateObject("Body");
        body.Transform.Position = new Vector3(x, 0.6f, z);
        body.AddComponent<MeshRenderer>().Mesh = MeshPrimitives.Box(new Vector3(0.4f, 1.2f, 0.3f));
        var head = rig.T.CreateObject("Head");
        head.Transform.Position = new Vector3(x, 1.5f, z);
        head.AddComponent<MeshRenderer>().Mesh = MeshPrimitives.Sphere(0.15f);
        return new Vector3(x, 1.65f, z);
    }

    private bool InView(Vector3 point)
    {
        var v = rig.Camera.WorldToViewportPoint(point);
        return v.Z > 0f && v.X is > 0f and < 1f && v.Y is > 0f and < 1f;
    }

    [Theory]
    [InlineData(0f, 2f)]      // where the view met the floor
    [InlineData(0.9f, 2.4f)]  // dragged aside from there
    public void Once_the_floor_search_stops_the_phone_rises_over_a_second_to_frame_what_stands_there_head_to_feet(float x, float z)
    {
        rig.StepUntilTracking();
        rig.T.StepSeconds(1);
        // Two posts farther from where the view met the floor (2 m ahead), met first: not what the person looks at.
        foreach (var postZ in (float[])[2f, 2.35f])
        {
            var post = rig.T.CreateObject("Post");
            post.Transform.Position = new Vector3(-1.35f, 0.5f, postZ);
            post.AddComponent<MeshRenderer>().Mesh = MeshPrimitives.Box(new Vector3(0.1f, 1f, 0.1f));
        }
        var head = Figure(x, z);
        var feet = head with { Y = 0.02f };
        var pitch = Device.Pose.Rotation;
        Assert.False(InView(head), "aimed at the floor, the head is out of view");

        rig.Planes.Enabled = false;
        rig.T.StepSeconds(0.4);
        Assert.True(Device.IsTurningByItself);
        Assert.NotEqual(pitch, Device.Pose.Rotation);
        rig.T.StepSeconds(0.8);

        Assert.False(Device.IsTurningByItself);
        Assert.True(InView(head) && InView(feet), $"head {rig.Camera.WorldToViewportPoint(head)}, feet {rig.Camera.WorldToViewportPoint(feet)}");
        // Held a little above the middle: the feet clear the screen's lower part.
        Assert.True(rig.Camera.WorldToViewportPoint(feet).Y > 0.15f, $"feet at {rig.Camera.WorldToViewportPoint(feet).Y}");
        Assert.True(rig.Camera.WorldToViewportPoint(head).Y < 0.9f);
        Assert.InRange(rig.Camera.WorldToViewportPoint(head).X, 0.48f, 0.52f);
        Assert.Equal(Device.Pose.Position, new Vector3(0f, 1.4f, 0f));

        // Looking for the floor again, the person aims back where the phone was.
        rig.Planes.Enabled = true;
        rig.T.StepSeconds(1.2);
        Assert.True(Quaternion.Dot(pitch, Device.Pose.Rotation) > 0.9999f, "back to the floor");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_cards_at_the_reading_start_the_phone_frames_her_in_the_middle_of_the_rest_of_the_view(bool rightToLeft)
    {
        Assert.True(LanguageTable.TryParse("""{"languages":[{"name":"English","code":"en"},{"name":"Arabic","code":"ar","rightToLeft":true}]}""", out var table, out var error), error);
        rig.World.Localization.Load(table);
        Assert.True(rig.World.Localization.SetCurrentLanguage(rightToLeft ? "Arabic" : "English"));
        // A column of 928 reference units at the start of the 1280 × 720 screen ends 48 % of the way across.
        Device.FramingClearColumn = 928f;
        rig.StepUntilTracking();
        rig.T.StepSeconds(1);
        var head = Figure(0f, 2f);
        rig.Planes.Enabled = false;
        rig.T.StepSeconds(1.2);

        var (top, feet) = (rig.Camera.WorldToViewportPoint(head), rig.Camera.WorldToViewportPoint(head with { Y = 0.02f }));
        Assert.True(InView(head) && InView(head with { Y = 0.02f }), $"head {top}, feet {feet}");
        // Her middle where the free part's is (74 %); head and feet lean a little with the view's tilt.
        var middle = rig.Camera.WorldToViewportPoint(head with { Y = 0.8f });
        Assert.InRange(rightToLeft ? 1f - middle.X : middle.X, 0.72f, 0.76f);
        Assert.InRange(rightToLeft ? 1f - top.X : top.X, 0.7f, 0.78f);
        Assert.InRange(rightToLeft ? 1f - feet.X : feet.X, 0.7f, 0.78f);
        Assert.True(top.Y < 0.9f, $"room above her head: {top.Y}");
    }

    [Fact]
    public void The_phone_stays_where_it_is_with_nothing_placed_and_the_user_who_moves_it_keeps_it()
    {
        rig.StepUntilTracking();
        rig.T.StepSeconds(1);
        var start = Device.Pose.Rotation;
        rig.Planes.Enabled = false;
        rig.T.StepSeconds(1.2);
        Assert.Equal(start, Device.Pose.Rotation);

        rig.Planes.Enabled = true;
        rig.T.StepSeconds(0.5);
        Figure(0f, 2f);
        rig.Planes.Enabled = false;
        rig.T.StepSeconds(0.3);
        Assert.True(Device.IsTurningByItself);
        // The user turns the phone mid-way: it is theirs from here, and stays where they left it.
        Device.Turn(10f, 0f);
        var theirs = Device.Pose.Rotation;
        rig.T.StepSeconds(1.2);
        Assert.False(Device.IsTurningByItself);
        Assert.Equal(theirs, Device.Pose.Rotation);
        Assert.Equal(theirs, rig.Camera.Transform.Rotation);
        rig.Planes.Enabled = true;
        rig.T.StepSeconds(1.2);
        Assert.Equal(theirs, Device.Pose.Rotation);
    }
}
