using Careloom.Platform;
using Careloom.Platform.Host;
using Careloom.Testing;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.Data;
using Quenmark.Careloom.Native;
using Quenmark.Careloom.States;

namespace Careloom.Module.Tests.App;

/// <summary>A test world with the main scene loaded and a recording host registered under the host activity's class name.</summary>
internal sealed class MainSceneFixture : IDisposable
{
    public MainSceneFixture(bool registerHost = true)
    {
        T = TestWorld.Create();
        if (registerHost)
            T.World.HostClasses.Register(NativeBridge.ANDROIDS_KIOSK_BRIDGE, Host);
        Assert.NotNull(MainScene.Load(T.World));
        Controller = T.World.FindFirst<MainController>()!;
        Machine = Controller.stateMachine!;
        Init = Controller.appInitState!;
        Landing = Controller.appLandingState!;
    }

    public TestWorld T { get; }

    public World World => T.World;

    public RecordingHostClass Host { get; } = new();

    public MainController Controller { get; }

    public AppData AppData => Controller.AppData;

    public StateMachine Machine { get; }

    public State Init { get; }

    public State Landing { get; }

    public string? CurrentStateName => Machine.GetCurrentState().Exists() ? Machine.GetCurrentState()!.Name : null;

    /// <summary>Delivers a text to the bridge object's "OnNativeMessage" as the host does, and runs the frame that delivers it.</summary>
    public void SendFromHost(string json)
    {
        World.HostMessages.Send(MainScene.BRIDGE_OBJECT_NAME, nameof(NativeBridge.OnNativeMessage), json);
        T.Step();
    }

    public static string StartMessage(string language, string contentId) =>
        $$"""{"action":"start","language":"{{language}}","contentId":"{{contentId}}"}""";

    public void Dispose() => T.Dispose();
}
