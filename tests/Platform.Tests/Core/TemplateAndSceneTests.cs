/*
 * Checks how object templates are copied into a world, how scenes are loaded, replaced and
 * unloaded, and how components are searched for. The copy test fills a Holder with different kinds
 * of reference and checks which ones point into the copy and which stay shared. The scene tests
 * register builder callbacks by name and load them through the world. The last test covers static
 * state, which would otherwise carry over from one world to the next in the same process.
 */
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Assets;
using Careloom.Platform.Events;
using Careloom.Platform.Logging;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Core;

public class TemplateAndSceneTests
{
    /// <summary>
    /// Its fields cover the cases a copy must tell apart: references inside and outside the
    /// template, a list, a shared asset, a plain nested object, an event, and private fields with
    /// and without the Serialized attribute.
    /// </summary>
    private sealed class Holder : Component
    {
        public SceneObject? Target;
        public Transform? Pivot;
        public Transform? OutsidePivot;
        public Holder? Peer;
        public List<SceneObject> Targets = [];
        public Shared? Asset;
        public Options Settings = new();
        public WiredEvent Clicked = new();
        public int Counter;
        /// <summary>
        /// Stays at -1 until Awake runs, and also if Awake finds no peer. Any other value shows
        /// that the peer was already linked and filled in when Awake ran.
        /// </summary>
        public int AwakeSawPeerCounter = -1;

        [Serialized]
        private float hidden;

        private float runtimeOnly;

        public float Hidden
        {
            get => hidden;
            set => hidden = value;
        }

        public float RuntimeOnly
        {
            get => runtimeOnly;
            set => runtimeOnly = value;
        }

        protected override void Awake() => AwakeSawPeerCounter = Peer?.Counter ?? -1;

        public void Bump() => Counter++;
    }

    private sealed class Options
    {
        public int Level;
        public SceneObject? Anchor;
    }

    private sealed class Shared : DataAsset
    {
    }

    [Fact]
    public void Instantiate_copies_deeply_and_remaps_references_inside_the_copy()
    {
        using var t = TestWorld.Create();
        var asset = DataAsset.Create<Shared>("Shared");
        var outside = t.CreateObject("Outside");
        // Built with new and not through the world, so the template belongs to no scene and adding
        // components to it runs no Awake.
        var template = new SceneObject("Nurse");
        var hand = new SceneObject("Hand");
        template.AttachChild(hand);
        hand.Transform.LocalPosition = new Vector3(0.3f, 1f, 0f);
        var a = template.AddComponent<Holder>();
        var b = hand.AddComponent<Holder>();
        a.Target = hand;
        a.Pivot = hand.Transform;
        // This target isn't part of the template, so the copy must keep pointing at the same
        // object. The list below mixes both kinds: hand is remapped and outside is kept.
        a.OutsidePivot = outside.Transform;
        a.Peer = b;
        a.Targets = [hand, outside];
        a.Asset = asset;
        a.Settings = new Options { Level = 3, Anchor = hand };
        a.Hidden = 2.5f;
        a.RuntimeOnly = 9f;
        b.Counter = 7;
        // The delegate is static and receives its target as an argument, so it holds no reference
        // to b. That lets the copied event call the copy's own Holder: invoking it raises
        // cb.Counter from 7 to 8 and leaves b.Counter at 7.
        a.Clicked.AddWired(new WiredListener(b, "Bump", null, false, static (target, _) => ((Holder)target).Bump()));
        // Acts as a tripwire: it throws if it runs, so the empty exception log after Invoke shows
        // that listeners added from code stay with the template.
        a.Clicked.AddListener(() => throw new InvalidOperationException("code listeners are not copied"));
        // Inert until placed in a loaded scene.
        Assert.Equal(-1, a.AwakeSawPeerCounter);

        var copy = t.World.Instantiate(template);

        var ca = copy.GetComponent<Holder>()!;
        var copyHand = copy.FindChild("Hand")!;
        var cb = copyHand.GetComponent<Holder>()!;
        Assert.NotSame(template, copy);
        Assert.Same(copyHand, ca.Target);
        Assert.Same(copyHand.Transform, ca.Pivot);
        Assert.Same(outside.Transform, ca.OutsidePivot);
        Assert.Same(cb, ca.Peer);
        Assert.Equal([copyHand, outside], ca.Targets);
        Assert.NotSame(a.Targets, ca.Targets);
        Assert.Same(asset, ca.Asset);
        Assert.Equal(3, ca.Settings.Level);
        Assert.Same(copyHand, ca.Settings.Anchor);
        Assert.NotSame(a.Settings, ca.Settings);
        // Both fields are private, but only hidden carries the Serialized attribute. So 2.5 is
        // copied, while runtimeOnly starts at 0 in the copy although the template held 9.
        Assert.Equal((2.5f, 0f), (ca.Hidden, ca.RuntimeOnly));
        Assert.Equal(new Vector3(0.3f, 1f, 0f), copyHand.Transform.LocalPosition);
        // The whole copy existed before the first creation callback ran.
        Assert.Equal(7, ca.AwakeSawPeerCounter);

        ca.Clicked.Invoke();
        Assert.Equal((8, 7), (cb.Counter, b.Counter));
        Assert.Empty(t.Lines(LogLevel.Exception));
        Assert.Equal("Untitled/Nurse/Hand", copyHand.Path);
    }

