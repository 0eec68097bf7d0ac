/*
 * Checks the UIUtils routines that fade, move, scale, fill and colour UI elements, and the
 * transition between two canvas groups. The constructor sets up a fixed window, a canvas and a
 * Runner component; each test starts routines on the runner and steps the world frame by frame.
 * StartLinear gives the five linear routines one shape, so shared theories can compare their
 * values with LinearValues. The curve move and the transition have frame timings of their own and
 * are traced step by step.
 */
using System.Collections;
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Animation;
using Careloom.Platform.Logging;
using Careloom.Platform.Rendering;
using Careloom.Platform.UI;
using Careloom.Testing;
using Quenmark.Careloom.Utils;

namespace Careloom.Module.Tests.Utils;

public sealed class UIUtilsTests : IDisposable
{
    // Quarter-second frames keep the arithmetic exact.
    private const float Frame = 0.25f;

    private readonly TestWorld test = TestWorld.Create(deltaTime: Frame);
    /// <summary>
    /// Owns the routines, so deactivating its object stops them.
    /// </summary>
    private readonly Runner runner;
    /// <summary>
    /// Parent of the elements under test, which take their screen position from it.
    /// </summary>
    private readonly SceneObject canvas;

    public UIUtilsTests()
    {
        // The window size fixes the start value of the "move" routine: an unplaced panel sits at
        // the centre, 960,540.
        test.World.Screen.Resize(1920, 1080);
        canvas = test.World.CreateUiObject("Canvas");
        canvas.AddComponent<Canvas>();
        runner = test.Add<Runner>("Runner");
        test.Step(); // the frame time is one frame from here on
    }

    public void Dispose() => test.Dispose();

    /// <summary>
    /// Sets both interaction flags alike, so that Describe reads "on" or "off" and any routine that
    /// changes just one of them shows up as "mixed".
    /// </summary>
    private CanvasGroup Group(string name, float alpha, bool interactive)
    {
        var group = test.World.CreateUiObject(name, canvas).AddComponent<CanvasGroup>();
        group.Alpha = alpha;
        group.Interactable = interactive;
        group.BlocksInput = interactive;
        return group;
    }

    private RectTransform Rect(string name = "Panel") => (RectTransform)test.World.CreateUiObject(name, canvas).Transform;

    public static TheoryData<string> LinearRoutines => ["fade", "move", "scale", "fill", "colour"];

    // Starts one linear routine towards a fixed end and describes the target's value.
    private Func<string> StartLinear(string kind, float duration, Action done)
    {
        // The kinds must match the keys of LinearValues. "colour" is handled by the default case.
        switch (kind)
        {
            case "fade":
                var group = Group("Group", 0f, true);
                runner.StartRoutine(UIUtils.FadeCanvasAlphaOverTime(group, 1f, duration, done));
                // Invariant formatting keeps the decimal point, so the texts match the expected
                // ones on a machine with any regional setting.
                return () => FormattableString.Invariant($"{group.Alpha}");
            case "move":
                var moved = Rect();
                runner.StartRoutine(UIUtils.MoveRectTransformOverTime(moved, new Vector2(100, 200), duration, done));
                return () => FormattableString.Invariant($"{moved.Position.X},{moved.Position.Y}");
            case "scale":
                var scaled = Rect();
                // The Z scale goes down to 0 while X and Y grow, which shows that the three axes
                // are handled separately.
                runner.StartRoutine(UIUtils.ScaleRectTransformOverTime(scaled, new Vector3(3, 2, 0), duration, done));
                return () => FormattableString.Invariant($"{scaled.LocalScale.X},{scaled.LocalScale.Y},{scaled.LocalScale.Z}");
            case "fill":
                var filled = Rect().SceneObject.AddComponent<Image>();
                // Set explicitly so that the fill has a way to go to its target of 1.
                filled.FillAmount = 0f;
                runner.StartRoutine(UIUtils.MoveImageFillOverTime(filled, 1f, duration, done));
                return () => FormattableString.Invariant($"{filled.FillAmount}");
            default:
                var coloured = Rect().SceneObject.AddComponent<Image>();
                runner.StartRoutine(UIUtils.ColorImageOverTime(coloured, new Color(0, 0, 0, 0), duration, done));
                return () => FormattableString.Invariant($"{coloured.Color.R},{coloured.Color.A}");
        }
    }

