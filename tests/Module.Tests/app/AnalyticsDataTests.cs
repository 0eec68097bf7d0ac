/*
 * Pins down the text that AnalyticsData hands to the native host, and the format of its time
 * stamps. WithHost registers a recording host class under the bridge's name in a fresh test world;
 * a send then goes through NativeBridge and ends up in host.Calls, where method and argument are
 * compared as plain strings. The host must be registered before anything is sent, and the world
 * must be disposed by the test. The time stamp tests need no world, just a fixed clock and a
 * changed culture.
 */
using System.Globalization;
using Careloom.Platform;
using Careloom.Platform.Host;
using Careloom.Platform.Logging;
using Careloom.Testing;
using Quenmark.Careloom.Analytics;
using Quenmark.Careloom.Native;

namespace Careloom.Module.Tests.App;

public class AnalyticsDataTests
{
    /// <summary>
    /// Gives the same instant at each reading, so the stamp can be compared with a literal.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : IClock
    {
        public DateTimeOffset Now { get; } = now;
    }

    /// <summary>
    /// The caller disposes the world; the host only collects calls and is read after the sends.
    /// </summary>
    private static (TestWorld World, RecordingHostClass Host) WithHost()
    {
        var t = TestWorld.Create();
        var host = new RecordingHostClass();
        t.World.HostClasses.Register(NativeBridge.ANDROIDS_KIOSK_BRIDGE, host);
        return (t, host);
    }

