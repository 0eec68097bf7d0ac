/*
 * Measures a scene's round trip through its JSON form. Setup builds a tree of objects in memory,
 * writes it and its one asset to text, and puts both into an in-memory content provider that the
 * world loads from, so no scene file is read from disk. LoadAndUnload works on that text, while
 * Write serialises the tree kept in roots. The same type registry serves the writer, the event
 * wiring and the loading, so each component or asset type used must be registered there first.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Careloom.Platform;
using Careloom.Platform.Assets;
using Careloom.Platform.Events;
using Careloom.Platform.Scenes;

namespace Careloom.Bench;

/// <summary>
/// Reading, checking and building a scene file of 1,000 objects (two components each, references, an asset and
/// wired listeners), then unloading it; and writing the same scene.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBenchmark
{
    private const string ScenePath = "Scenes/Bench.scene.json";

    private World world = null!;
    private string dataFolder = null!;
    private SceneTypeRegistry types = null!;
    private List<SceneObject> roots = null!;
    private SceneWriter writer = null!;

    [GlobalSetup]
    public void Setup()
    {
        dataFolder = Path.Combine(Path.GetTempPath(), "careloom-bench-" + Guid.NewGuid().ToString("N"));
        world = new World(new WorldOptions { DataFolder = dataFolder });
        types = new SceneTypeRegistry();
        types.Register<Part>();
        types.Register<Counter>();
        types.Register<Setting>();
        writer = new SceneWriter(types);
        var setting = DataAsset.Create<Setting>("Setting");
        // This path stands for the asset in the written scene, so it must equal the path under
        // which the asset's text is added to the provider below.
        writer.MapAsset(setting, "Data/Setting.asset.json");
        roots = [];
        SceneObject? previous = null;
        for (var i = 0; i < 1000; i++)
        {
            var o = new SceneObject("Object" + i);
            // Objects form chains of ten: 0 is a root, 1 to 9 each hang under the one before, and
            // 10 starts the next chain. That makes 100 roots, and the rest are reached through
            // them.
            if (i % 10 != 0 && previous is not null)
                o.SetParent(previous, keepWorldPose: false);
            else
                roots.Add(o);
            o.Transform.LocalPosition = new Vector3(i, 0f, 1f);
            var part = o.AddComponent<Part>();
            part.Label = "part " + i;
            part.Setting = setting;
            // This reference also crosses chains: object 10 is a root but points to object 9. Only
            // object 0 has null here.
            part.Previous = previous;
            var counter = o.AddComponent<Counter>();
            part.Clicked.Wire(types, counter, nameof(Counter.Add), 1);
            part.Clicked.Wire(types, setting, nameof(Setting.Touch));
            previous = o;
        }
        // The second write runs only if the first succeeds, so error holds the message of the one
        // that failed.
        if (!writer.TryWriteScene(roots, out var scene, out var error) || !writer.TryWriteAsset(setting, out var asset, out error))
            throw new InvalidOperationException(error);
        var files = new MemoryContentProvider();
        files.Add(ScenePath, scene);
        files.Add("Data/Setting.asset.json", asset);
        world.SceneSources.Add(new ContentLibrary(files, types));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        Directory.Delete(dataFolder, recursive: true);
    }

    [Benchmark]
    public void LoadAndUnload()
    {
        world.LoadScene(ScenePath, LoadSceneMode.Additive);
        // Unloading in the same call keeps additively loaded copies from piling up between
        // invocations.
        world.UnloadScene(ScenePath);
    }

    [Benchmark]
    public string Write() => writer.TryWriteScene(roots, out var json, out var error) ? json : error;

    public sealed class Part : Component
    {
        public string Label = "";
        public Setting? Setting;
        public SceneObject? Previous;
        public WiredEvent Clicked = new();
    }

    public sealed class Counter : Component
    {
        public int Count;

        public void Add(int amount) => Count += amount;
    }

    public sealed class Setting : DataAsset
    {
        public int Touches;

        public void Touch() => Touches++;
    }
}
