/*
 * Checks the timing of scene loads, unloads and asset releases, and which objects survive them. An
 * asynchronous request does its work in later frames, so the tests make the request, advance the
 * world with Step and look at the state between steps: a load takes two steps, an unload or a
 * release one. Setup gives each test a world, a content library and a persistent Runner, and the
 * test disposes the world. Trace.Lines is a static log written by the fixture types, so tests
 * clear it where earlier lines would get in the way.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Careloom.Platform;
using Careloom.Platform.Logging;
using Careloom.Platform.Routines;
using Careloom.Platform.Scenes;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Scenes;

public class AsyncSceneTests
{
    private const string OrderPath = "Scenes/Order.scene.json";

    /// <summary>
    /// Starts the routines and, through CachedTally, acts as code that holds on to an asset at run
    /// time.
    /// </summary>
    private sealed class Runner : Component
    {
        [RuntimeOnly]
        public Tally? CachedTally;
    }

    private static (TestWorld World, ContentLibrary Library, Runner Runner) Setup()
    {
        var t = TestWorld.Create();
        var library = ContentSetup.AddFixtures(t.World);
        var runner = t.World.CreateObject("Runner").AddComponent<Runner>();
        // Keeps the runner alive when a load in Single mode removes the scenes already there.
        t.World.MarkPersistent(runner.SceneObject);
        t.Step();
        return (t, library, runner);
    }

    [Theory]
    [InlineData(OrderPath, "Order")]
    [InlineData("Recipes/Coded", "Coded")] // a source that cannot check ahead builds in the last frame
    public void A_load_reports_progress_over_two_frames_and_a_waiting_routine_resumes_in_the_frame_it_completes(string path, string name)
    {
        var (t, _, runner) = Setup();
        using var scope = t;
        // Registered in both cases, though only the second one loads this path.
        t.World.CodeScenes.Register("Recipes/Coded", s => s.CreateObject("Made"));
        var polled = new List<(long Frame, float Progress)>();
        long completedFrame = -1, resumedFrame = -1;
        SceneLoadOperation? operation = null;

        // The scene loader's loop: test once per frame, starting in the frame of the request.
        IEnumerator Poll()
        {
            operation = t.World.LoadSceneAsync(path, LoadSceneMode.Additive);
            operation.Completed += _ => completedFrame = t.World.Time.FrameCount;
            // Records one entry for each frame in which the load is unfinished: 0 in the frame of
            // the request and 0.9 in the next. In the third frame IsDone is true and nothing more
            // is recorded.
            while (!operation.IsDone)
            {
                polled.Add((t.World.Time.FrameCount, operation.Progress));
                yield return null;
            }
        }

        IEnumerator Await(AsyncOperation awaited)
        {
            yield return awaited;
            resumedFrame = t.World.Time.FrameCount;
        }

        var start = t.World.Time.FrameCount;
        // StartRoutine runs Poll up to its first yield, which sets operation; only then can the
        // next line pass it to Await.
        runner.StartRoutine(Poll());
        runner.StartRoutine(Await(operation!));
        Assert.False(t.World.IsSceneLoaded(path));
        t.Step(3);

        Assert.Equal([(start, 0f), (start + 1, 0.9f)], polled);
        // The Completed handler and the waiting routine both run in frame start + 2, so waiting on
        // the operation costs no extra frame.
        Assert.Equal((start + 2, start + 2), (completedFrame, resumedFrame));
        Assert.Equal(1f, operation!.Progress);
        Assert.True(t.World.IsSceneLoaded(path));
        Assert.Same(t.World.GetScene(path), operation.Scene);
        Assert.Equal(name, operation.Scene!.Name);
        Assert.Null(operation.Error);
    }

    [Fact]
    public void Components_are_created_in_document_order_after_the_assets_they_use_are_loaded()
    {
        var (t, library, _) = Setup();
        using var scope = t;

        var operation = t.World.LoadSceneAsync(OrderPath, LoadSceneMode.Additive);
        // Two steps complete the load. The trace must show the assets enabled before any component
        // awakes, with Good ahead of Parent, which refers to it through Next.
        t.Step(2);

        // C is A's child but comes after B in the file; D is inactive and waits.
        Assert.Equal(
            ["enable Good", "enable Parent next Good loaded=True", "awake a tally Parent loaded=True", "awake b", "awake c", "awake c2"],
            Trace.Lines);
        Assert.Equal(["A", "B"], operation.Scene!.Roots.Select(r => r.Name));
        // Find takes a path from the scene's roots, while Path also begins with the scene's name.
        Assert.Equal("Order/A/C", operation.Scene.Find("A/C")!.Path);
        Assert.Equal(["Data/Good.asset.json", "Data/Parent.asset.json"], library.LoadedPaths.Order());
        Assert.Empty(t.Lines(LogLevel.Error));
    }

    [Fact]
    public void Single_mode_replaces_the_loaded_scenes_only_when_the_new_one_enters()
    {
        var (t, _, runner) = Setup();
        using var scope = t;
        var old = t.World.CreateScene("Old");
        old.CreateObject("Leaving").AddComponent<Holder>().Tag = "old";
        t.Step();
        // Drops the lines written while the old scene came alive.
        Trace.Lines.Clear();

        // No mode is given, which means Single. The old scene stays through the first step, while
        // the new one is prepared, and goes in the second, when the new one enters.
        var operation = t.World.LoadSceneAsync("Scenes/UsesGood.scene.json");
        t.Step();
        Assert.True(old.IsLoaded);
        t.Step();

        Assert.False(old.IsLoaded);
        Assert.Equal([operation.Scene!], t.World.LoadedScenes);
        Assert.Same(operation.Scene, t.World.ActiveScene);
        // The runner was marked persistent in Setup, so it outlives the switch.
        Assert.True(runner.Exists());
        Assert.Contains("awake good tally Good loaded=True", Trace.Lines);
    }

    [Fact]
    public void Unload_goes_in_the_next_frame_and_an_unknown_scene_only_warns()
    {
        var (t, _, _) = Setup();
        using var scope = t;
        var scene = t.World.LoadScene(OrderPath, LoadSceneMode.Additive)!;
        // Kept so that Exists can be asked after the unload: the C# reference stays non-null when
        // the component is destroyed.
        var holder = scene.Roots[0].GetComponent<Holder>()!;

        // The request itself changes nothing; the scene remains loaded until the next step.
        var unload = t.World.UnloadSceneAsync(OrderPath);
        Assert.True(t.World.IsSceneLoaded(OrderPath));
        Assert.False(unload.IsDone);
        t.Step();

        Assert.True(unload.IsDone);
        Assert.True(unload.Succeeded);
        Assert.False(t.World.IsSceneLoaded(OrderPath));
        Assert.False(holder.Exists());

        // The scene is gone by now. The call still returns an operation, already done and not
        // succeeded, so a caller can wait on it without a null check.
        var missing = t.World.UnloadSceneAsync(OrderPath);
        Assert.True(missing.IsDone);
        Assert.False(missing.Succeeded);
        Assert.Equal([$"UnloadSceneAsync: scene '{OrderPath}' is not loaded"], t.Lines(LogLevel.Warning));
    }

    [Theory]
    [InlineData("", "LoadSceneAsync: empty scene path")]
    [InlineData("Scenes/Nowhere.scene.json", "LoadSceneAsync: scene 'Scenes/Nowhere.scene.json' not found")]
    [InlineData("../Fixtures/Scenes/Order.scene.json", "LoadSceneAsync: scene '../Fixtures/Scenes/Order.scene.json' not found")]
    public void A_load_of_nothing_completes_at_once_with_no_scene_and_one_error(string path, string error)
    {
        var (t, _, _) = Setup();
        using var scope = t;

        // There is no Step here: a path that leads to no scene is reported inside the call. The
        // message repeats the path as it was passed, also for the one that climbs out with "..".
        var operation = t.World.LoadSceneAsync(path);

        Assert.True(operation.IsDone);
        Assert.Null(operation.Scene);
        Assert.Equal([error], t.Lines(LogLevel.Error));
    }

    [Fact]
    public void Releasing_unreferenced_assets_unloads_what_no_scene_template_or_code_holds()
    {
        var (t, library, runner) = Setup();
        using var scope = t;
        t.World.LoadScene("Scenes/UsesGood.scene.json", LoadSceneMode.Additive);
        var cycleScene = t.World.LoadScene("Scenes/UsesCycle.scene.json", LoadSceneMode.Additive)!;
        var cycleA = cycleScene.Roots[0].GetComponent<Holder>()!.Tally!;
        var cycleB = cycleA.Next!;
        // Loading by code makes the library hold Parent until Release is called, without any scene
        // using it.
        Assert.True(library.TryLoadAsset<Tally>("Data/Parent.asset.json", out var pinned, out var error), error);
        // Parent's Next is Good, so Good now has a holder outside the scenes, which decides the
        // last release below.
        runner.CachedTally = pinned.Next;
        Trace.Lines.Clear();

        // Still referenced: nothing goes.
        var first = t.World.ReleaseUnreferencedAssets();
        t.Step();
        Assert.Equal((true, 0), (first.IsDone, first.ReleasedCount));

        // Removes the only outside holder of CycleA and CycleB. They still refer to each other, so
        // counting references would keep both; the release goes by what can be reached from a
        // holder.
        t.World.UnloadScene("Scenes/UsesCycle.scene.json");
        var second = t.World.ReleaseUnreferencedAssets();
        Assert.False(second.IsDone);
        t.Step();

        // The cycle went although its two assets refer to each other.
        Assert.Equal(2, second.ReleasedCount);
        Assert.Equal(["disable CycleA", "disable CycleB"], Trace.Lines.Order());
        Assert.False(cycleA.Exists() || cycleB.Exists());
        Assert.Equal(["Data/Good.asset.json", "Data/Parent.asset.json", "Templates/Good.template.json"], library.LoadedPaths.Order());

        // Released by code and held by nothing else: the pinned asset goes, the one a run-time field holds stays.
        library.Release("Data/Parent.asset.json");
        // With Parent released and this scene gone, Parent and the Good template have no holder,
        // which makes the two released. Good stays through runner.CachedTally.
        t.World.UnloadScene("Scenes/UsesGood.scene.json");
        var third = t.World.ReleaseUnreferencedAssets();
        t.Step();
        Assert.Equal(2, third.ReleasedCount);
        Assert.False(pinned.Exists());
        Assert.True(runner.CachedTally.Exists());
        Assert.Equal(["Data/Good.asset.json"], library.LoadedPaths);

        // A reload after a release makes new copies.
        var again = t.World.LoadScene("Scenes/UsesCycle.scene.json", LoadSceneMode.Additive)!;
        // cycleA is still referenced here but was destroyed, so the new scene has to get a fresh
        // asset.
        Assert.NotSame(cycleA, again.Roots[0].GetComponent<Holder>()!.Tally);
    }

    [Fact]
    public void A_prepared_load_checks_again_when_content_changed_before_it_enters()
    {
        var (t, library, _) = Setup();
        using var scope = t;

        var operation = t.World.LoadSceneAsync("Scenes/UsesGood.scene.json", LoadSceneMode.Additive);
        // One step prepares the load but does not let the scene enter, which leaves room for the
        // change below.
        t.Step();
        // Checked with its own staged copy of the asset; then code loads the asset before the scene enters.
        Assert.True(library.TryLoadAsset<Tally>("Data/Good.asset.json", out var good, out var error), error);
        t.Step();

        // The scene must use the library's asset and not its staged copy, or two objects would
        // stand for one path. The single "enable Good" line shows that the staged copy never came
        // alive.
        Assert.Same(good, operation.Scene!.Roots[0].GetComponent<Holder>()!.Tally);
        Assert.Single(Trace.Lines, l => l == "enable Good");
    }

    [Fact]
    public void Templates_load_inert_and_cached_and_copies_come_alive()
    {
        var (t, library, _) = Setup();
        using var scope = t;

        Assert.True(library.TryLoadTemplate("Templates/Good.template.json", out var template, out var error), error);
        Assert.True(library.TryLoadTemplate("Templates/Good.template.json", out var again, out _));
        // An asset document is refused as a template. The error is checked at the end for the
        // format name it should have had, so error must not be reused before that.
        Assert.False(library.TryLoadTemplate("Data/Good.asset.json", out _, out error));

        Assert.Same(template, again);
        Assert.Null(template.Scene);
        Assert.Empty(Trace.Lines);
        var holder = template.GetComponent<Holder>()!;
        // The template's Spawn points at the template itself. In a copy such a reference is turned
        // to the copy, as checked below, so a copy does not spawn from its source.
        Assert.Same(template, holder.Spawn);
        var copy = t.World.Instantiate(template);
        Assert.Equal(["awake spark"], Trace.Lines);
        Assert.Same(copy, copy.GetComponent<Holder>()!.Spawn);
        Assert.Contains("careloom-template/1", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Each_library_has_its_own_copies_of_assets_and_templates()
    {
        var (t, library, _) = Setup();
        using var scope = t;
        // A second library over the same fixtures in the same world; assets are cached per
        // library, not per world.
        var other = ContentSetup.AddFixtures(t.World);

        Assert.True(library.TryLoadAsset<Tally>("Data/CycleA.asset.json", out var mine, out var error), error);
        Assert.True(other.TryLoadAsset<Tally>("Data/CycleA.asset.json", out var theirs, out error), error);
        Assert.True(library.TryLoadAsset<Tally>("Data/CycleA.asset.json", out var again, out error), error);

        Assert.Same(mine, again);
        Assert.NotSame(mine, theirs);
        Assert.Equal(mine.Name, theirs.Name);
        Assert.NotSame(mine.Next, theirs.Next);
        // The cycle closes within one library: following Next twice leads back to the same object.
        Assert.Same(mine, mine.Next!.Next);
    }

    [Fact]
    public void The_garbage_collection_helper_collects_unreachable_objects()
    {
        var weak = MakeGarbage();
        World.CollectGarbage();
        Assert.False(weak.IsAlive);
    }

    /// <summary>
    /// The object is made in a method of its own that is not inlined, so no local or temporary in
    /// the test keeps it reachable when the collection runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference MakeGarbage() => new(new object());
}
