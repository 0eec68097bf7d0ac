using System.Globalization;
using Careloom.Platform;
using Quenmark.Careloom.Native;
using Quenmark.Careloom.Utils;

namespace Quenmark.Careloom.Analytics;

/// <summary>
/// Collects the experience values of the run and sends the learning payloads and the certificate request to the
/// host. Nothing here is reset when the module closes.
/// </summary>
public class AnalyticsData
{
    /// <summary>The only certificate request there is.</summary>
    public const string CERTIFICATE_PASS = "{\"certificate\":\"pass\"}";

    /// <summary>Final-assessment payloads already sent in this process.</summary>
    public int FinalRetries;

    public string DemoRouteClicked = "";
    public string CourseRouteClicked = "";
    public string DonningStarted = "";
    public string DonningEnded = "";
    public string DoffingStarted = "";
    public string DoffingEnded = "";
    public string ARExperienceStart = "";
    public string ARExperienceExit = "";

    /// <summary>The wall clock the time stamps read; tests set a fixed one.</summary>
    public IClock Clock { get; set; } = SystemClock.Instance;

    /// <summary>Sends the pre-assessment counts and the caller's attempts list.</summary>
    public void SendPreAssessmentAnalytics(int _donning, int _doffing, int _quiz, List<Attempt>? _attempts)
    {
        var payload = new PreAssessmentData
        {
            pre_assessment = new PreAssessmentData.Data
            {
                donning = Text(_donning),
                doffing = Text(_doffing),
                quiz = Text(_quiz),
                attempts = _attempts,
            },
        };
        SendTrackingEvent(JsonRecordWriter.Write(payload));
    }

    /// <summary>Sends the final-assessment counts, the retry number and the caller's attempts list.</summary>
    public void SendFinalAssessmentAnalytics(int _donning, int _doffing, int _quiz, int _retries, List<Attempt>? _attempts)
    {
        var payload = new PostAssessmentData
        {
            post_assessment = new PostAssessmentData.Data
            {
                donning = Text(_donning),
                doffing = Text(_doffing),
                quiz = Text(_quiz),
                retries = Text(_retries),
                attempts = _attempts,
            },
        };
        SendTrackingEvent(JsonRecordWriter.Write(payload));
    }

    /// <summary>Sends the route flags and time stamps of the run.</summary>
    public void SendExperienceAnalytics()
    {
        var payload = new ExperienceData
        {
            experience_data = new ExperienceData.Data
            {
                demo_route_clicked = DemoRouteClicked,
                course_route_clicked = CourseRouteClicked,
                donning_started = DonningStarted,
                donning_ended = DonningEnded,
                doffing_started = DoffingStarted,
                doffing_ended = DoffingEnded,
                ar_experience_start = ARExperienceStart,
                ar_experience_exit = ARExperienceExit,
            },
        };
        SendTrackingEvent(JsonRecordWriter.Write(payload));
    }

    /// <summary>Asks the host to show the completion certificate.</summary>
    public void ShowCertificate()
    {
        var bridge = NativeBridge.Instance;
        if (bridge.Exists())
            bridge.ShowCertificate(CERTIFICATE_PASS);
    }

    /// <summary>Passes any text to the host unchanged; dropped once the bridge is gone.</summary>
    public void SendTrackingEvent(string jsonString)
    {
        var bridge = NativeBridge.Instance;
        if (bridge.Exists())
            bridge.OnTrackingEvent(jsonString);
    }

    /// <summary>
    /// The current time as UTC digits with the suffix "+00:00", in the invariant culture: 2021-05-04T08:15:30+00:00.
    /// The suffix names the offset of the digits, so the text is one exact instant on any device.
    /// </summary>
    public string GetTimeStamp() =>
        Clock.Now.ToUniversalTime().ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss'+00:00'", CultureInfo.InvariantCulture);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