    /// <summary>
    /// Pairs a send with the exact text expected. Numbers travel as strings, a null attempt list
    /// becomes an empty array, and null strings become empty ones. Arabic letters and guillemets
    /// stay unescaped while the double quote gets a backslash. SendTrackingEvent passes its text on
    /// untouched, even when it is not JSON.
    /// </summary>
    public static TheoryData<Action<AnalyticsData>, string> Payloads => new()
    {
        {
            a => a.SendPreAssessmentAnalytics(3, 4, 5, []),
            """{"pre_assessment":{"donning":"3","doffing":"4","quiz":"5","attempts":[]}}"""
        },
        {
            a => a.SendPreAssessmentAnalytics(0, -1, 12, null),
            """{"pre_assessment":{"donning":"0","doffing":"-1","quiz":"12","attempts":[]}}"""
        },
        {
            a => a.SendPreAssessmentAnalytics(1, 2, 3,
            [
                new Attempt { Q_ID = "Q7", User_Response = "B", Answer = "C" },
                new Attempt { Q_ID = null!, User_Response = "«خطأ» \"x\"", Answer = null! },
            ]),
            """{"pre_assessment":{"donning":"1","doffing":"2","quiz":"3","attempts":[{"Q_ID":"Q7","User_Response":"B","Answer":"C"},{"Q_ID":"","User_Response":"«خطأ» \"x\"","Answer":""}]}}"""
        },
        {
            a => a.SendFinalAssessmentAnalytics(6, 6, 12, 0, [new Attempt { Q_ID = "Q1", User_Response = "A", Answer = "A" }]),
            """{"post_assessment":{"donning":"6","doffing":"6","quiz":"12","retries":"0","attempts":[{"Q_ID":"Q1","User_Response":"A","Answer":"A"}]}}"""
        },
        {
            a =>
            {
                // Only three of the eight fields are set, one of them to null; the expected text
                // still lists all eight, with empty strings for the rest.
                a.DemoRouteClicked = "1";
                a.ARExperienceStart = "2021-05-04T08:15:30+00:00";
                a.DonningEnded = null!;
                a.SendExperienceAnalytics();
            },
            """{"experience_data":{"demo_route_clicked":"1","course_route_clicked":"","donning_started":"","donning_ended":"","doffing_started":"","doffing_ended":"","ar_experience_start":"2021-05-04T08:15:30+00:00","ar_experience_exit":""}}"""
        },
        {
            a => a.ShowCertificate(),
            """{"certificate":"pass"}"""
        },
        {
            a => a.SendTrackingEvent("anything { at all"),
            "anything { at all"
        },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Payloads_reach_the_host_byte_for_byte(Action<AnalyticsData> send, string expected)
    {
        var (t, host) = WithHost();
        using (t)
        {
            send(new AnalyticsData());
            var call = Assert.Single(host.Calls);
            Assert.Equal(HostCallKind.Instance, call.Kind);
            Assert.Equal(expected, call.Argument);
            // The certificate goes to a host method of its own; the other payloads share
            // OnTrackingEvent.
            Assert.Equal(expected == "{\"certificate\":\"pass\"}" ? "ShowCertificate" : "OnTrackingEvent", call.Method);
        }
    }

    [Fact]
    public void Final_assessments_carry_the_retry_count_the_results_screen_passes_and_the_text_is_complete_on_return()
    {
        var (t, host) = WithHost();
        using (t)
        {
            var analytics = new AnalyticsData();
            var attempts = new List<Attempt> { new() { Q_ID = "Q1", User_Response = "A", Answer = "B" } };
            // The first run must report 0 retries and the second 1, since the counter is raised
            // only after the send.
            for (var run = 0; run < 2; run++)
            {
                analytics.SendFinalAssessmentAnalytics(6, 5, 10, analytics.FinalRetries, attempts);
                analytics.FinalRetries++;
                // Emptying the list right after the call shows that the payload was already built:
                // the first text must still contain Q1, and the second has no attempts.
                attempts.Clear();
            }

            Assert.Equal(
                [
                    """{"post_assessment":{"donning":"6","doffing":"5","quiz":"10","retries":"0","attempts":[{"Q_ID":"Q1","User_Response":"A","Answer":"B"}]}}""",
                    """{"post_assessment":{"donning":"6","doffing":"5","quiz":"10","retries":"1","attempts":[]}}""",
                ],
                host.Calls.Select(c => c.Argument));
        }
    }

    [Fact]
    public void After_the_bridge_is_gone_payloads_are_dropped()
    {
        var (t, host) = WithHost();
        using (t)
        {
            // Destroying takes effect when the world steps, so the sends come after the step. They
            // must not throw, and the two of them leave two warnings in the log.
            t.World.Destroy(NativeBridge.Instance!.SceneObject);
            t.Step();
            var analytics = new AnalyticsData();
            analytics.SendExperienceAnalytics();
            analytics.ShowCertificate();
            Assert.Empty(host.Calls);
            Assert.Equal(2, t.Lines(LogLevel.Warning).Count);
        }
    }

    /// <summary>
    /// The offset is converted and not just relabelled: 20:00:05 at -05:00 on 31 December becomes
    /// 01:00:05 on 1 January of the next year. The named cultures have other calendars or
    /// separators, which would change the digits if the stamp were formatted with the current
    /// culture.
    /// </summary>
    [Theory]
    [InlineData("2021-05-04T10:15:30+02:00", "", "2021-05-04T08:15:30+00:00")]
    [InlineData("2021-05-04T01:15:30+02:00", "", "2021-05-03T23:15:30+00:00")]
    [InlineData("2021-12-31T20:00:05-05:00", "", "2022-01-01T01:00:05+00:00")]
    [InlineData("2021-05-04T08:15:30+00:00", "", "2021-05-04T08:15:30+00:00")]
    [InlineData("2021-05-04T10:15:30+02:00", "th-TH", "2021-05-04T08:15:30+00:00")] // Buddhist calendar
    [InlineData("2021-05-04T10:15:30+02:00", "ar-SA", "2021-05-04T08:15:30+00:00")] // Um Al-Qura calendar
    [InlineData("2021-05-04T10:15:30+02:00", "fa-IR", "2021-05-04T08:15:30+00:00")] // Persian calendar
    [InlineData("2021-05-04T10:15:30+02:00", "fi-FI", "2021-05-04T08:15:30+00:00")] // "." as time separator
    public void Time_stamps_are_UTC_digits_with_a_zero_offset_in_any_culture(string localTime, string culture, string expected)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            // Parsed with the invariant culture, so the culture under test can affect only the
            // stamp.
            var analytics = new AnalyticsData { Clock = new FixedClock(DateTimeOffset.Parse(localTime, CultureInfo.InvariantCulture)) };
            var stamp = analytics.GetTimeStamp();
            Assert.Equal(expected, stamp);
            // The text names the same instant as the clock reading.
            Assert.Equal(analytics.Clock.Now, DateTimeOffset.Parse(stamp, CultureInfo.InvariantCulture));
        }
        finally
        {
            // The culture belongs to the running thread and would otherwise leak into later tests.
            CultureInfo.CurrentCulture = before;
        }
    }
}