    /// <summary>
    /// Start, halfway and end texts of each routine. Halfway is the plain mean: for "move", (960 +
    /// 100) / 2 = 530 and (540 + 200) / 2 = 370.
    /// </summary>
    private static readonly Dictionary<string, (string Start, string Half, string End)> LinearValues = new()
    {
        ["fade"] = ("0", "0.5", "1"),
        ["move"] = ("960,540", "530,370", "100,200"),
        ["scale"] = ("1,1,1", "2,1.5,0.5", "3,2,0"),
        ["fill"] = ("0", "0.5", "1"),
        ["colour"] = ("1,1", "0.5,0.5", "0,0"),
    };

    [Theory]
    [MemberData(nameof(LinearRoutines))]
    public void Linear_routine_shows_the_start_first_and_lands_exactly_after_its_duration(string kind)
    {
        var calls = 0;
        var value = StartLinear(kind, 1f, () => calls++);
        var expected = LinearValues[kind];
        // Taken before any step, so it shows what the routine wrote inside the start call.
        var seen = new List<string> { value() };
        for (var i = 0; i < 4; i++)
        {
            test.Step();
            seen.Add(value());
        }

        // Only the start, the halfway point and the end are held to a value. The quarter points
        // are passed through to keep the two lists the same length.
        Assert.Equal([expected.Start, seen[1], expected.Half, seen[3], expected.End], seen);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData("fade", 0f)]
    [InlineData("fade", -1f)]
    [InlineData("move", 0f)]
    [InlineData("scale", -0.5f)]
    [InlineData("fill", 0f)]
    [InlineData("colour", -3f)]
    public void Zero_or_negative_duration_lands_and_calls_back_inside_the_start_call(string kind, float duration)
    {
        var calls = 0;
        var value = StartLinear(kind, duration, () => calls++);

        // No step has run, so the landing and the callback both belong to the start call.
        Assert.Equal((LinearValues[kind].End, 1), (value(), calls));
    }

