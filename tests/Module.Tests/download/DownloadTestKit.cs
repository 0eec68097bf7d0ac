using System.Security.Cryptography;
using Careloom.Platform;
using Careloom.Platform.Content;
using Careloom.Platform.UI;
using Careloom.Testing;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.Data;
using Quenmark.Careloom.Utils;

namespace Careloom.Module.Tests.Download;

/// <summary>A content folder reached by a file URL: bundles of random bytes (or only declared) and catalog.json.</summary>
internal sealed class CatalogFolder : IDisposable
{
    private readonly List<BundleEntry> bundles = [];
    private readonly List<KeyEntry> keys = [];

    public CatalogFolder()
    {
        Folder = Path.Combine(Path.GetTempPath(), "careloom-catalog-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    public string BaseUrl => new Uri(Folder + Path.DirectorySeparatorChar).AbsoluteUri;

    /// <summary>A bundle whose file exists, so it can be downloaded.</summary>
    public BundleEntry AddBundle(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        var hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
        var entry = new BundleEntry(hash + ".bundle", size, hash);
        File.WriteAllBytes(Path.Combine(Folder, entry.Name), bytes);
        bundles.Add(entry);
        return entry;
    }

    /// <summary>A bundle that is only listed: enough for size queries.</summary>
    public BundleEntry DeclareBundle(long size, int seed)
    {
        var hash = Convert.ToHexStringLower(SHA256.HashData(BitConverter.GetBytes(seed)));
        var entry = new BundleEntry(hash + ".bundle", size, hash);
        bundles.Add(entry);
        return entry;
    }

    public CatalogFolder Key(string key, params BundleEntry[] dependencies)
    {
        keys.Add(new KeyEntry(key, [.. dependencies.Select(b => b.Name)], null));
        return this;
    }

    public CatalogFolder Write()
    {
        File.WriteAllBytes(Path.Combine(Folder, "catalog.json"), new CatalogDocument(bundles, keys).ToUtf8());
        return this;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// A test world with the main scene, whose endpoint settings point at <c>baseUrl</c> (as the program that serves its
/// content does), a canvas for screens, and frame pumping for operations that finish on background threads.
/// </summary>
internal sealed class DownloadWorld : IDisposable
{
    public const string CONTENT_KEY = "careloom-content";

    /// <summary>Without <paramref name="mainScene"/> there is no app controller: nothing copies the settings and there is no app data.</summary>
    public DownloadWorld(string? baseUrl, string? dataFolder = null, bool mainScene = true)
    {
        T = TestWorld.Create(dataFolder: dataFolder);
        AddressablesEndpoints.ServedBaseURL = baseUrl;
        if (mainScene)
        {
            Assert.NotNull(MainScene.Load(T.World));
            Controller = T.World.FindFirst<MainController>()!;
        }
        Canvas = T.World.CreateUiObject("Canvas");
        Canvas.AddComponent<Canvas>();
        ContentKey = Careloom.Platform.Assets.DataAsset.Create<StringData>("ContentAddress");
        ContentKey.SetValue(CONTENT_KEY);
        // The settings copy reports in the first frame.
        T.Step();
    }

    public TestWorld T { get; }

    public World World => T.World;

    public MainController? Controller { get; }

    public AppData AppData => Controller!.AppData;

    public SceneObject Canvas { get; }

    public StringData ContentKey { get; }

    public CanvasGroup Group(string name, float alpha)
    {
        var group = World.CreateUiObject(name, Canvas).AddComponent<CanvasGroup>();
        group.Alpha = alpha;
        group.Interactable = alpha > 0f;
        group.BlocksInput = alpha > 0f;
        return group;
    }

    public TextLabel Label(string name, string text)
    {
        var label = World.CreateUiObject(name, Canvas).AddComponent<TextLabel>();
        label.Text = text;
        return label;
    }

    /// <summary>Creates a component on an inactive object, lets <paramref name="setup"/> author it, then activates it.</summary>
    public T Authored<T>(string name, Action<T> setup)
        where T : Component, new()
    {
        var o = World.CreateUiObject(name, Canvas);
        o.SetActive(false);
        var component = o.AddComponent<T>();
        setup(component);
        o.SetActive(true);
        return component;
    }

    /// <summary>Steps frames (with a short real pause each, for background work) until the condition holds.</summary>
    public bool Pump(Func<bool> condition) => T.PumpUntil(condition);

    public void Dispose() => T.Dispose();
}