    [Fact]
    public void Single_load_replaces_scenes_additive_keeps_them_and_persistent_objects_survive()
    {
        using var t = TestWorld.Create();
        t.World.CodeScenes.Register("A", s => s.CreateObject("InA"));
        t.World.CodeScenes.Register("B", s => s.CreateObject("InB"));
        t.World.LoadScene("A");
        var survivor = t.World.LoadedScenes[0].CreateObject("Survivor");
        t.World.MarkPersistent(survivor);
        t.World.LoadScene("B", LoadSceneMode.Additive);
        Assert.Equal(["A", "B"], t.World.LoadedScenes.Select(s => s.Name));

        var inA = t.World.FindObject("A/InA")!;
        // The default mode replaces everything loaded, including the B that is already there. One
        // fresh B remains, and the objects of A are destroyed.
        t.World.LoadScene("B");
        Assert.Equal(["B"], t.World.LoadedScenes.Select(s => s.Name));
        Assert.False(inA.Exists());
        Assert.True(survivor.Exists());
        // Marking an object persistent moves it out of its scene into a separate one, as its path
        // shows, and that is why replacing the scenes doesn't touch it.
        Assert.Equal("DontDestroyOnLoad/Survivor", survivor.Path);

        // Moving the object into an ordinary scene ends its persistence, so unloading B below
        // destroys it with the rest of that scene.
        Assert.True(t.World.MoveToScene(survivor, "B"));
        Assert.Equal("B/Survivor", survivor.Path);
        Assert.False(t.World.MoveToScene(survivor, "Nowhere"));
        Assert.True(t.World.UnloadScene("B"));
        Assert.False(survivor.Exists());
        Assert.False(t.World.IsSceneLoaded("B"));
    }

    [Fact]
    public void A_failed_scene_build_leaves_nothing_behind()
    {
        using var t = TestWorld.Create();
        var awoken = 0;
        t.World.CodeScenes.Register("Broken", s =>
        {
            // The builder adds an object with a component and then throws, so there is a
            // half-built scene to discard. Its Awake must not run, neither during the failed load
            // nor in the following step.
            s.CreateObject("Half").AddComponent<Counter>().OnAwake = () => awoken++;
            throw new FormatException("field 'x' of object 'Half' is not a number");
        });
        Assert.Null(t.World.LoadScene("Broken", LoadSceneMode.Additive));
        Assert.Null(t.World.LoadScene("Missing", LoadSceneMode.Additive));
        Assert.Null(t.World.LoadScene("", LoadSceneMode.Additive));
        t.Step();
        Assert.Equal(0, awoken);
        Assert.Empty(t.World.LoadedScenes);
        Assert.Null(t.World.FindFirst<Counter>(includeInactive: true));
        var errors = t.Lines(LogLevel.Error);
        // One error for each failed load, in call order, so errors[0] belongs to the builder that
        // threw and must carry its exception message.
        Assert.Equal(3, errors.Count);
        Assert.Contains("field 'x' of object 'Half'", errors[0], StringComparison.Ordinal);
    }

    private sealed class Counter : Component
    {
        public Action? OnAwake;

        protected override void Awake() => OnAwake?.Invoke();
    }

    [Fact]
    public void Find_returns_active_enabled_components_unless_asked_for_all()
    {
        using var t = TestWorld.Create();
        var active = t.Add<Counter>("Active");
        var inactiveObject = t.CreateObject("Inactive");
        // The two excluded components differ in kind: this one is enabled but sits on an inactive
        // object, while the later one is disabled on an active object.
        inactiveObject.SetActive(false);
        var hidden = inactiveObject.AddComponent<Counter>();
        var disabled = t.Add<Counter>("Disabled");
        disabled.Enabled = false;

        Assert.Same(active, t.World.FindFirst<Counter>());
        Assert.Equal([active], t.World.FindAll<Counter>());
        // The full search returns them in the order their objects were created.
        Assert.Equal([active, hidden, disabled], t.World.FindAll<Counter>(includeInactive: true));
    }

    [Fact]
    public void Process_state_is_reset_when_a_new_world_is_created()
    {
        // The static value is set after the reset action is registered, so only creating the world
        // can clear it before the assertion.
        ProcessState.Register(() => StaticSlot.Value = null);
        StaticSlot.Value = "left over";
        using (TestWorld.Create())
            Assert.Null(StaticSlot.Value);
    }

    private static class StaticSlot
    {
        public static string? Value;
    }
}