    [Fact]
    public void Fade_already_at_its_target_still_takes_the_full_duration()
    {
        var group = Group("Group", 1f, true);
        var calls = 0;
        runner.StartRoutine(UIUtils.FadeCanvasAlphaOverTime(group, 1f, 1f, () => calls++));

        // Three frames are 0.75 of the one second. A routine that ended early because the alpha
        // already matched would have called back by now.
        test.Step(3);
        Assert.Equal(0, calls);
        test.Step();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Fade_leaves_the_interaction_flags_alone()
    {
        var group = Group("Group", 1f, false);
        // With a zero duration the fade lands at once, so alpha and flags can be read without a
        // step.
        runner.StartRoutine(UIUtils.FadeCanvasAlphaOverTime(group, 0.5f, 0f));

        Assert.Equal((0.5f, false, false), (group.Alpha, group.Interactable, group.BlocksInput));
    }

    [Fact]
    public void Move_flattens_world_z_to_zero_on_its_first_step()
    {
        var rect = Rect();
        rect.Position = new Vector3(300, 400, 5);
        runner.StartRoutine(UIUtils.MoveRectTransformOverTime(rect, new Vector2(0, 0), 1f));

        // The first step is at fraction 0, so X and Y are unchanged and the lost depth is the only
        // difference.
        Approx.Equal(new Vector3(300, 400, 0), rect.Position, 1e-3f, "after the first step");
    }

    [Fact]
    public void Curve_move_steps_first_compares_inclusively_and_then_lands()
    {
        // Half a second at quarter-second frames: fractions 0.5, 1, 1 (journey 0.75 still passed the <= test at 0.5),
        // then the landing frame.
        var rect = Rect();
        rect.AnchoredPosition = Vector2.Zero;
        var calls = 0;
        runner.StartRoutine(UIUtils.AnimateRectTransformOverTime(AnimationCurve.Linear(0, 0, 1, 1), rect, new Vector2(100, 0), 0.5f, () => calls++));
        // The first entry is already 50: unlike the linear routines, this one advances by a frame
        // before its first write.
        var frames = new List<(float X, int Calls)> { (rect.AnchoredPosition.X, calls) };
        for (var i = 0; i < 4; i++)
        {
            test.Step();
            frames.Add((rect.AnchoredPosition.X, calls));
        }

        // The callback comes with the landing frame, one frame after the curve has been followed
        // to its end, and does not repeat in the last one.
        Assert.Equal([(50f, 0), (100f, 0), (100f, 0), (100f, 1), (100f, 1)], frames);
    }

    [Fact]
    public void Curve_move_with_zero_duration_evaluates_at_one_then_lands_next_frame()
    {
        var rect = Rect();
        rect.AnchoredPosition = Vector2.Zero;
        var calls = 0;
        // The curve ends at 0.5, so the evaluated step and the landing differ.
        runner.StartRoutine(UIUtils.AnimateRectTransformOverTime(AnimationCurve.Linear(0, 0, 1, 0.5f), rect, new Vector2(100, 0), 0f, () => calls++));

        // The curve's end value of 0.5 puts the element halfway, without a callback. The next
        // frame sets the exact target.
        Assert.Equal((50f, 0), (rect.AnchoredPosition.X, calls));
        test.Step();
        Assert.Equal((100f, 1), (rect.AnchoredPosition.X, calls));
    }

    [Fact]
    public void Curve_overshoot_is_clamped_so_the_element_never_passes_its_target()
    {
        var rect = Rect();
        rect.AnchoredPosition = Vector2.Zero;
        // Peaks at 1.2 halfway, which would carry the element to X = 120 if the curve's value were
        // used as it is.
        var rising = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1.2f), new Keyframe(1, 1));
        var undershoot = new AnimationCurve(new Keyframe(0, -0.5f), new Keyframe(1, 1));
        runner.StartRoutine(UIUtils.AnimateRectTransformOverTime(rising, rect, new Vector2(100, -40), 2f));
        // Keeps the largest X over all the frames, since the final position alone would not reveal
        // a brief overshoot.
        var farthest = 0f;
        for (var i = 0; i < 10; i++)
        {
            farthest = MathF.Max(farthest, rect.AnchoredPosition.X);
            test.Step();
        }
        Assert.Equal(100f, farthest, 1e-4f);

