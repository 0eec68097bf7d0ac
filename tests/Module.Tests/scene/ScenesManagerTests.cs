/*
 * Tests the scene manager as a whole: which listed scenes a request unloads, how the transition
 * and the progress ring wrap a swap, and how requests made during a swap wait their turn. Tests
 * prepare a list with LoadAndSettle, make the request under test, settle, and compare the trace
 * with two views that may differ, the manager's list and the scenes in the world. Descriptions set
 * keepAll or a retain group before preparation wherever two scenes must be listed together.
 */
using Careloom.Platform;
using Careloom.Platform.Logging;
using Careloom.Testing;
using Quenmark.Careloom.Scene;

namespace Careloom.Module.Tests.Scenes;

public class ScenesManagerTests
{
    [Theory]
    [InlineData("new retains A", new[] { "A", "B" }, new[] { "C" })]
    [InlineData("A retains new", new[] { "A", "B" }, new[] { "C" })]
    [InlineData("keepAll", new[] { "A", "C", "B" }, new string[0])]
    [InlineData("nothing", new[] { "B" }, new[] { "A", "C" })]
    public void A_new_scene_unloads_the_listed_scenes_that_no_retain_group_holds_from_either_side(string rule, string[] listed, string[] unloaded)
    {
        using var f = new SceneFixture();
        var (a, c, b) = (f.Describe("A"), f.Describe("C"), f.Describe("B"));
        // Keeps A loaded while C is prepared. It protects others during C's own load and does not
        // protect C later, which is why C is unloaded in three of the four cases.
        c.keepAll = true;
        f.LoadAndSettle(a, c);
        switch (rule)
        {
            case "new retains A":
                b.retainGroup.Add(a);
                break;
            case "A retains new":
                a.retainGroup.Add(b);
                break;
            case "keepAll":
                b.keepAll = true;
                break;
        }

        f.Manager.LoadScene(b);
        f.Settle();

        Assert.Equal(listed, f.Listed);
        Assert.Equal(listed, f.Loaded);
        // The trailing space keeps "unloaded" lines out. What remains shows that the unloads run
        // in list order and before the new scene's load.
        Assert.Equal([.. unloaded.Select(n => $"unload {n}"), "load B"], f.Trace.Where(l => l.StartsWith("unload ", StringComparison.Ordinal) || l == "load B"));
    }

    [Fact]
    public void A_single_mode_scene_first_unloads_what_it_does_not_retain_and_is_itself_never_listed()
    {
        // The single load removes Main, so the manager has to be persistent to finish its own
        // request.
        using var f = new SceneFixture(persistentManager: true);
        var (a, c) = (f.Describe("A"), f.Describe("C"));
        var single = f.Describe("S", LoadSceneMode.Single);
        // Retaining A stops the manager from unloading it and leaves it listed, but the world's
        // single load removes it all the same. The list and the world therefore differ at the end.
        single.retainGroup.Add(a);
        c.keepAll = true;
        f.LoadAndSettle(a, c);

        f.Manager.LoadScene(single);
        f.Settle();

        Assert.Equal(["unload C", "unloaded C", "load S", "loaded S"], f.Trace);
        Assert.Equal(["A"], f.Listed);
        // The single load itself replaced every other scene; the manager survived it as a persistent object.
        Assert.Equal(["S"], f.Loaded);
        Assert.Same(f.World.PersistentScene, f.Manager.SceneObject.Scene);
        Assert.True(f.Manager.IsActiveAndEnabled);
    }

