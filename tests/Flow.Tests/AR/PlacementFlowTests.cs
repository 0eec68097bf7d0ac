using System.Numerics;
using System.Text.Json;
using Careloom.Flow.Tests.Automation;

namespace Careloom.Flow.Tests.AR;

/// <summary>
/// The placement as a learner meets it, over the built lesson the program serves itself: from the permission scene
/// into the placement, the floor found, the nurse placed, dragged and pinched, then confirmed on to the intro; on an
/// AR device and on one without AR, where she stands before the fixed camera.
/// </summary>
public class PlacementFlowTests(FirstStartFixture learner) : IClassFixture<FirstStartFixture>
{
    private const string Nurse = """{"query":"object","path":"MainScene/Nurse"}""";
    private const string PlaceConfirm = "Placement/Canvas/PlaceObject/Panel/Card/ConfirmButton";
    private const string NonARConfirm = "Placement/Canvas/NonAR/Panel/Card/ConfirmButton";
    private const string AreaMarker = "MainScene/Nurse/AreaMarker";

    // Two fingers above the card, spread from 200 px apart to 320 px over three frames, then lifted.
    private const string Spread =
        """{"touches":[[{"id":0,"x":540,"y":150,"phase":"began"},{"id":1,"x":740,"y":150,"phase":"began"}],[{"id":0,"x":520,"y":150,"phase":"moved"},{"id":1,"x":760,"y":150,"phase":"moved"}],[{"id":0,"x":500,"y":150,"phase":"moved"},{"id":1,"x":780,"y":150,"phase":"moved"}],[{"id":0,"x":480,"y":150,"phase":"moved"},{"id":1,"x":800,"y":150,"phase":"moved"}],[{"id":0,"x":480,"y":150,"phase":"ended"},{"id":1,"x":800,"y":150,"phase":"ended"}]]}""";

    // Two fingers below the non-AR card, closed from 200 px apart to 100 px.
    private const string Close =
        """{"touches":[[{"id":0,"x":540,"y":560,"phase":"began"},{"id":1,"x":740,"y":560,"phase":"began"}],[{"id":0,"x":560,"y":560,"phase":"moved"},{"id":1,"x":720,"y":560,"phase":"moved"}],[{"id":0,"x":580,"y":560,"phase":"moved"},{"id":1,"x":700,"y":560,"phase":"moved"}],[{"id":0,"x":590,"y":560,"phase":"moved"},{"id":1,"x":690,"y":560,"phase":"moved"}],[{"id":0,"x":590,"y":560,"phase":"ended"},{"id":1,"x":690,"y":560,"phase":"ended"}]]}""";

