/*
 * Exercises NativeBridge in both directions. Incoming text goes to OnNativeMessage, which reads it
 * as JSON, logs it and raises a static event for a known action, and the nested Listeners class
 * records those events as short strings. Outgoing methods look up the host class registered under
 * ANDROIDS_KIOSK_BRIDGE and call it with one string, which RecordingHostClass captures. Each test
 * creates its TestWorld before it touches NativeBridge.Instance, because the instance belongs to
 * the current world. Failures on either side must end as log lines and never reach the caller.
 */
using Careloom.Platform;
using Careloom.Platform.Host;
using Careloom.Platform.Logging;
using Careloom.Testing;
using Quenmark.Careloom.Native;

namespace Careloom.Module.Tests.App;

public class NativeBridgeTests
{
    /// <summary>
    /// Subscribes to both static events and turns each call into text. The delegates are kept in
    /// fields so that Dispose removes the same ones it added. Declared after the world in a test,
    /// it is disposed first, while that world still exists.
    /// </summary>
    private sealed class Listeners : IDisposable
    {
        public readonly List<string> Events = [];
        private readonly NativeBridge.StartMethodCalled onStart;
        private readonly NativeBridge.KioskClosedEventCalled onClosed;

        public Listeners()
        {
            // A null argument is written as "null", so a missing field can be told apart from an
            // empty string, which would give "start(,x)".
            onStart = (language, contentId) => Events.Add($"start({language ?? "null"},{contentId ?? "null"})");
            onClosed = () => Events.Add("closed");
            NativeBridge.OnStartMethodCalled += onStart;
            NativeBridge.OnKioskClosedEventCalled += onClosed;
        }

        public void Dispose()
        {
            NativeBridge.OnStartMethodCalled -= onStart;
            NativeBridge.OnKioskClosedEventCalled -= onClosed;
        }
    }

    /// <summary>
    /// Property order and extra properties do not matter, and a missing or null field reaches the
    /// listener as null. The action is compared with case, so "Start" is unknown. An action that is
    /// not text also counts as unknown and is not an error, unlike a wrongly typed language or
    /// content id.
    /// </summary>
    [Theory]
    [InlineData("""{"action":"start","language":"ru","contentId":"42"}""", "start(ru,42)", false)]
    [InlineData("""{"contentId":"42","language":"zh-CN","action":"start","extra":[1]}""", "start(zh-CN,42)", false)]
    [InlineData("""{"action":"start","contentId":"x"}""", "start(null,x)", false)]
    [InlineData("""{"action":"start","language":null}""", "start(null,null)", false)]
    [InlineData("""{"action":"onKioskClosed"}""", "closed", false)]
    [InlineData("""{"action":"Start","language":"ru","contentId":"42"}""", null, true)]
    [InlineData("""{"action":"stop"}""", null, true)]
    [InlineData("""{"language":"ru"}""", null, true)]
    [InlineData("""{"action":5}""", null, true)]
    [InlineData("""{"action":["start"]}""", null, true)]
    public void Host_messages_raise_the_matching_event_and_log_the_raw_text(string json, string? expectedEvent, bool unknown)
    {
        using var t = TestWorld.Create();
        using var listeners = new Listeners();

        NativeBridge.Instance!.OnNativeMessage(json);

        Assert.Equal(expectedEvent is null ? [] : [expectedEvent], listeners.Events);
        // An unknown action adds a second info line after the raw text, while a handled one logs
        // the raw text alone.
        string[] info = unknown ? ["OnNativeMessage jsonString " + json, "Unknown action "] : ["OnNativeMessage jsonString " + json];
        Assert.Equal(info, t.Lines(LogLevel.Info));
        Assert.Empty(t.Lines(LogLevel.Error));
    }

