using Careloom.Platform;
using Careloom.Platform.Logging;
using Quenmark.Careloom.Data;
using Quenmark.Careloom.Native;
using Quenmark.Careloom.States;

namespace Quenmark.Careloom.Controllers;

/// <summary>
/// The module's entry component in the main scene: owns the shared <see cref="Data.AppData"/>, answers the host's
/// start and closed events, and runs the two-step close.
/// </summary>
public partial class MainController : Component
{
    /// <summary>The shared run-time record.</summary>
    public AppData AppData = new();

    /// <summary>The module's state machine; the main scene's copy is the global machine.</summary>
    public StateMachine? stateMachine;

    /// <summary>The initial state; the close returns to it before quitting.</summary>
    public State? appInitState;

    /// <summary>The state entered when the host starts the module.</summary>
    public State? appLandingState;

    /// <summary>Moves to the landing state, keeps the screen awake, stores the host's language and content id and selects the UI language.</summary>
    public void StartApp(string? countryCode, string? contentID)
    {
        // Listeners of the change run here, before the values below are set.
        stateMachine?.ChangeToState(appLandingState);
        var world = World;
        if (world is not null)
            world.Screen.SleepTimeout = ScreenInfo.NeverSleep;
        AppData.LocaleData.CountryCode = countryCode ?? "";
        AppData.LocaleData.ContentID = contentID ?? "";
        AppData.LocaleData.UpdateLanguage();
        Log.Info("StartApp countryCode: " + countryCode + " contentID: " + contentID);
        if (isSettingsCopyOwed)
        {
            isSettingsCopyOwed = false;
            StartRoutine(CopyAddressablesSettingsToPeristantPath());
        }
    }

    /// <summary>
    /// First call: resets the shared records and returns to the init state. A call made while the init state is
    /// current (the init state's handlers make it) quits the embedded engine.
    /// </summary>
    public void CloseKiosk()
    {
        AppData.Dispose();
        if (stateMachine is not null && !stateMachine.IsCurrentState(appInitState))
        {
            stateMachine.ChangeToState(appInitState);
            return;
        }
        var bridge = NativeBridge.Instance;
        if (bridge.Exists())
            bridge.CloseKiosk();
    }

    /// <summary>The host closed the module: only a full garbage collection.</summary>
    public void HandleOnKioskClosedEvent() => GC.Collect();

    /// <inheritdoc />
    protected override void Awake()
    {
        // The bridge must exist before the host's first message arrives.
        _ = NativeBridge.Instance;
        NativeBridge.OnStartMethodCalled += StartApp;
        NativeBridge.OnKioskClosedEventCalled += HandleOnKioskClosedEvent;
        StartRoutine(CopyAddressablesSettingsToPeristantPath());
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        NativeBridge.OnStartMethodCalled -= StartApp;
        NativeBridge.OnKioskClosedEventCalled -= HandleOnKioskClosedEvent;
    }
}