    [Fact]
    public void On_an_AR_device_the_nurse_is_placed_on_the_floor_dragged_pinched_and_confirmed_into_the_intro()
    {
        var run = learner.LaterStart(
        [
            .. FirstStartFixture.Granted,
            """{"until":{"text":"Find the floor"},"timeout":5}""",
            """{"ar":{"planes":true}}""",
            """{"until":{"text":"Floor found"},"timeout":5}""",
            $$"""{"until":{"active":"{{PlaceConfirm}}"},"timeout":5}""",
            FirstStartFixture.Settle,
            Nurse,
            // One finger from the screen's middle up and to the right, over the found floor.
            """{"touches":[[{"id":0,"x":640,"y":330,"phase":"began"}],[{"id":0,"x":680,"y":320,"phase":"moved"}],[{"id":0,"x":720,"y":310,"phase":"moved"}],[{"id":0,"x":760,"y":300,"phase":"moved"}],[{"id":0,"x":760,"y":300,"phase":"ended"}]]}""",
            """{"frames":2}""",
            Nurse,
            $$"""{"query":"object","path":"{{AreaMarker}}"}""",
            Spread,
            """{"frames":2}""",
            Nurse,
            $$"""{"click":"{{PlaceConfirm}}"}""",
            """{"until":{"state":"Intro"},"timeout":3}""",
            """{"wait":1}""",
            Nurse,
            $$"""{"query":"object","path":"{{AreaMarker}}"}""",
            """{"query":"object","path":"MainScene/Nurse/MainCharacter"}""",
            """{"query":"object","path":"MainScene/Nurse/SpawnCharacter"}""",
            """{"query":"object","path":"MainScene/Nurse/MainCharacter/Model/Nurse/Armature/HeadMesh"}""",
            """{"query":"object","path":"MainScene/ARCamera"}""",
        ]);

        AssertEveryStepSucceeded(run);
        var (placed, dragged, pinched, confirmed) = (Object(run, 0), Object(run, 1), Object(run, 2), Object(run, 3));
        // Where the view ray met the floor, at the AR scale, facing the user.
        Assert.Equal(0f, Y(placed), 3);
        Assert.Equal(0.5f, Scale(placed), 3);
        // The drag moved her further along the floor; the pinch spread the fingers to 1.6 times their distance.
        Assert.Equal(0f, Y(dragged), 3);
        Assert.True(Z(dragged) > Z(placed) + 0.1f && X(dragged) > X(placed) + 0.1f, $"{placed} -> {dragged}");
        Assert.Equal(0.8f, Scale(pinched), 3);
        Assert.Equal((X(pinched), Z(pinched)), (X(dragged), Z(dragged)));
        // Confirmed: she stays where she was put, in her final look.
        Assert.Equal((X(pinched), Y(pinched), Z(pinched), Scale(pinched)), (X(confirmed), Y(confirmed), Z(confirmed), Scale(confirmed)));
        Assert.True(Answer(run, "MainScene/Nurse/MainCharacter", 0).GetProperty("active").GetBoolean());
        Assert.False(Answer(run, "MainScene/Nurse/SpawnCharacter", 0).GetProperty("active").GetBoolean());
        // Dragged, her own ring goes with her, at her feet.
        var ring = Answer(run, AreaMarker, 0).GetProperty("bounds");
        Assert.True(ring.ValueKind == JsonValueKind.Object, ring.ToString());
        var feet = Vector(ring.GetProperty("center"));
        Assert.Equal(X(dragged), feet.X, 0.01f);
        Assert.Equal(Z(dragged), feet.Z, 0.01f);
        // Confirmed, no ring is left on the floor.
        Assert.False(Answer(run, AreaMarker, 1).GetProperty("active").GetBoolean());
        // The phone aimed at the floor to place her; confirmed, the learner raises it to her: her head is in view.
        var head = Answer(run, "MainScene/Nurse/MainCharacter/Model/Nurse/Armature/HeadMesh", 0).GetProperty("bounds");
        var camera = JsonDocument.Parse(run.Answers.Last(a => a.Contains("\"path\":\"MainScene/ARCamera\"", StringComparison.Ordinal))).RootElement;
        var top = Vector(head.GetProperty("center")) + new Vector3(0f, Vector(head.GetProperty("size")).Y * 0.5f, 0f);
        Assert.True(InView(camera, top), $"the top of her head {top} is out of the AR camera's view\n{camera}");
        Assert.True(InView(camera, top with { Y = Y(confirmed) }), $"and so are her feet: top {top}, feet {top with { Y = Y(confirmed) }}, local {Local(camera, top with { Y = Y(confirmed) })}\n{camera}");
        // Beside the greeting card at the top left: her head is in the right half of the picture.
        Assert.True(Across(camera, top) > 0.2f, $"her head is {Across(camera, top)} across the view, under the card\n{camera}");
    }

    /// <summary>Where a world point lies across a queried camera's view, from -1 (left edge) to 1 (right edge).</summary>
    private static float Across(JsonElement camera, Vector3 point)
    {
        var local = Local(camera, point);
        return local.X / (local.Z * MathF.Tan(MathF.PI / 6f) * 1280f / 720f);
    }