    public static TheoryData<string, string, bool> BadMessages => new()
    {
        { "not json", "not valid JSON", false },
        { "", "not valid JSON", false },
        { "[1,2]", "not a JSON object", false },
        { "\"start\"", "not a JSON object", false },
        { """{"action":"start","language":5,"contentId":"x"}""", "\"language\" is not a string", true },
        { """{"action":"start","language":"fr","contentId":{"id":1}}""", "\"contentId\" is not a string", true },
        { """{"action":"start","language":"fr","contentId":"x"}""" + " trailing", "not valid JSON", false },
        { "{\"action\":\"start\",\"language\":\"fr\",\"contentId\":\"" + new string('x', 1024 * 1024) + "\"}", "longer than", false },
        { string.Concat(Enumerable.Repeat("{\"a\":", 10_000)) + "1" + new string('}', 10_000), "not valid JSON", false },
        // Escaped lone surrogates read as JSON and only fail when decoded.
        { """{"action":"\ud800"}""", "not valid text", false },
        { """{"action":"start","language":"fr\udc00","contentId":"x"}""", "not valid text", false },
        { """{"action":"start","language":"fr","contentId":"\ud83d"}""", "not valid text", false },
        { """{"\ud800":1,"action":"onKioskClosed"}""", "not valid text", false },
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public void Bad_host_messages_log_one_error_and_raise_nothing(string json, string error, bool parsed)
    {
        using var t = TestWorld.Create();
        using var listeners = new Listeners();

        NativeBridge.Instance!.OnNativeMessage(json);

        Assert.Empty(listeners.Events);
        // Assert.Single also fixes the count: one bad message gives exactly one error line.
        Assert.Contains(error, Assert.Single(t.Lines(LogLevel.Error)), StringComparison.Ordinal);
        // Only a message that is a JSON object gets its "OnNativeMessage jsonString " line.
        Assert.Equal(parsed ? 1 : 0, t.Lines(LogLevel.Info).Count);
        Assert.Empty(t.Lines(LogLevel.Exception));
    }

    [Fact]
    public void A_long_message_is_logged_cut_with_its_size_and_still_handled()
    {
        using var t = TestWorld.Create();
        using var listeners = new Listeners();
        // 60 KB of content id, with an emoji (two UTF-16 units, four UTF-8 bytes) across the cut.
        var json = "{\"action\":\"start\",\"language\":\"fr\",\"contentId\":\"" + new string('é', 976) + "\ud83d\ude00" + new string('x', 60_000) + "\"}";
        // The size in the log is in UTF-8 bytes, not characters: this message has 61,027 UTF-16
        // units but 62,005 bytes, since each "é" takes two bytes and the emoji four.
        var bytes = System.Text.Encoding.UTF8.GetByteCount(json);

        NativeBridge.Instance!.OnNativeMessage(json);

        // The text before the content id is 47 characters long and the closing quote and brace
        // take 2, so this slice is the full id. Only the log line is cut, not the value passed on.
        Assert.Equal("start(fr," + json[47..^2] + ")", Assert.Single(listeners.Events));
        var line = Assert.Single(t.Lines(LogLevel.Info));
        // 47 characters plus 976 "é" make 1023, so the emoji fills indexes 1023 and 1024. A cut
        // after 1024 units would keep half of the pair, so the expected text stops one unit
        // earlier.
        Assert.Equal("OnNativeMessage jsonString " + json[..1023] + $"… ({bytes} bytes)", line);
    }

    [Fact]
    public void A_start_message_with_no_listeners_only_logs_the_message()
    {
        using var t = TestWorld.Create();
        // The same language value of 5 is an error when someone listens. Without listeners the
        // start fields are not checked, so no error is logged.
        NativeBridge.Instance!.OnNativeMessage("""{"action":"start","language":5}""");
        Assert.Equal(["OnNativeMessage jsonString {\"action\":\"start\",\"language\":5}"], t.Lines(LogLevel.Info));
        Assert.Empty(t.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_failing_listener_is_logged_and_later_listeners_still_hear_the_start()
    {
        using var t = TestWorld.Create();
        NativeBridge.StartMethodCalled failing = (_, _) => throw new InvalidOperationException("listener broke");
        // Subscribed before the recorder, so the failure comes first in the calling order. If it
        // stopped the chain, the recorder would stay empty.
        NativeBridge.OnStartMethodCalled += failing;
        using var listeners = new Listeners();

        NativeBridge.Instance!.OnNativeMessage("""{"action":"start","language":"fr","contentId":"x"}""");

        Assert.Equal(["start(fr,x)"], listeners.Events);
        Assert.Contains("listener broke", Assert.Single(t.Lines(LogLevel.Exception)), StringComparison.Ordinal);
        NativeBridge.OnStartMethodCalled -= failing;
    }

    /// <summary>
    /// Tracking events and certificates pass their JSON unchanged to a method on the host's
    /// instance, while SendMessageToNative builds an object for the static onKioskMessage. There a
    /// null action becomes "", null data becomes an empty array and a null element becomes "".
    /// Quotes are escaped, but letters outside ASCII are sent as they are.
    /// </summary>
    public static TheoryData<Action<NativeBridge>, HostCall> Outgoing => new()
    {
        { b => b.OnTrackingEvent("{\"pre_assessment\":{}}"), new HostCall(HostCallKind.Instance, "OnTrackingEvent", "{\"pre_assessment\":{}}") },
        { b => b.ShowCertificate("{\"certificate\":\"pass\"}"), new HostCall(HostCallKind.Instance, "ShowCertificate", "{\"certificate\":\"pass\"}") },
        { b => b.SendMessageToNative("open", ["a", "b"]), new HostCall(HostCallKind.Static, "onKioskMessage", "{\"action\":\"open\",\"data\":[\"a\",\"b\"]}") },
        { b => b.SendMessageToNative(null, null), new HostCall(HostCallKind.Static, "onKioskMessage", "{\"action\":\"\",\"data\":[]}") },
        { b => b.SendMessageToNative("say", [null, "é \"q\" خ"]), new HostCall(HostCallKind.Static, "onKioskMessage", "{\"action\":\"say\",\"data\":[\"\",\"é \\\"q\\\" خ\"]}") },
    };

    [Theory]
    [MemberData(nameof(Outgoing))]
    public void Outgoing_calls_reach_the_host_class_with_one_string_and_release_it(Action<NativeBridge> send, HostCall expected)
    {
        using var t = TestWorld.Create();
        var host = new RecordingHostClass();
        t.World.HostClasses.Register(NativeBridge.ANDROIDS_KIOSK_BRIDGE, host);

        send(NativeBridge.Instance!);

        Assert.Equal([expected], host.Calls);
        // Handles opened to reach the host class must all be closed again when the call returns.
        Assert.Equal(0, t.World.HostClasses.OpenHandleCount);
        Assert.Empty(t.Lines(LogLevel.Exception));
    }

    /// <summary>
    /// Runs each outgoing call against two failures, each in its own world so that the log starts
    /// empty: first with no host class registered, then with a host method that throws.
    /// </summary>
    [Theory]
    [MemberData(nameof(Outgoing))]
    public void Outgoing_calls_without_a_host_or_failing_on_the_host_side_log_one_exception_and_return(Action<NativeBridge> send, HostCall expected)
    {
        using (var t = TestWorld.Create())
        {
            send(NativeBridge.Instance!);
            Assert.Contains(NativeBridge.ANDROIDS_KIOSK_BRIDGE, Assert.Single(t.Lines(LogLevel.Exception)), StringComparison.Ordinal);
        }
        using (var t = TestWorld.Create())
        {
            var host = new RecordingHostClass();
            // Only the method this row uses is made to fail, so the error has to come from that
            // call.
            host.FailCallsTo(expected.Method, "activity crashed");
            t.World.HostClasses.Register(NativeBridge.ANDROIDS_KIOSK_BRIDGE, host);
            send(NativeBridge.Instance!);
            Assert.Contains("activity crashed", Assert.Single(t.Lines(LogLevel.Exception)), StringComparison.Ordinal);
            // The handles are released on the failing path too.
            Assert.Equal(0, t.World.HostClasses.OpenHandleCount);
        }
    }

    [Fact]
    public void An_instance_call_to_a_host_class_without_the_instance_field_logs_one_exception()
    {
        using var t = TestWorld.Create();
        // This host keeps its object in a field named "current", so the lookup of "instance" fails
        // before any method is called, and the list of calls stays empty.
        var host = new RecordingHostClass(instanceFieldName: "current");
        t.World.HostClasses.Register(NativeBridge.ANDROIDS_KIOSK_BRIDGE, host);
        NativeBridge.Instance!.OnTrackingEvent("{}");
        Assert.Contains("static field 'instance'", Assert.Single(t.Lines(LogLevel.Exception)), StringComparison.Ordinal);
        Assert.Empty(host.Calls);
        Assert.Equal(0, t.World.HostClasses.OpenHandleCount);
    }

    [Fact]
    public void CloseKiosk_quits_the_engine()
    {
        using var t = TestWorld.Create();
        var quit = false;
        // Both signs are checked, the event raised for subscribers and the flag kept on the world.
        t.World.QuitRequested += () => quit = true;
        NativeBridge.Instance!.CloseKiosk();
        Assert.True(quit && t.World.HasQuit);
    }
}
