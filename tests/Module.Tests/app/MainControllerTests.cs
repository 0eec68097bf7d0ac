/*
 * Runs MainController inside the loaded main scene and follows a kiosk session from start to
 * close. A host message is delivered to the bridge object in one frame, the bridge raises its
 * start event, and the controller stores the locale values, selects the language and moves the
 * state machine to Landing. CloseKiosk goes back to Init from Landing, and quits through the
 * bridge when Init is already current. Most cases use MainSceneFixture, whose SendFromHost also
 * steps the frame, so results can be asserted right after it.
 */
using Careloom.Platform;
using Careloom.Platform.Assets;
using Careloom.Platform.Host;
using Careloom.Platform.Logging;
using Careloom.Testing;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.Native;
using Quenmark.Careloom.States;

namespace Careloom.Module.Tests.App;

public class MainControllerTests
{
    [Fact]
    public void The_host_start_message_reaches_the_landing_state_with_country_code_content_id_and_French()
    {
        using var f = new MainSceneFixture();
        var seenByLanding = new List<string>();
        var handlerObject = new SceneObject("Landing handler");
        var handler = handlerObject.AddComponent<StateHandler>();
        // The machine and state are set before the object joins the scene, and a frame runs before
        // the message is sent, so the handler is in place when Landing is entered.
        handler.stateMachine = f.Machine;
        handler.state = f.Landing;
        handler.OnStateEnterEvent!.AddListener(() => seenByLanding.Add(
            $"{f.AppData.LocaleData.CountryCode} {f.AppData.LocaleData.ContentID} {f.AppData.LocaleData.GetLanguage()}"));
        f.T.Scene.Add(handlerObject);
        f.T.Step();
        Assert.Equal("English", f.World.Localization.CurrentLanguage);
        // The machine has no current state until the first start message, so Landing is entered
        // from nothing and not from Init.
        Assert.Null(f.CurrentStateName);

        f.SendFromHost(MainSceneFixture.StartMessage("fr", "x"));

        Assert.Equal("Landing", f.CurrentStateName);
        Assert.Equal(("fr", "x"), (f.AppData.LocaleData.CountryCode, f.AppData.LocaleData.ContentID));
        Assert.Equal("French", f.World.Localization.CurrentLanguage);
        Assert.Equal(ScreenInfo.NeverSleep, f.World.Screen.SleepTimeout);
        // The endpoint settings copy, started on creation, reports in the first frame.
        Assert.Equal(
            ["addressableEndpoint : http://127.0.0.1:8080/", "OnNativeMessage jsonString " + MainSceneFixture.StartMessage("fr", "x"), "StartApp countryCode: fr contentID: x"],
            f.T.Lines(LogLevel.Info));
        // A handler with a delay of one frame already sees the stored values and the language.
        Assert.Equal(["fr x French"], seenByLanding);
        Assert.Empty(f.T.Lines(LogLevel.Error));
        Assert.Empty(f.T.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_second_start_overwrites_the_values_and_stays_in_the_landing_state_without_a_new_change()
    {
        using var f = new MainSceneFixture();
        var changes = 0;
        // Two starts must give a count of 1: entering Landing is counted, and asking for Landing
        // while in it is not.
        f.Machine.OnStateChange += (_, _) => changes++;
        f.SendFromHost(MainSceneFixture.StartMessage("fr", "x"));
        f.SendFromHost(MainSceneFixture.StartMessage("ar", "y"));

        Assert.Equal(("Landing", 1), (f.CurrentStateName, changes));
        Assert.Equal(("ar", "y", "Arabic"), (f.AppData.LocaleData.CountryCode, f.AppData.LocaleData.ContentID, f.AppData.LocaleData.GetLanguage()));
        Assert.Equal("StartApp countryCode: ar contentID: y", f.T.Lines(LogLevel.Info)[^1]);
    }

    /// <summary>
    /// The rows break different rules: JSON syntax, an object at the root, text in each field,
    /// message length (1,048,576 characters of content id alone) and nesting depth (10,000 arrays).
    /// </summary>
    public static TheoryData<string> BadStarts => new()
    {
        "not json",
        "[\"start\"]",
        """{"action":7,"language":"fr","contentId":"x"}""",
        """{"action":"start","language":["fr"],"contentId":"x"}""",
        """{"action":"start","language":"fr","contentId":42}""",
        "{\"action\":\"start\",\"language\":\"fr\",\"contentId\":\"" + new string('x', 1024 * 1024) + "\"}",
        string.Concat(Enumerable.Repeat("[", 10_000)) + string.Concat(Enumerable.Repeat("]", 10_000)),
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public void A_bad_start_message_changes_nothing_and_the_module_keeps_running(string json)
    {
        using var f = new MainSceneFixture();
        f.SendFromHost(json);
        // Extra frames give any delayed effect of the bad message time to show before the checks.
        f.T.Step(3);

        Assert.Null(f.CurrentStateName);
        Assert.Equal(("", "", "English"), (f.AppData.LocaleData.CountryCode, f.AppData.LocaleData.ContentID, f.World.Localization.CurrentLanguage));
        Assert.Equal(ScreenInfo.SystemSetting, f.World.Screen.SleepTimeout);
        Assert.Empty(f.T.Lines(LogLevel.Exception));
        Assert.False(f.World.HasQuit);

        // A valid start afterwards shows that the bridge and the controller are both still
        // listening.
        f.SendFromHost(MainSceneFixture.StartMessage("ru", "1"));
        Assert.Equal(("Landing", "Russian"), (f.CurrentStateName, f.World.Localization.CurrentLanguage));
    }

    [Fact]
    public void The_first_close_resets_and_returns_to_init_and_the_init_handler_makes_the_second_close_quit()
    {
        using var f = new MainSceneFixture();
        f.SendFromHost(MainSceneFixture.StartMessage("fr", "x"));
        // Set by hand so that the reset made by the close has something to clear.
        f.AppData.MenuData.IsActive = true;

        f.Controller.CloseKiosk();

        Assert.Equal("Init", f.CurrentStateName);
        Assert.False(f.AppData.MenuData.IsActive);
        // Quitting must not have happened yet: the first close only changes the state, and the
        // handler for Init runs in the following frame.
        Assert.False(f.World.HasQuit);
        // In this frame the Init handler closes again, and since Init is now current, that second
        // close quits.
        f.T.Step();
        Assert.True(f.World.HasQuit);
    }

    [Fact]
    public void Close_while_already_in_init_quits_at_once()
    {
        using var f = new MainSceneFixture();
        // Init is entered directly and no frame runs before the close, so the quit comes from this
        // CloseKiosk call and not from the Init handler.
        f.Machine.ChangeToState(f.Init);
        f.Controller.CloseKiosk();
        Assert.True(f.World.HasQuit);
    }

    [Fact]
    public void Without_the_bridge_the_second_close_does_not_quit()
    {
        using var f = new MainSceneFixture();
        // With its bridge object destroyed and a frame run, the singleton returns null from then
        // on, so the controller has nothing to pass the quit to.
        f.World.Destroy(f.World.FindObjectByName(MainScene.BRIDGE_OBJECT_NAME));
        f.T.Step();
        f.Machine.ChangeToState(f.Init);

        f.Controller.CloseKiosk();

        Assert.False(f.World.HasQuit);
        // The warning shows that the close did ask for the bridge, and did not merely skip the
        // quit.
        Assert.Contains(f.T.Lines(LogLevel.Warning), l => l.StartsWith("[Singleton] Instance", StringComparison.Ordinal));
    }

    [Fact]
    public void Values_that_live_for_the_process_survive_a_close_and_a_new_start()
    {
        using var t = TestWorld.Create();
        var init = DataAsset.Create<State>("Init");
        var landing = DataAsset.Create<State>("Landing");
        // The machine is built by hand with two states and no Init handler, so the close stops in
        // Init and a second start can follow in the same process. The states are added before
        // Load.
        var machine = new AppStateMachine { Name = "Machine" };
        machine.states.AddRange([init, landing]);
        machine.Load();
        var o = new SceneObject("AppController");
        var controller = o.AddComponent<MainController>();
        (controller.stateMachine, controller.appInitState, controller.appLandingState) = (machine, init, landing);
        t.Scene.Add(o);
        var data = controller.AppData;

        controller.StartApp("fr", "x");
        data.AnalyticsData.FinalRetries = 1;
        data.AnalyticsData.DemoRouteClicked = "1";
        data.DemoData.CurrentStep = 7;
        data.DemoData.SavedCurrentStep = 7;
        data.SubtitlesData.IsActive = true;
        controller.CloseKiosk();
        Assert.True(machine.IsCurrentState(init));
        controller.StartApp("ru", "y");

        Assert.True(machine.IsCurrentState(landing));
        // Of the values set above only CurrentStep goes back, from 7 to 0. SavedCurrentStep keeps
        // its 7, and the retries, the clicked route and the subtitles flag also survive the close
        // and the new start.
        Assert.Equal((1, "1", 0, 7, true), (data.AnalyticsData.FinalRetries, data.AnalyticsData.DemoRouteClicked, data.DemoData.CurrentStep, data.DemoData.SavedCurrentStep, data.SubtitlesData.IsActive));
        Assert.Equal(("ru", "y"), (data.LocaleData.CountryCode, data.LocaleData.ContentID));
    }

    [Fact]
    public void The_closed_notice_changes_no_state()
    {
        using var f = new MainSceneFixture();
        f.SendFromHost(MainSceneFixture.StartMessage("fr", "x"));
        f.SendFromHost("""{"action":"onKioskClosed"}""");
        f.T.Step();
        Assert.Equal("Landing", f.CurrentStateName);
        Assert.False(f.World.HasQuit);
        // The raw text is the last info line, so the notice is received and nothing is logged
        // after it.
        Assert.Equal("OnNativeMessage jsonString {\"action\":\"onKioskClosed\"}", f.T.Lines(LogLevel.Info)[^1]);
    }

    [Fact]
    public void A_destroyed_controller_no_longer_answers_the_bridge()
    {
        using var f = new MainSceneFixture();
        // The bridge's start event is static, so a controller that stayed subscribed after its
        // destruction would still run StartApp and log it.
        f.World.Destroy(f.Controller.SceneObject);
        f.T.Step();
        f.SendFromHost(MainSceneFixture.StartMessage("fr", "x"));
        Assert.Null(f.CurrentStateName);
        Assert.DoesNotContain(f.T.Lines(LogLevel.Info), l => l.StartsWith("StartApp", StringComparison.Ordinal));
    }

    [Fact]
    public void The_main_scene_reaches_the_host_through_the_bridge_it_holds()
    {
        using var f = new MainSceneFixture();
        f.T.Step();
        Assert.Same(f.World.FindObjectByName(MainScene.BRIDGE_OBJECT_NAME)!.GetComponent<NativeBridge>(), NativeBridge.Instance);
        // An empty persistent scene shows that Instance found the component in the main scene and
        // did not create an object of its own.
        Assert.Empty(f.World.PersistentScene.Roots);

        // The call starts in the analytics data, so this covers the whole path from the data
        // through the bridge to the recording host.
        f.AppData.AnalyticsData.ShowCertificate();

        Assert.Equal([new HostCall(HostCallKind.Instance, "ShowCertificate", "{\"certificate\":\"pass\"}")], f.Host.Calls);
    }
}
