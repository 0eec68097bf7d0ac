/*
 * Tests the bridge through which a class registered by the host under a name is opened as a handle
 * and called, either statically or through an object read from a static field. A
 * RecordingHostClass plays the host and keeps the calls it receives, so a test can compare them
 * with what was sent. OpenHandleCount shows whether the handles were given back.
 */
using Careloom.Platform.Host;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Host;

public class HostBridgeTests
{
    private const string ClassName = "com.company.product.OverrideKioskActivity";

    [Fact]
    public void Static_and_instance_calls_reach_the_registered_class_in_order_and_release_the_handle()
    {
        using var t = TestWorld.Create();
        var host = new RecordingHostClass();
        t.World.HostClasses.Register(ClassName, host);

        // The inner block releases the handle before the asserts, so the count falls from 1 to 0
        // while the world is still alive.
        using (var handle = t.World.HostClasses.Open(ClassName))
        {
            Assert.Equal(1, t.World.HostClasses.OpenHandleCount);
            handle.CallStatic("onKioskMessage", "{\"a\":1}");
            handle.GetStaticObjectField("instance").Call("OnTrackingEvent", "payload");
        }

        Assert.Equal(
            [new HostCall(HostCallKind.Static, "onKioskMessage", "{\"a\":1}"), new HostCall(HostCallKind.Instance, "OnTrackingEvent", "payload")],
            host.Calls);
        Assert.Equal(0, t.World.HostClasses.OpenHandleCount);
    }

    [Fact]
    public void Opening_a_class_no_host_registered_throws_and_opens_nothing()
    {
        using var t = TestWorld.Create();
        var e = Assert.Throws<HostBridgeException>(() => t.World.HostClasses.Open(ClassName));
        Assert.Contains(ClassName, e.Message, StringComparison.Ordinal);
        Assert.Equal(0, t.World.HostClasses.OpenHandleCount);
    }

    [Fact]
    public void A_missing_static_field_and_a_failing_host_method_throw_while_the_handle_stays_releasable()
    {
        using var t = TestWorld.Create();
        var host = new RecordingHostClass();
        // The text given here must come back unchanged as the exception's message.
        host.FailCallsTo("ShowCertificate", "activity is gone");
        t.World.HostClasses.Register(ClassName, host);

        var handle = t.World.HostClasses.Open(ClassName);
        Assert.Throws<HostBridgeException>(() => handle.GetStaticObjectField("missing"));
        var failure = Assert.Throws<HostBridgeException>(() => handle.GetStaticObjectField("instance").Call("ShowCertificate", "x"));
        Assert.Equal("activity is gone", failure.Message);
        handle.Dispose();
        // The second Dispose must not count the handle down again: the count ends at 0.
        handle.Dispose();

        Assert.Equal(0, t.World.HostClasses.OpenHandleCount);
        // The failing call still reached the host and was recorded, while the lookup of the
        // missing field left no entry.
        Assert.Equal([new HostCall(HostCallKind.Instance, "ShowCertificate", "x")], host.Calls);
    }

    [Fact]
    public void A_released_handle_and_its_objects_refuse_further_calls()
    {
        using var t = TestWorld.Create();
        var host = new RecordingHostClass();
        t.World.HostClasses.Register(ClassName, host);
        var handle = t.World.HostClasses.Open(ClassName);
        // Fetched while the handle is open, to show that the object stops working together with
        // its handle.
        var instance = handle.GetStaticObjectField("instance");
        handle.Dispose();

        Assert.Throws<ObjectDisposedException>(() => handle.CallStatic("onKioskMessage", "x"));
        Assert.Throws<ObjectDisposedException>(() => instance.Call("OnTrackingEvent", "x"));
        Assert.Empty(host.Calls);
    }
}
