/*
 * Checks how an animator behaves when outside code drives clips on it, alone or over its own state
 * machine, and how clips reach properties other than joint transforms. A small component calls
 * Drive from its Update, the world is stepped by a fixed eighth of a second, and the pose is
 * compared with computed values. Those values rest on the timing within a frame: the driver
 * advances its clock before it drives, while the state machine shows time 0 in its first frame.
 * Missing targets and memory use are covered too.
 */
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Animation;
using Careloom.Platform.Assets;
using Careloom.Platform.Logging;
using Careloom.Platform.Rendering;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Animation;

public sealed class AnimatorDriveTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so four frames make exactly the 0.5 s over which
    /// the driver lets go.
    /// </summary>
    private readonly TestWorld world = TestWorld.Create(deltaTime: 0.125f);

    public void Dispose() => world.Dispose();

    /// <summary>Drives an animator from Update, as a timeline track or code would, until told to let go.</summary>
    private sealed class Driver : Component
    {
        public Animator? Target;
        public AnimationClip? Clip;
        public float Time;
        public bool Driving = true;
        public bool Release;
        public float Weight = 1f;

        /// <summary>
        /// Release is handled first and clears Driving, so the frame that lets go does not also
        /// drive. Target and Clip must be set before the first driven frame. Time advances before
        /// it is used, so that frame samples 0.125 s and not 0.
        /// </summary>
        protected override void Update()
        {
            if (Release)
            {
                Target!.ReleaseDrive(0.5f);
                Release = false;
                Driving = false;
            }
            if (!Driving)
                return;
            Time += world.Time.DeltaTime;
            Target!.Drive(Clip!, Time, Weight);
        }

        private World world => SceneObject.World!;
    }

    /// <summary>
    /// Keys the position of "Body/Arm", a path that starts below the animator's object, with y and
    /// z held at 0. The clip's length is not set here; a test that needs a certain one sets it
    /// itself.
    /// </summary>
    private static AnimationClip ArmClip(string name, params (float Time, float X)[] keys)
    {
        var clip = DataAsset.Create<AnimationClip>(name);
        var track = clip.Track("Body/Arm");
        foreach (var (time, x) in keys)
            track.Positions.Add(new VectorKey(time, new Vector3(x, 0, 0)));
        return clip;
    }

    [Fact]
    public void A_driven_arm_is_the_drivers_alone_and_the_state_machine_blends_back_when_let_go()
    {
        var root = world.CreateObject("Nurse");
        var body = world.CreateObject("Body", root);
        var arm = world.CreateObject("Arm", body).Transform;
        var idle = ArmClip("Idle", (0f, 0f), (4f, 0f));
        // The idle also turns the body, which the driver never touches.
        idle.Track("Body").Rotations.Add(RotationKey.FromEuler(0f, new Vector3(0, 0, 0)));
        idle.Track("Body").Rotations.Add(RotationKey.FromEuler(4f, new Vector3(0, 80, 0)));
        var controller = DataAsset.Create<AnimatorController>("Nurse");
        controller.States.Add(new AnimatorState { Name = "Idle", Clip = idle });
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        var point = ArmClip("Point", (0f, 3f), (1f, 4f));
        var driver = root.AddComponent<Driver>();
        driver.Target = animator;
        driver.Clip = point;

        // While driven: every frame shows the driver's x, and the body still turns with the idle.
        for (var frame = 1; frame <= 4; frame++)
        {
            world.Step();
            Approx.Equal(3f + (frame * 0.125f), arm.LocalPosition.X, 1e-5f, $"frame {frame}: the driver's pose");
            // The idle runs one frame behind the driver. In frame 4 the driver samples 0.5 s (x =
            // 3.5) while the idle is at 0.375 s, a turn of 80 × 0.375 / 4 = 7.5 degrees.
            Approx.Equal(MathUtil.FromEuler(0, 80 * (frame - 1) * 0.125f / 4f, 0), body.Transform.LocalRotation, 1e-4f, $"frame {frame}: idle's body");
            Assert.True(animator.IsDriven);
        }
        var last = arm.LocalPosition.X;

        // Let go: from the driver's last pose to the idle's over 0.5 s, one quarter a frame, then the idle alone.
        driver.Release = true;
        // With last at 3.5 the arm goes through 2.625, 1.75 and 0.875 to 0. The idle holds x = 0,
        // so each value is just the driver's remaining share; the second 0 checks that nothing
        // lingers after the blend.
        float[] expected = [last * 0.75f, last * 0.5f, last * 0.25f, 0f, 0f];
        for (var i = 0; i < expected.Length; i++)
        {
            world.Step();
            Approx.Equal(expected[i], arm.LocalPosition.X, 1e-5f, $"frame {i + 1} after letting go");
            Assert.False(animator.IsDriven);
        }
    }

    [Fact]
    public void A_clip_driven_at_part_weight_crossfades_with_the_state_machines_pose_of_the_same_frame()
    {
        var root = world.CreateObject("Nurse");
        var arm = world.CreateObject("Arm", world.CreateObject("Body", root)).Transform;
        // The idle's arm keeps moving, so a pose held over from the frame before would show.
        var controller = DataAsset.Create<AnimatorController>("Nurse");
        controller.States.Add(new AnimatorState { Name = "Idle", Clip = ArmClip("Idle", (0f, 0f), (8f, 8f)) });
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        var driver = root.AddComponent<Driver>();
        driver.Target = animator;
        driver.Clip = ArmClip("Wave", (0f, 20f), (8f, 20f));
        // Off for one step so that the idle enters at 0 s; the first frame of the loop then finds
        // it at 0.125 s.
        driver.Driving = false;
        world.Step();

        // Eased in, held, eased out: every frame is that frame's idle x with the wave's share over it.
        float[] weights = [0.25f, 0.5f, 0.75f, 1f, 1f, 0.75f, 0.5f, 0.25f, 0.1f];
        for (var i = 0; i < weights.Length; i++)
        {
            driver.Driving = true;
            driver.Weight = weights[i];
            world.Step();
            var idle = (i + 1) * 0.125f;
            // In the first frame, idle x 0.125 and weight 0.25 give 0.125 + 19.875 × 0.25 =
            // 5.09375. Mixing over the last shown pose instead would let the wave's shares pile up
            // from frame to frame.
            Approx.Equal(idle + ((20f - idle) * weights[i]), arm.LocalPosition.X, 1e-4f, $"frame {i + 1} at weight {weights[i]}");
        }

        // Let go at a small share: the idle takes the arm back from there, without a jump.
        var last = arm.LocalPosition.X;
        driver.Release = true;
        world.Step();
        var next = (weights.Length + 1) * 0.125f;
        // The last pose is 1.125 + 18.875 × 0.1 = 3.0125 and the idle has moved on to 1.25, so the
        // arm lands at 2.571875. The way back starts from the pose last shown, not from the wave's
        // own x of 20.
        Approx.Equal(last + ((next - last) * 0.25f), arm.LocalPosition.X, 1e-4f, "a quarter of the way back in the first frame");
    }

    [Fact]
    public void Mixing_two_driven_clips_weights_the_second_over_the_first()
    {
        var root = world.CreateObject("Nurse");
        world.CreateObject("Body", root);
        var arm = world.CreateObject("Arm", root.FindChild("Body")).Transform;
        var animator = root.AddComponent<Animator>();
        animator.Drive(ArmClip("A", (0f, 2f)), 0f);
        // There is no world step here: each Drive writes at once, and the second mixes with what
        // the first left, 2 + (6 - 2) × 0.25 = 3. The order of the calls therefore decides the
        // result.
        animator.Drive(ArmClip("B", (0f, 6f)), 0f, weight: 0.25f);
        Approx.Equal(3f, arm.LocalPosition.X, 1e-5f, "a quarter of B over A");
    }

    [Fact]
    public void Clips_key_blend_shape_weights_material_values_and_active_flags_by_path()
    {
        var root = world.CreateObject("Nurse");
        var head = world.CreateObject("Head", root);
        var badge = world.CreateObject("Badge", head);
        var mesh = DataAsset.Create<Mesh>("Head");
        mesh.Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        mesh.Triangles = [0, 1, 2];
        mesh.AddBlendShapeFrame("Blink", 100f, [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ]);
        var face = head.AddComponent<SkinnedMeshRenderer>();
        face.Mesh = mesh;
        var shared = DataAsset.Create<Material>("Skin");
        shared.SetFloat("_Fade", 1f);
        shared.Color = Color.White;
        face.SharedMaterial = shared;

        var clip = DataAsset.Create<AnimationClip>("Blink");
        clip.Length = 1f;
        clip.Curve("Head", CurveProperty.BlendShapeWeight, "Blink").Values.AddRange([new FloatKey(0f, 0f), new FloatKey(1f, 100f)]);
        clip.Curve("Head", CurveProperty.MaterialFloat, "_Fade").Values.AddRange([new FloatKey(0f, 1f), new FloatKey(1f, 0f)]);
        clip.Curve("Head", CurveProperty.MaterialColor, "_Color").Colors.AddRange([new ColorKey(0f, Color.White), new ColorKey(1f, Color.Red)]);
        clip.Curve("Head/Badge", CurveProperty.Active).Values.AddRange([new FloatKey(0f, 1f), new FloatKey(0.5f, 0f)]);
        var controller = DataAsset.Create<AnimatorController>("Face");
        controller.States.Add(new AnimatorState { Name = "Blink", Clip = clip });
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;

        world.Step(3); // 0.25 s
        Approx.Equal(25f, face.GetBlendShapeWeight(0), 1e-4f, "blend shape at 0.25 s");
        var own = face.GetSharedMaterial(0)!;
        // A shared material can serve several renderers, so the animated values go to one that
        // belongs to this renderer, and the shared fade must still read 1 afterwards.
        Assert.NotSame(shared, own);
        Approx.Equal(0.75f, own.GetFloat("_Fade"), 1e-5f, "the renderer's own material fades");
        Assert.Equal(1f, shared.GetFloat("_Fade"));
        Approx.Equal(0.75f, own.Color.G, 1e-5f, "colour on its way to red");
        // Interpolated, the flag would be at 0.5 here. Instead the key at 0 s holds until the one
        // at 0.5 s is reached.
        Assert.True(badge.ActiveSelf, "still before the step at 0.5 s");
        world.Step(2); // 0.5 s
        Assert.False(badge.ActiveSelf, "the active flag steps at 0.5 s");
    }

    [Fact]
    public void A_curve_that_points_at_nothing_warns_once_per_clip_and_animator_and_the_rest_plays()
    {
        var clip = ArmClip("Wave", (0f, 0f), (1f, 1f));
        // The clip gets three dead targets of different kinds: a missing joint, an existing joint
        // without a renderer for blend shapes, and a missing object.
        clip.Track("Body/Tail").Positions.Add(new VectorKey(0f, Vector3.One));
        clip.Curve("Body/Arm", CurveProperty.BlendShapeWeight, "Smile").Values.Add(new FloatKey(0f, 50f));
        clip.Curve("Hat", CurveProperty.Active).Values.Add(new FloatKey(0f, 0f));
        var controller = DataAsset.Create<AnimatorController>("Waver");
        controller.States.Add(new AnimatorState { Name = "Wave", Clip = clip });
        var arms = new List<Transform>();
        for (var i = 0; i < 2; i++)
        {
            var root = world.CreateObject($"Nurse{i}");
            arms.Add(world.CreateObject("Arm", world.CreateObject("Body", root)).Transform);
            root.AddComponent<Animator>().Controller = controller;
        }
        world.Step(5);
        var warnings = world.Lines(LogLevel.Warning).Where(l => l.Contains("clip 'Wave'", StringComparison.Ordinal)).ToList();
        // Two animators share the clip for five frames, which gives two lines and not ten or one.
        // The checks below find all three targets in each line.
        Assert.Equal(2, warnings.Count);
        Assert.All(warnings, w => Assert.Contains("joint 'Body/Tail'", w, StringComparison.Ordinal));
        Assert.All(warnings, w => Assert.Contains("BlendShapeWeight 'Smile' of 'Body/Arm'", w, StringComparison.Ordinal));
        Assert.All(warnings, w => Assert.Contains("Active '' of 'Hat'", w, StringComparison.Ordinal));
        Assert.All(arms, a => Approx.Equal(0.5f, a.LocalPosition.X, 1e-5f, "the arm still plays"));
    }

    [Fact]
    public void Property_sampling_allocates_nothing_once_bound()
    {
        var root = world.CreateObject("Nurse");
        var arm = world.CreateObject("Arm", root);
        arm.AddComponent<MeshRenderer>().SharedMaterial = DataAsset.Create<Material>("M");
        var clip = ArmClip("Wave", (0f, 0f), (1f, 1f));
        // The helper keys "Body/Arm", but this arm hangs directly under the root, so the track is
        // redirected before the first step.
        clip.Tracks[0].Joint = "Arm";
        clip.Loop = true;
        clip.Curve("Arm", CurveProperty.MaterialColor, "_Color").Colors.AddRange([new ColorKey(0f, Color.White), new ColorKey(1f, Color.Red)]);
        clip.Curve("Arm", CurveProperty.Active).Values.Add(new FloatKey(0f, 1f));
        var controller = DataAsset.Create<AnimatorController>("Waver");
        controller.States.Add(new AnimatorState { Name = "Wave", Clip = clip });
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        // A warm-up, so that one-time work such as binding the clip is over before the allocation
        // counter is read.
        world.Step(3);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            // Times run up to 4.9 s, well past the last key at 1 s. Drive samples the clip
            // directly and Step runs the animator's own update, so both paths fall within the
            // measured span.
            animator.Drive(clip, i * 0.1f);
            world.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
