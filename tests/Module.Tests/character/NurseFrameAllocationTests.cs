/*
 * Lets a fully wired nurse settle, then counts the managed bytes this thread allocates over 120
 * more frames and demands zero, once with frame and signpost hidden and once with both shown.
 */
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Rendering;
using Careloom.Testing;
using Quenmark.Careloom.Animation;
using Quenmark.Careloom.Character;
using Quenmark.Careloom.Utils;

namespace Careloom.Module.Tests.Character;

public sealed class NurseFrameAllocationTests : IDisposable
{
    private readonly TestWorld t = TestWorld.Create();

    public void Dispose() => t.Dispose();

    [Theory]
    [InlineData(true)]  // looking at the hotspot: frame hidden, signpost hidden
    [InlineData(false)] // looking away: frame shown, signpost shown with its arrow updated every frame
    public void Steady_frames_of_the_nurse_s_effects_allocate_nothing(bool lookingAt)
    {
        var f = new NurseFixture(t, isAR: true, author: root =>
        {
            var marker = new SceneObject("Marker");
            marker.SetParent(root, keepWorldPose: false);
            marker.AddComponent<LineRenderer>();
            marker.AddComponent<CircleLineRenderer>();
            marker.AddComponent<LineRenderFade>().lineRenderer = marker.GetComponent<LineRenderer>();
            marker.AddComponent<AutoRotator>().speed = 20f;
            var cut = root.AddComponent<CharacterIntersection>();
            cut.Renderer = root.Find("Body/Torso")!.GetComponent<MeshRenderer>();
            cut.intersectingCube = root.Find("IntersectionBox")!.Transform;
        });
        f.Nurse.Initialize(f.AppData);
        f.Pip.IsEnabled = true;
        f.Pip.TrackHotspot(0, isHotspotEnabled: false);
        // The second point is at z -6, behind the camera at z -3, so the camera turns its back on
        // her.
        f.Look(lookingAt ? NurseFixture.Chest : NurseFixture.Chest + new Vector3(0f, 0f, -6f));
        // Delays, fades and first-use allocations must be over before the counter is read, or they
        // would be charged to the steady frames.
        t.Step(120);

        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"{allocated} bytes over 120 steady frames");
        // Confirms the intended state, so a zero count cannot come from effects that were not
        // showing.
        Assert.Equal((!lookingAt, !lookingAt), (f.Pip.IsFrameVisible, f.Signpost.IsPromptVisible));
    }
}