    [Fact]
    public void One_covered_load_runs_in_the_documented_order_and_calls_back_while_the_screen_uncovers()
    {
        using var f = new SceneFixture();
        var a = f.Describe("A");
        var b = f.Describe("B", transition: true, ring: true);
        f.LoadAndSettle(a);
        string? atLoad = null, atComplete = null;
        // The values are put into text inside the callback, because ring, list and tint may have
        // changed by the time the test has settled.
        f.Manager.LoadScene(b, () => atComplete = $"fill {f.Ring.FillAmount} listed [{string.Join(",", f.Listed)}] tint {f.Tint.Alpha}");
        f.T.StepUntil(() => f.Trace.Contains("load B"));
        atLoad = $"fill {f.Ring.FillAmount} loading {f.Loading.Alpha} canvas {f.Canvas.SceneObject.ActiveSelf}";
        f.Settle();

        // Hiding is triggered by the loader's completion, before B is added to the list, hence
        // "hide []". The caller's callback comes after the listing and so sees B.
        Assert.Equal(["show", "covered", "unload A", "unloaded A", "load B", "loaded B", "hide []", "uncovered"], f.Trace);
        // The swap starts in the frame the tint is full; the unload (with its asset release and collection) comes first.
        Assert.Equal(f.Frames["covered"], f.Frames["unload A"]);
        // The default fade takes 30 frames, and nothing is unloaded until it has covered the
        // screen.
        Assert.Equal(f.Frames["show"] + 30, f.Frames["covered"]);
        Assert.Equal("fill 0 loading 0 canvas True", atLoad);
        // Ring full, B listed, callback while the tint is still up: the hide's fade only begins in the next tween step.
        Assert.Equal("fill 1 listed [B] tint 1", atComplete);
        Assert.Equal([0f, 0.9f], f.Standard.Progress);
        Assert.Equal((0f, 0f, false), (f.Tint.Alpha, f.Loading.Alpha, f.Canvas.SceneObject.ActiveSelf));
        Assert.Equal(["B"], f.Loaded);
    }

    /// <summary>
    /// The target is the reported progress divided by 0.98, so 0.98 gives 1 and 0.49 gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.98f, 1f)]
    [InlineData(0.49f, 0.5f)]
    public void The_ring_closes_a_sixth_of_the_gap_per_frame_toward_the_progress_with_98_percent_as_full(float reported, float target)
    {
        using var f = new SceneFixture();
        var loader = f.Manager.SceneObject.AddComponent<FixedProgressLoader>();
        loader.Reported = reported;
        f.Manager.sceneLoaderStandard = loader;
        var d = f.Describe("P", ring: true);
        // A leftover fill from an earlier load. Without the reset to 0 the first report would move
        // on from 0.3 and miss target / 6.
        f.Ring.FillAmount = 0.3f;

        f.Manager.LoadScene(d);

        // The first report comes in the call itself: the ring was reset to 0 and moved a sixth of the way.
        Approx.Equal(target / 6f, f.Ring.FillAmount, 1e-5f, "fill after the first report");
        f.T.Step(59);
        // One report in the call and 59 in the steps make 60. Each leaves five sixths of the gap,
        // so about 0.00002 of it remains, well within the tolerance.
        Approx.Equal(target, f.Ring.FillAmount, 1e-3f, "fill after a second of reports");
        f.Settle();
        // Completion fills the ring whatever was reported last, even where the reports aimed at
        // 0.5.
        Assert.Equal(1f, f.Ring.FillAmount);
    }

    [Fact]
    public void A_covered_unload_shows_unloads_unlists_and_then_hides()
    {
        using var f = new SceneFixture();
        var (a, b) = (f.Describe("A", transition: true), f.Describe("B", transition: true));
        b.keepAll = true;
        f.LoadAndSettle(a, b);

        f.Manager.UnloadScene(a);
        f.Settle();

        // "hide [B]" stands before "unloaded A" because the manager unlists and hides in the
        // unload's callback, which runs before the traced routine ends.
        Assert.Equal(["show", "covered", "unload A", "hide [B]", "unloaded A", "uncovered"], f.Trace);
        Assert.Equal(["B"], f.Listed);
        Assert.Equal(["B"], f.Loaded);
    }

    [Fact]
    public void Unloading_a_scene_that_is_not_loaded_only_hides_the_transition()
    {
        using var f = new SceneFixture();
        var a = f.Describe("A", transition: true);
        // A was described but never loaded, so there is nothing to cover or unload. The hide still
        // runs, which would clear a screen left covered.
        f.Manager.UnloadScene(a);
        f.Settle();
        Assert.Equal(["hide []", "uncovered"], f.Trace);
    }