    private static Vector3 Local(JsonElement camera, Vector3 point)
    {
        var euler = Vector(camera.GetProperty("rotation")) * (MathF.PI / 180f);
        var rotation = Quaternion.CreateFromYawPitchRoll(euler.Y, euler.X, euler.Z);
        return Vector3.Transform(point - Vector(camera.GetProperty("position")), Quaternion.Conjugate(rotation));
    }

    private static Vector3 Vector(JsonElement a) => new(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());

    /// <summary>Whether a world point lies inside the view of a queried camera (60° high, on the 1280 × 720 screen).</summary>
    private static bool InView(JsonElement camera, Vector3 point)
    {
        var local = Local(camera, point);
        var tanHalf = MathF.Tan(MathF.PI / 6f);
        return local.Z > 0f && MathF.Abs(local.Y) < local.Z * tanHalf && MathF.Abs(local.X) < local.Z * tanHalf * 1280f / 720f;
    }

    [Fact]
    public void Without_AR_the_nurse_stands_before_the_camera_and_the_non_AR_view_confirms_into_the_intro()
    {
        var run = learner.LaterStart(
        [
            $$"""{"click":"{{FirstStartFixture.TurnOnCamera}}"}""",
            """{"until":{"text":"AR is not available"},"timeout":3}""",
            FirstStartFixture.Settle,
            """{"clickText":"Continue without AR"}""",
            """{"until":{"state":"Placement"},"timeout":3}""",
            $$"""{"until":{"active":"{{NonARConfirm}}"},"timeout":5}""",
            FirstStartFixture.Settle,
            Nurse,
            Close,
            """{"frames":2}""",
            Nurse,
            $$"""{"click":"{{NonARConfirm}}"}""",
            """{"until":{"state":"Intro"},"timeout":3}""",
            """{"query":"state"}""",
            """{"query":"object","path":"MainScene/Nurse/MainCharacter"}""",
        ], "--no-ar");

        AssertEveryStepSucceeded(run);
        var (placed, pinched) = (Object(run, 0), Object(run, 1));
        Assert.Equal(0f, Y(placed), 3);
        Assert.Equal(1f, Scale(placed), 3);
        Assert.Equal(0.5f, Scale(pinched), 3);
        Assert.Equal("""{"ok":true,"state":"Intro"}""", run.Answers.Single(a => a.Contains("\"state\"", StringComparison.Ordinal)));
        Assert.True(Answer(run, "MainScene/Nurse/MainCharacter", 0).GetProperty("active").GetBoolean());
        // The AR views never showed.
        Assert.DoesNotContain(run.Error, l => l.Contains("Find the floor", StringComparison.Ordinal));
    }

    /// <summary>The <paramref name="index"/>th answer of a query of the nurse's root object.</summary>
    private static JsonElement Object(ProgramRun run, int index) => Answer(run, "MainScene/Nurse", index);

    /// <summary>The <paramref name="index"/>th answer of an object query of exactly <paramref name="path"/>.</summary>
    private static JsonElement Answer(ProgramRun run, string path, int index)
    {
        var answers = run.Answers.Where(a => a.Contains($"\"path\":\"{path}\"", StringComparison.Ordinal)).ToList();
        Assert.True(index < answers.Count, run.ToString());
        return JsonDocument.Parse(answers[index]).RootElement.Clone();
    }

    private static float X(JsonElement o) => o.GetProperty("position")[0].GetSingle();

    private static float Y(JsonElement o) => o.GetProperty("position")[1].GetSingle();

    private static float Z(JsonElement o) => o.GetProperty("position")[2].GetSingle();

    private static float Scale(JsonElement o) => o.GetProperty("scale")[0].GetSingle();

    /// <summary>The run ended normally, every step answered ok, and nothing on the way logged an error.</summary>
    private static void AssertEveryStepSucceeded(ProgramRun run)
    {
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(run.Answers.All(a => a.StartsWith("""{"ok":true""", StringComparison.Ordinal)), run.ToString());
        Assert.DoesNotContain(run.Error, l => l.StartsWith("[error]", StringComparison.Ordinal) || l.StartsWith("[exception]", StringComparison.Ordinal));
    }
}
