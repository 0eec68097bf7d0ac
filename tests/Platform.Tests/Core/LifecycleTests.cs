/*
 * Checks the order and timing of component callbacks, object destruction and quitting in a world
 * that the tests step by hand. Each test creates its own world, builds objects, calls Step to run
 * whole frames, and compares the callback names that Recorder has written with an exact list. That
 * list is static and shared by all recorders, so a test clears it before it records, and often
 * again after a setup phase. Idle, Thrower and Spawner write nothing themselves, so they can sit
 * in a world without disturbing the expected lists.
 */
using Careloom.Platform;
using Careloom.Platform.Logging;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so one list holds the interleaved calls of several recorders and shows their
        /// relative order. It also outlives a world, so a test that compares exact contents must
        /// clear it first, or it sees entries from an earlier test.
        /// </summary>
        public static readonly List<string> Calls = [];

        // Awake runs inside AddComponent, so the tag comes from the object's name.
        private string Tag => SceneObject.Name.ToLowerInvariant();

        protected override void Awake() => Calls.Add(Tag + ".Awake");
        protected override void OnEnable() => Calls.Add(Tag + ".OnEnable");
        protected override void Start() => Calls.Add(Tag + ".Start");
        protected override void Update() => Calls.Add(Tag + ".Update");
        protected override void LateUpdate() => Calls.Add(Tag + ".LateUpdate");
        protected override void OnDisable() => Calls.Add(Tag + ".OnDisable");
        protected override void OnDestroy() => Calls.Add(Tag + ".OnDestroy");
        protected override void OnApplicationQuit() => Calls.Add(Tag + ".OnApplicationQuit");
    }

    private static Recorder AddRecorder(SceneObject o) => o.AddComponent<Recorder>();

    [Fact]
    public void Scene_components_are_created_in_document_order_after_the_whole_scene_exists()
    {
        using var t = TestWorld.Create();
        Recorder.Calls.Clear();
        // Set inside the builder after both components were added. It turns true only if neither
        // AddComponent call ran Awake, which is how the test proves that callbacks are held back
        // until the scene is complete.
        var seenSibling = false;
        t.World.CodeScenes.Register("Scenes/Sample.scene", scene =>
        {
            var a = scene.CreateObject("A");
            AddRecorder(a);
            var b = scene.CreateObject("B", a);
            AddRecorder(b);
            // Nothing runs while the scene is still being built.
            seenSibling = Recorder.Calls.Count == 0;
        });

        var loaded = t.World.LoadScene("Scenes/Sample.scene");
        Assert.NotNull(loaded);
        Assert.True(seenSibling);
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], Recorder.Calls);
        // Find takes a path without the scene name, while Path includes it. The scene is called
        // Sample, the file name in the registered path without its folder and extension.
        Assert.Equal("Sample/A/B", loaded!.Find("A/B")!.Path);

        Recorder.Calls.Clear();
        t.Step();
        // The frame runs phase by phase, not object by object: every Start, then every Update,
        // then every LateUpdate, with the parent A ahead of its child B in each phase.
        Assert.Equal(["a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], Recorder.Calls);
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame_before_its_first_update()
    {
        using var t = TestWorld.Create();
        Recorder.Calls.Clear();
        var host = t.CreateObject("Host");
        var spawner = host.AddComponent<Spawner>();
        t.Step();
        // Spawner creates Late in the middle of the Update phase. Awake and OnEnable run inside
        // AddComponent, but Start, Update and LateUpdate wait, even though this frame's LateUpdate
        // phase is still to come.
        Assert.Equal(["late.Awake", "late.OnEnable"], Recorder.Calls);
        Recorder.Calls.Clear();
        t.Step();
        Assert.Equal(["late.Start", "late.Update", "late.LateUpdate"], Recorder.Calls);
        Assert.True(spawner.Spawned);
    }

    private sealed class Spawner : Component
    {
        public bool Spawned;

        protected override void Update()
        {
            // Update runs in both steps of the test. Without this guard the second frame would
            // create another Late object, and its Awake and OnEnable would break the exact list
            // expected there.
            if (Spawned)
                return;
            Spawned = true;
            AddRecorder(World!.CreateObject("Late"));
        }
    }

    [Fact]
    public void Inactive_object_defers_awake_until_activated_and_disabled_component_defers_start()
    {
        using var t = TestWorld.Create();
        Recorder.Calls.Clear();
        var parent = t.CreateObject("Parent");
        // The parent is switched off before the child exists, so the child is inactive in the
        // hierarchy from the start and AddComponent can't run its Awake.
        parent.SetActive(false);
        var child = t.CreateObject("Child", parent);
        var r = AddRecorder(child);
        t.Step();
        Assert.Empty(Recorder.Calls);

        // Disabling the component before activating the parent separates the two conditions: Awake
        // needs only an active object, while OnEnable, Start and the frame callbacks also need the
        // component to be enabled.
        r.Enabled = false;
        parent.SetActive(true);
        Assert.Equal(["child.Awake"], Recorder.Calls);
        t.Step(2);
        Assert.Equal(["child.Awake"], Recorder.Calls);

        r.Enabled = true;
        t.Step();
        Assert.Equal(["child.Awake", "child.OnEnable", "child.Start", "child.Update", "child.LateUpdate"], Recorder.Calls);

        Recorder.Calls.Clear();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // Switching off the parent changes only the child's effective state. The child's own flag
        // stays true.
        Assert.True(child.ActiveSelf);
        t.Step();
        Assert.Equal(["child.OnDisable"], Recorder.Calls);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        using var t = TestWorld.Create();
        Recorder.Calls.Clear();
        var o = t.CreateObject("Doomed");
        var child = t.CreateObject("Child", o);
        var r = AddRecorder(child);
        t.Step();
        Recorder.Calls.Clear();

        // Destroy only records the request, so the object, its child and the child's component
        // still exist until the next Step finishes.
        t.World.Destroy(o);
        Assert.True(o.Exists());
        Assert.True(r.Exists());
        t.Step();
        // Still updated in the frame of the request, then disabled and destroyed at its end.
        Assert.Equal(["child.Update", "child.LateUpdate", "child.OnDisable", "child.OnDestroy"], Recorder.Calls);
        Assert.False(o.Exists());
        Assert.False(child.Exists());
        Assert.False(r.Exists());
        Assert.DoesNotContain(o, t.Scene.Roots);
        // Inactive components are included in the search, so a null result means the recorder has
        // really left the world and isn't merely hidden by the default filter.
        Assert.Null(t.World.FindFirst<Recorder>(includeInactive: true));
    }

    [Fact]
    public void Destroying_a_component_keeps_its_object()
    {
        using var t = TestWorld.Create();
        Recorder.Calls.Clear();
        var o = t.CreateObject("Keep");
        var r = AddRecorder(o);
        t.World.Destroy(r);
        t.Step();
        // The component is destroyed before its first frame, yet it still goes through Start,
        // Update and LateUpdate in that frame before OnDisable and OnDestroy run at the end.
        Assert.Equal(["keep.Awake", "keep.OnEnable", "keep.Start", "keep.Update", "keep.LateUpdate", "keep.OnDisable", "keep.OnDestroy"], Recorder.Calls);
        Assert.True(o.Exists());
        Assert.Null(o.GetComponent<Recorder>());
    }

    [Fact]
    public void Misuse_logs_a_warning_and_leaves_the_world_intact()
    {
        using var t = TestWorld.Create();
        var keeper = t.CreateObject("Keeper");
        var gone = t.CreateObject("Gone");
        // Kept as a reference to a component that will be destroyed along with its object, so that
        // StartRoutine can be called on it afterwards.
        var runner = gone.AddComponent<Idle>();
        t.World.Destroy(gone);
        t.Step();

        // Four misuses follow, each worth one warning: destroying a destroyed object, starting a
        // routine on a destroyed component, parenting to a destroyed object, and parenting an
        // object to itself. The count of 4 below depends on none of them logging twice.
        t.World.Destroy(gone);
        Assert.Null(runner.StartRoutine(Forever()));
        var orphan = t.CreateObject("Orphan");
        orphan.SetParent(gone);
        keeper.SetParent(keeper);

        var warnings = t.Lines(LogLevel.Warning);
        Assert.Equal(4, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("already destroyed", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("Routine not started", StringComparison.Ordinal));
        Assert.Null(orphan.Parent);
        Assert.Null(keeper.Parent);
        Assert.Equal(["Keeper", "Orphan"], t.Scene.Roots.Select(r => r.Name));
        t.Step();
        Assert.Empty(t.Lines(LogLevel.Exception));
    }

    private sealed class Idle : Component
    {
    }

    private static System.Collections.IEnumerator Forever()
    {
        while (true)
            yield return null;
    }

    [Fact]
    public void A_throwing_callback_is_logged_with_the_object_path_and_the_frame_goes_on()
    {
        using var t = TestWorld.Create();
        Recorder.Calls.Clear();
        t.Add<Thrower>("Bad");
        // Created after the thrower, so its Update comes later in the same phase. Finding
        // after.Update in the list shows that the exception didn't cut the phase short.
        var after = AddRecorder(t.CreateObject("After"));
        t.Step();
        Assert.Contains("after.Update", Recorder.Calls);
        var exception = Assert.Single(t.Lines(LogLevel.Exception));
        // The logged line starts with the scene and object path, then the component type in
        // brackets, then the callback that threw.
        Assert.StartsWith("Untitled/Bad (Thrower) Update", exception, StringComparison.Ordinal);
        Assert.True(after.Exists());
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Quit_notifies_every_component_then_destroys_everything()
    {
        using var t = TestWorld.Create();
        Recorder.Calls.Clear();
        var keep = t.CreateObject("Persistent");
        AddRecorder(keep);
        t.World.MarkPersistent(keep);
        AddRecorder(t.CreateObject("Scene"));
        var raised = 0;
        t.World.QuitRequested += () => raised++;
        t.Step();
        Recorder.Calls.Clear();

        t.World.Quit();
        Assert.True(t.World.HasQuit);
        Assert.Equal(1, raised);
        // The persistent object was created first, yet the scene's object is notified first. Only
        // two entries are compared because the teardown callbacks follow in the same list.
        Assert.Equal(["scene.OnApplicationQuit", "persistent.OnApplicationQuit"], Recorder.Calls.Take(2));
        Assert.Contains("persistent.OnDestroy", Recorder.Calls);
        Assert.False(keep.Exists());
        t.Step();
        // One frame was stepped before Quit, so the counter stands at 1 and the difference is 0.
        // The Step after Quit must not add another frame.
        Assert.Equal(0, t.FramesStepped - 1);
    }
}
