/*
 * Drives the in-build and catalog loaders directly, without the scene manager, to pin down when
 * they report progress, when they call back and when they end silently. Each test describes a
 * scene through the fixture, starts a load or unload, steps a few frames and compares the recorded
 * callbacks with the world and the catalog. Frame counts matter here, because the loaders'
 * routines begin running inside the call that starts them.
 */
using Careloom.Platform;
using Careloom.Platform.Logging;
using Quenmark.Careloom.Scene;

namespace Careloom.Module.Tests.Scenes;

public class SceneLoaderTests
{
    /// <summary>
    /// Records progress values and the frame of each completion, so one list shows both how often a
    /// callback came and when. An empty list means that it never came.
    /// </summary>
    private sealed class Calls
    {
        public List<float> Progress { get; } = [];

        public List<long> Completed { get; } = [];

        public Action<SceneData, float> OnProgress => (_, p) => Progress.Add(p);

        public Action<SceneData> OnCompleted(SceneFixture f) => _ => Completed.Add(f.World.Time.FrameCount);
    }

    [Fact]
    public void An_in_build_load_reports_progress_every_frame_from_its_first_and_completes_once_the_scene_is_in()
    {
        using var f = new SceneFixture();
        var a = f.Describe("A");
        var calls = new Calls();
        var started = f.World.Time.FrameCount;
        var sceneThere = false;

        f.Standard.LoadScene(a, calls.OnProgress, _ =>
        {
            // Looked up inside the callback, because checking after the steps would not prove that
            // the scene's objects exist by the time the caller is told.
            sceneThere = f.World.FindObject("A/ARoot").Exists();
            calls.Completed.Add(f.World.Time.FrameCount);
        });
        // Completion is due two frames after the start. The third step would reveal a late extra
        // report or a second completion.
        f.T.Step(3);

        Assert.Equal([0f, 0.9f], calls.Progress);
        Assert.Equal([started + 2], calls.Completed);
        Assert.True(sceneThere);
    }

    [Fact]
    public void An_in_build_unload_releases_unreferenced_assets_and_calls_back()
    {
        using var f = new SceneFixture();
        var a = f.Describe("A");
        // Replaces the plain file written by Describe with one whose component refers to a state
        // asset, so that the scene is the sole user of that asset.
        f.Files.Add("A.scene.json", """
            {"format": "careloom-scene/1", "objects": [{"id": "root", "name": "ARoot", "components": [
              {"type": "Quenmark.Careloom.States.StateHandler", "fields": {"state": {"asset": "States/Only.asset.json"}}}]}]}
            """);
        f.Files.Add("States/Only.asset.json", """{"format": "careloom-asset/1", "type": "Quenmark.Careloom.States.State"}""");
        // Loaded through the world rather than the loader, which shows that the in-build unload
        // works from the description's path and needs no earlier load by the loader.
        f.World.LoadScene("A.scene.json", LoadSceneMode.Additive);
        Assert.Contains("States/Only.asset.json", f.Library.LoadedPaths);
        var completed = 0;

        f.Standard.UnloadScene(a, _ => completed++);
        f.T.Step(3);

        Assert.Equal((1, false), (completed, f.World.IsSceneLoaded("A.scene.json")));
        // Removing the scene is not enough: the asset that just this scene referred to must have
        // left the library as well.
        Assert.DoesNotContain("States/Only.asset.json", f.Library.LoadedPaths);
    }

    [Theory]
    [InlineData(LoadSceneSource.InBuild)]
    [InlineData(LoadSceneSource.Addressable)]
    public void An_empty_path_or_key_ends_the_load_and_the_unload_at_once_without_any_callback(LoadSceneSource source)
    {
        using var f = new SceneFixture();
        var d = f.Describe("A", source: source);
        // The in-build case empties the path. The catalog case keeps a valid path and loses its
        // key, so it shows that the catalog loader does not fall back to the path.
        d.scenePath = source == LoadSceneSource.InBuild ? "" : d.scenePath;
        d.sceneAddress = "";
        SceneLoaderBase loader = source == LoadSceneSource.InBuild ? f.Standard : f.Addressable;
        var calls = new Calls();

        loader.LoadScene(d, calls.OnProgress, calls.OnCompleted(f));
        loader.UnloadScene(d, calls.OnCompleted(f));
        f.T.Step(3);

        Assert.Empty(calls.Progress);
        Assert.Empty(calls.Completed);
        Assert.Empty(f.Catalog.Calls);
        Assert.Empty(f.Loaded);
    }

    [Theory]
    [InlineData("catalog has it ready", "")]
    [InlineData("in-build file missing", "Scene 'A' is not available yet: no scene file 'A.scene.json' in the program's content")]
    [InlineData("no catalog set up", "Scene 'A' is not available yet: no content catalog is set up")]
    public void A_load_that_is_done_at_its_first_test_completes_in_the_starting_frame_without_progress(string setting, string warning)
    {
        using var f = new SceneFixture();
        // Has an effect in just the first case, since the other two never reach the test catalog.
        f.Catalog.FinishAtOnce = true;
        var d = f.Describe("A", source: setting == "in-build file missing" ? LoadSceneSource.InBuild : LoadSceneSource.Addressable,
            authored: setting != "in-build file missing");
        if (setting == "no catalog set up")
            f.World.CatalogScenes = null;
        SceneLoaderBase loader = d.source == LoadSceneSource.InBuild ? f.Standard : f.Addressable;
        var calls = new Calls();
        // No step lies between this reading and the assertions, so a completion in this frame must
        // have happened inside the LoadScene call.
        var frame = f.World.Time.FrameCount;

        loader.LoadScene(d, calls.OnProgress, calls.OnCompleted(f));

        Assert.Equal([frame], calls.Completed);
        Assert.Empty(calls.Progress);
        // A completed callback does not mean success: all three cases complete, but just the ready
        // catalog leaves an instance, and the others log a warning.
        Assert.Equal(setting == "catalog has it ready", d.sceneInstance is not null);
        Assert.Equal(warning.Length == 0 ? [] : [warning], f.T.Lines(LogLevel.Warning));
        Assert.Empty(f.T.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_catalog_unload_goes_through_the_catalog_clears_the_instance_and_calls_back_but_needs_an_instance()
    {
        using var f = new SceneFixture();
        var d = f.Describe("Intro", source: LoadSceneSource.Addressable);
        var completed = 0;
        // There is no instance yet, so this unload must neither call back nor reach the catalog.
        // The call list further down confirms it by holding a single unload.
        f.Addressable.UnloadScene(d, _ => completed++);
        f.T.Step(3);
        Assert.Equal(0, completed);

        f.Addressable.LoadScene(d, null, null);
        f.T.Step(3);
        // Kept aside because the unload clears the field on the description, and the scene behind
        // the instance is still to be checked.
        var instance = d.sceneInstance!;
        f.Addressable.UnloadScene(d, _ => completed++);
        f.T.Step(3);

        Assert.Equal(["load Intro", "unload Intro"], f.Catalog.Calls);
        Assert.Equal((1, true, false), (completed, d.sceneInstance is null, instance.Scene.IsLoaded));
    }
}