        var other = Rect("Other");
        other.AnchoredPosition = new Vector2(10, 10);
        // The curve begins at −0.5, which would pull the element back to 5. The long duration
        // keeps the first step close to that start, so staying at 10 shows the lower clamp.
        runner.StartRoutine(UIUtils.AnimateRectTransformOverTime(undershoot, other, new Vector2(20, 20), 100f));
        Assert.Equal(new Vector2(10, 10), other.AnchoredPosition);
    }

    [Fact]
    public void Transition_waits_a_frame_then_runs_two_sequential_fades()
    {
        var from = Group("From", 1f, true);
        var to = Group("To", 0f, false);
        var calls = 0;
        runner.StartRoutine(UIUtils.TransitionCanvasGroups(from, to, 0.5f, () => calls++));
        var states = new List<string> { State(from, to) };
        // One waited frame and two fades of two frames each make five steps; the sixth shows that
        // the end state holds.
        for (var i = 0; i < 6; i++)
        {
            test.Step();
            states.Add(State(from, to));
        }

        // The flags change only between the fades, so the old group stays usable until it is
        // invisible and the new one is usable from the start of its fade.
        Assert.Equal(
            [
                "1 on | 0 off",
                "1 on | 0 off", // the waited frame ends; the fade-out shows its start
                "0.5 on | 0 off",
                "0 off | 0 on", // out done, interaction moved, fade-in shows its start
                "0 off | 0.5 on",
                "0 off | 1 on",
                "0 off | 1 on",
            ],
            states);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Transition_without_a_from_group_fades_the_to_group_in_after_one_frame()
    {
        var to = Group("To", 0f, false);
        var calls = 0;
        runner.StartRoutine(UIUtils.TransitionCanvasGroups(null, to, 0.5f, () => calls++));
        // Nothing may change during the start call, because the waited frame applies even without
        // a group to fade out.
        Assert.Equal("0 off", Describe(to));

        test.Step();
        // With no fade-out to run, the flags are switched on right after the wait, while alpha is
        // still 0.
        Assert.Equal("0 on", Describe(to));
        test.Step();
        Assert.Equal(("0.5 on", 0), (Describe(to), calls));
        test.Step();
        Assert.Equal(("1 on", 1), (Describe(to), calls));
    }

    [Fact]
    public void Transition_without_a_to_group_calls_back_right_after_the_fade_out()
    {
        var from = Group("From", 1f, true);
        var calls = 0;
        runner.StartRoutine(UIUtils.TransitionCanvasGroups(from, null, 0.5f, () => calls++));
        // The first step ends the wait and shows the start value; the second is halfway through
        // the fade.
        test.Step(2);
        Assert.Equal(("0.5 on", 0), (Describe(from), calls));

        test.Step();
        // The callback falls in the same frame in which alpha reaches 0; the absent group adds no
        // frame.
        Assert.Equal(("0 off", 1), (Describe(from), calls));
    }

    [Fact]
    public void Transition_treats_destroyed_groups_as_absent()
    {
        var from = Group("From", 1f, true);
        // The destroyed object goes at the end of the frame, hence the step. The variable itself
        // is still not null, so a plain null check in the routine would not be enough.
        test.World.Destroy(from.SceneObject);
        test.Step();
        var calls = 0;
        runner.StartRoutine(UIUtils.TransitionCanvasGroups(from, null, 0.5f, () => calls++));

        // Only the waited frame is left when both groups are absent, and then the callback still
        // comes.
        test.Step();
        Assert.Equal(1, calls);
        Assert.Empty(test.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Deactivating_the_runner_stops_the_routine_silently()
    {
        var group = Group("Group", 0f, true);
        var calls = 0;
        runner.StartRoutine(UIUtils.FadeCanvasAlphaOverTime(group, 1f, 1f, () => calls++));
        test.Step(2);

        runner.SceneObject.SetActive(false);
        // Ten more frames are far beyond the two that the fade still needed, so a value of 0.5
        // means that it really stopped.
        test.Step(10);

        Assert.Equal((0.5f, 0), (group.Alpha, calls));
        Assert.Empty(test.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Routine_whose_target_is_already_destroyed_ends_with_a_warning()
    {
        var group = Group("Group", 0f, true);
        test.World.Destroy(group.SceneObject);
        test.Step();
        var calls = 0;

        var routine = runner.StartRoutine(UIUtils.FadeCanvasAlphaOverTime(group, 1f, 1f, () => calls++));

        // The routine has already ended when the start call returns, so no frame has to run before
        // this is checked. Unlike a transition with an absent group, it does not call back.
        Assert.False(routine!.IsRunning);
        Assert.Equal(0, calls);
        // The warning must contain the routine's name, so that a reader of the log can tell which
        // one lost its target.
        Assert.Contains(test.Lines(LogLevel.Warning), l => l.Contains("FadeCanvasAlphaOverTime", StringComparison.Ordinal));
    }

    private static string State(CanvasGroup from, CanvasGroup to) => $"{Describe(from)} | {Describe(to)}";

    /// <summary>
    /// Gives a group as alpha and flags, such as "0.5 on". No test expects "mixed", so flags that
    /// disagree fail the comparison.
    /// </summary>
    private static string Describe(CanvasGroup group)
    {
        var flags = (group.Interactable, group.BlocksInput) switch
        {
            (true, true) => "on",
            (false, false) => "off",
            _ => "mixed",
        };
        return FormattableString.Invariant($"{group.Alpha} {flags}");
    }

    /// <summary>
    /// Has no behaviour of its own; it is there because routines need a component to run on.
    /// </summary>
    private sealed class Runner : Component
    {
    }
}
