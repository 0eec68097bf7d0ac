using System.Security.Cryptography;
using Careloom.Platform;
using Careloom.Platform.Content;
using Careloom.Platform.Tests.Content;
using Careloom.Platform.UI;
using Careloom.Testing;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.Native;
using Quenmark.Careloom.Scene;
using Quenmark.Careloom.Utils;

namespace Careloom.Flow.Tests.Content;

/// <summary>
/// The content a fault test serves: two content bundles and a French narration bundle, keyed as the built catalog
/// is ("careloom-content" and the voice-over codes).
/// </summary>
internal static class LessonContent
{
    public const string CONTENT_KEY = "careloom-content";

    public static readonly byte[] Scenes = Bytes(300_000, 1);
    public static readonly byte[] Shared = Bytes(60_000, 2);
    public static readonly byte[] French = Bytes(150_000, 3);

    public static long TotalFrench => Scenes.Length + Shared.Length + French.Length;

    public static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    public static string Name(byte[] bytes) => Hash(bytes) + ".bundle";

    public static CatalogDocument Catalog() => new(
        [
            new BundleEntry(Name(Scenes), Scenes.Length, Hash(Scenes)),
            new BundleEntry(Name(Shared), Shared.Length, Hash(Shared)),
            new BundleEntry(Name(French), French.Length, Hash(French)),
        ],
        [
            new KeyEntry(CONTENT_KEY, [Name(Scenes), Name(Shared)], null),
            new KeyEntry("FR", [Name(French)], null),
            new KeyEntry("ENG", [Name(Shared)], null),
        ]);

    public static FaultyServer Serve()
    {
        var server = new FaultyServer();
        server.Files["catalog.json"] = Catalog().ToUtf8();
        foreach (var bytes in new[] { Scenes, Shared, French })
            server.Files[Name(bytes)] = bytes;
        return server;
    }

    private static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}

/// <summary>
/// The module as the program runs it, over a content server of the test's choosing: the main scene, the host's
/// French start message, and the real landing scene loaded and settled. Buttons are pressed from code.
/// </summary>
internal sealed class LandingFixture : IDisposable
{
    public const string Canvas = "Landing/Canvas/";

    /// <summary><paramref name="freeSpace"/> stands for the free space of the data folder's disk (null: the real one).</summary>
    public LandingFixture(string baseUrl, string? dataFolder = null, double idleSeconds = 30, Func<string, long?>? freeSpace = null)
    {
        T = TestWorld.Create(dataFolder: dataFolder);
        AddressablesEndpoints.ServedBaseURL = baseUrl;
        World.Content = new ContentCatalog(World, new CatalogOptions { IdleTimeout = TimeSpan.FromSeconds(idleSeconds), FreeSpace = freeSpace });
        AddressablesCatalogScenes.Install(World);
        Assert.NotNull(MainScene.Load(World));
        World.HostMessages.Send(MainScene.BRIDGE_OBJECT_NAME, nameof(NativeBridge.OnNativeMessage),
            """{"action":"start","language":"fr","contentId":"flow"}""");
        var manager = World.FindFirst<ScenesManager>()!;
        Assert.True(T.StepUntil(() => World.IsSceneLoaded("Landing.scene.json") && !manager.IsBusy, 300), "the landing scene did not load");
        Assert.True(T.StepUntil(() => !((SceneTransitionFade)manager.sceneTransition!).canvas!.SceneObject.ActiveSelf, 300));
    }

    public TestWorld T { get; }

    public World World => T.World;

    public BundleCache Cache => World.Content.Cache;

    public CanvasGroup Screen(string name) => World.FindObject(Canvas + name)!.GetComponent<CanvasGroup>()!;

    public bool Shows(string screen) => Screen(screen).Alpha >= 1f;

    public TextLabel Label(string path) => World.FindObject(Canvas + path)!.GetComponent<TextLabel>()!;

    public void Press(string path)
    {
        var button = World.FindObject(Canvas + path)!.GetComponent<Button>()!;
        Assert.True(button.IsInteractable(), $"{path} is not interactable");
        button.Press();
    }

    /// <summary>Steps frames, pausing briefly for background work, until the condition holds.</summary>
    public bool Pump(Func<bool> condition) => T.PumpUntil(condition);

    /// <summary>Start, then the download-start screen once the size is on the button.</summary>
    public void ToDownloadStart()
    {
        Press("LandingScreen/StartButton");
        var label = Label("DownloadStartScreen/DownloadButton/Label");
        Assert.True(Pump(() => Shows("DownloadStartScreen") && (label.Text.EndsWith(" KB", StringComparison.Ordinal) || label.Text.EndsWith(" MB", StringComparison.Ordinal))),
            $"the download-start screen with the size did not show (button: '{label.Text}')");
    }

    /// <summary>Bytes still to download for the landing's list (the content and the French narration).</summary>
    public long SizeLeft()
    {
        var query = AddressablesCatalog.Get(World)!.GetDownloadSize([LessonContent.CONTENT_KEY, "FR"]);
        Assert.True(Pump(() => query.IsDone));
        Assert.Equal(ContentStatus.Succeeded, query.Status);
        return query.Result;
    }

    /// <summary>Every installed bundle is complete and verified: its bytes hash to its name.</summary>
    public void AssertCacheConsistent()
    {
        if (!Directory.Exists(Cache.BundleFolder))
            return;
        foreach (var file in Directory.EnumerateFiles(Cache.BundleFolder))
        {
            var name = Path.GetFileName(file);
            Assert.EndsWith(".bundle", name, StringComparison.Ordinal);
            Assert.Equal(name[..^".bundle".Length], LessonContent.Hash(File.ReadAllBytes(file)));
        }
    }

    public void Dispose() => T.Dispose();
}