    [Fact]
    public void Unloading_every_listed_scene_goes_one_at_a_time_in_list_order_without_the_transition()
    {
        using var f = new SceneFixture();
        // Both scenes ask for the transition, so the absence of "show" in the trace comes from the
        // unload-all request and not from their settings.
        var (a, b) = (f.Describe("A", transition: true), f.Describe("B", transition: true));
        b.keepAll = true;
        f.LoadAndSettle(a, b);

        f.Manager.UnloadAdditiveScenes();
        f.Settle();

        Assert.Equal(["unload A", "unloaded A", "unload B", "unloaded B"], f.Trace);
        Assert.Empty(f.Listed);
        Assert.Empty(f.Loaded);
        Assert.False(f.Canvas.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_scene_that_is_loaded_now_is_not_loaded_again_and_gets_no_callback()
    {
        using var f = new SceneFixture();
        var a = f.Describe("A", transition: true);
        f.LoadAndSettle(a);
        var called = false;

        f.Manager.LoadScene(a, () => called = true);
        f.Settle();

        Assert.Equal((false, false), (called, f.Manager.IsBusy));
        // The request is dropped before the transition starts: not even "show" is traced.
        Assert.Empty(f.Trace);
    }

    [Fact]
    public void A_load_whose_loader_ends_silently_still_lists_fills_and_calls_back_but_leaves_the_screen_covered()
    {
        using var f = new SceneFixture();
        var empty = f.Describe("E", transition: true, ring: true, authored: false);
        // With an empty path the loader's routine ends without calling back. Hiding depends on
        // that callback, whereas listing, filling the ring and the caller's callback follow the
        // end of the routine.
        empty.scenePath = "";
        var called = false;

        f.Manager.LoadScene(empty, () => called = true);
        f.Settle();

        Assert.Equal((true, 1f), (called, f.Ring.FillAmount));
        Assert.Equal(["E"], f.Listed);
        Assert.Equal(["show", "covered", "load E"], f.Trace);
        Assert.Equal((1f, true), (f.Tint.Alpha, f.Canvas.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_failed_catalog_load_is_reported_still_hides_the_transition_and_is_listed()
    {
        using var f = new SceneFixture();
        // Without authoring the catalog has no key for this scene. The loader then still reports
        // completion, so unlike a load that ends silently this one uncovers the screen.
        var missing = f.Describe("Placement", transition: true, source: LoadSceneSource.Addressable, authored: false);

        f.Manager.LoadScene(missing);
        f.Settle();

        Assert.Equal(["show", "covered", "load Placement", "loaded Placement (no scene)", "hide []", "uncovered"], f.Trace);
        Assert.Equal(["Placement"], f.Listed);
        Assert.Null(missing.sceneInstance);
        Assert.Equal(["Scene 'Placement' is not available yet: the test catalog has no key 'Placement'"], f.T.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_catalog_scene_is_loaded_and_unloaded_through_the_catalog_with_its_instance_kept_on_the_description()
    {
        using var f = new SceneFixture();
        var intro = f.Describe("Intro", transition: true, source: LoadSceneSource.Addressable);

        f.LoadAndSettle(intro);
        // Read before the unload, which clears the field on the description; the release can then
        // be checked on this reference.
        var instance = intro.sceneInstance;
        Assert.Equal(("Intro", true), (instance?.Key, f.World.IsSceneLoaded("Scenes/Intro.scene.json")));

        f.Manager.UnloadScene(intro);
        f.Settle();

        // The load was made during preparation and still appears, because LoadAndSettle leaves the
        // catalog's calls alone.
        Assert.Equal(["load Intro", "unload Intro"], f.Catalog.Calls);
        Assert.Equal((true, (object?)null), (instance!.IsReleased, intro.sceneInstance));
        Assert.Empty(f.Listed);
        Assert.Empty(f.Loaded);
    }

    /// <summary>
    /// Each row starts from the list [A, B] left by the swap. D retains B but not A, so loading it
    /// gives [B, D]; unloading A leaves [B]; unloading everything leaves nothing.
    /// </summary>
    public static TheoryData<string, string[], string[]> SecondRequests => new()
    {
        { "load D", ["B", "D"], ["B", "D"] },
        { "unload A", ["B"], ["B"] },
        { "unload all", [], [] },
    };

    /// <summary>
    /// Listed [A, C]; B (retaining A) is loaded, and while its swap walks the list to unload C a second request
    /// comes. It waits for the swap and then works on the list as the swap left it ([A, B]).
    /// </summary>
    [Theory]
    [MemberData(nameof(SecondRequests))]
    public void A_request_made_while_a_swap_walks_the_list_waits_for_the_swap_and_sees_its_result(string second, string[] listed, string[] loaded)
    {
        using var f = new SceneFixture();
        var (a, c) = (f.Describe("A", transition: true), f.Describe("C", transition: true));
        var b = f.Describe("B", transition: true);
        var d = f.Describe("D", transition: true);
        b.retainGroup.Add(a);
        d.retainGroup.Add(b);
        c.keepAll = true;
        f.LoadAndSettle(a, c);
        f.Manager.LoadScene(b, () => f.Mark("complete B"));
        Assert.True(f.T.StepUntil(() => f.Trace.Contains("unload C")));
        // One more frame puts the request in the middle of C's unload, as the next assertion
        // confirms. Made any later, it would not test the walk over the list.
        f.T.Step();
        Assert.DoesNotContain("unloaded C", f.Trace);
        var before = f.Trace.Count;

        switch (second)
        {
            case "load D":
                f.Manager.LoadScene(d);
                break;
            case "unload A":
                f.Manager.UnloadScene(a);
                break;
            default:
                f.Manager.UnloadAdditiveScenes();
                break;
        }
        f.Settle();

        Assert.Equal(listed, f.Listed);
        // The five lines after the request belong to the first swap, up to its caller's callback.
        // "hide [A]" shows A retained, C gone and B not yet listed.
        Assert.Equal(loaded, f.Loaded);
        // Nothing of the second request happened before the swap ended.
        Assert.Equal(["unloaded C", "load B", "loaded B", "hide [A]", "complete B"], f.Trace.Skip(before).Take(5));
    }

    /// <summary>
    /// The permission scene is listed and the placement (from the catalog) is on its way when a new start asks for the
    /// landing scene, at any moment of that swap: the landing scene is what stays, uncovered.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(12)]
    [InlineData(20)]
    [InlineData(40)]
    public void A_load_asked_for_while_another_is_on_its_way_is_the_one_that_stays(int framesLater)
    {
        using var f = new SceneFixture();
        var permission = f.Describe("Permission", transition: true);
        var placement = f.Describe("Placement", transition: true, ring: true, source: LoadSceneSource.Addressable);
        var landing = f.Describe("Landing", transition: true);
        f.LoadAndSettle(permission);

        f.Manager.LoadScene(placement);
        f.T.Step(framesLater);
        f.Manager.LoadScene(landing);
        f.Settle();

        // Landing retains nothing, so whatever Placement left in the list is unloaded before
        // Landing loads. The outcome is the same at each delay.
        Assert.Equal(["Landing"], f.Listed);
        Assert.Equal(["Landing"], f.Loaded);
        Assert.Equal(0f, f.Tint.Alpha);
    }

    [Fact]
    public void A_request_without_a_description_or_to_an_inactive_manager_is_refused_with_a_warning()
    {
        using var f = new SceneFixture();
        var a = f.Describe("A");
        // Refused for its missing description while the manager is still active, so the two
        // warnings come from separate checks.
        f.Manager.LoadScene(null!);
        f.Manager.Enabled = false;
        f.Manager.LoadScene(a);
        f.Settle();

        Assert.Empty(f.Loaded);
        Assert.Equal(
            ["Main/Manager (ScenesManager): Load without a scene description ignored", "Main/Manager (ScenesManager): Load A ignored: the scene manager is not active"],
            f.T.Lines(LogLevel.Warning));
    }
}

/// <summary>A loader whose load reports one fixed progress for a second of frames, then completes without a scene.</summary>
internal sealed class FixedProgressLoader : SceneLoaderStandard
{
    public float Reported;

    /// <summary>
    /// Does not call the base routine, so no scene enters the world and the ring sees nothing but
    /// the fixed value.
    /// </summary>
    public override System.Collections.IEnumerator RoutineLoadScene(SceneData sceneData, Action<SceneData, float>? onProgress, Action<SceneData>? onCompleted)
    {
        // Reports 120 times, once a frame. The routine starts inside the request, so the first
        // report arrives before any step, and a test can take 59 steps and still be in the middle
        // of the load.
        for (var frame = 0; frame < 120; frame++)
        {
            onProgress?.Invoke(sceneData, Reported);
            yield return null;
        }
        onCompleted?.Invoke(sceneData);
    }
}
