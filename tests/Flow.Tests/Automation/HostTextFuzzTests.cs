/*
 * Feeds generated host texts through the same steps that automation uses and compares the program
 * with a small model of the protocol. Generate produces a text, StepParser and HeadlessRunner
 * deliver it, and IsValidStart decides independently whether the state and locale should change.
 * The model carries its expected values from one text to the next, so a wrongly accepted message
 * is noticed at once. A second test floods the log capture and checks its line and byte limits,
 * its dropped count and the shortening of long messages.
 */
using System.Text;
using System.Text.Json;
using Careloom.Desktop.Automation;
using Careloom.Desktop.CommandLine;
using Careloom.Platform;
using Careloom.Platform.Logging;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.Native;

namespace Careloom.Flow.Tests.Automation;

/// <summary>Random and mutated host texts through hostText steps: nothing crashes, and only real start messages change anything.</summary>
public class HostTextFuzzTests
{
    private const int Texts = 10_000;

    /// <summary>
    /// Half of these are valid starts and half are not: wrong action, no action, an array as root,
    /// or an array as language. Mutation therefore begins close to the border from both sides.
    /// </summary>
    private static readonly string[] Seeds =
    [
        """{"action":"start","language":"fr","contentId":"42"}""",
        """{"action":"start","language":"ru"}""",
        """{"action":"start","contentId":null,"language":"ar"}""",
        """{"action":"onKioskClosed"}""",
        """{"action":"stop","language":"fr","contentId":"1"}""",
        """{"language":"fr","contentId":"1"}""",
        """[{"action":"start"}]""",
        """{"action":"start","language":["fr"],"contentId":"x"}""",
        """{"action":"start","language":"zh-CN","contentId":"Ω é ✓ 😀"}""",
        """ { "action" : "start" , "language" : "es-US" , "contentId" : "" } """,
    ];

    /// <summary>
    /// JSON punctuation and number characters make edits hit the syntax often. Raw control
    /// characters are illegal inside JSON strings, while the accented and other letters can change
    /// a value and leave it valid.
    /// </summary>
    private static readonly string Pool = "{}[]\":,\\ \t\n\r0123456789-+.eEtrufalsn" + "abcdefghijklmnopqrstuvwxyz" + "ÀéΩжع中✓\u0000\u0001\u001f\u2028";

    [Fact]
    public void Ten_thousand_random_and_mutated_host_texts_crash_nothing_and_only_valid_starts_change_state()
    {
        using var output = new StringWriter();
        var options = new RunOptions { Headless = true, DataFolder = Path.Combine(Path.GetTempPath(), "careloom-fuzz-" + Guid.NewGuid().ToString("N")) };
        // No test screen and no output are needed: the checks read the world and the log capture
        // directly.
        using var run = ModuleRun.Start(options, new ProgramParts(), new ProgramOutput(TextWriter.Null, TextWriter.Null), simulatedClock: true)!;
        var driver = new HeadlessDriver(run.World, HeadlessRunner.FrameTime);
        var session = new AutomationSession(run, null, null);
        driver.Step();
        // This reference is kept for the whole loop, so the checks rely on a start updating the
        // same LocaleData object rather than replacing it.
        var locale = run.World.FindFirst<MainController>()!.AppData.LocaleData;
        // The fixed seed repeats the same sequence of texts, so the index in a failure message
        // leads back to the same text.
        var random = new Random(20250106);
        // The model's state before any start: no flow state and an empty locale. Just a valid
        // start replaces it; a "stop", for example, must leave it as it was.
        var expected = (State: (string?)null, Country: "", Content: "");
        var starts = 0;

        for (var i = 0; i < Texts; i++)
        {
            var text = Generate(random);
            // Serializing the text as a JSON string keeps the step line itself valid whatever the
            // text holds, so the parser must accept it and the bridge gets the odd content.
            var line = "{\"hostText\":" + JsonSerializer.Serialize(text) + "}";
            Assert.True(StepParser.TryParse(line, i + 1, out var step, out var error), error);
            var execution = HeadlessRunner.RunStep(session, driver, step!);

            // A text the bridge rejects must still give a successful step; bad input is not a
            // failed step.
            Assert.True(execution.Result.Ok, $"text {i}: {execution.Answer}");
            // A split surrogate pair cannot travel in a JSON line: the bridge gets U+FFFD in its place.
            var delivered = ((HostStep)step!).Text;
            if (IsValidStart(delivered, out var language, out var contentId))
            {
                // Null and absent values are expected to arrive as empty strings, so the locale of
                // an earlier start must not linger.
                expected = ("Landing", language ?? "", contentId ?? "");
                starts++;
            }
            var actual = (AutomationSession.CurrentStateName(), locale.CountryCode, locale.ContentID);
            Assert.True(expected == actual, $"text {i} {JsonSerializer.Serialize(delivered)}: expected {expected}, got {actual}");
        }

        Assert.False(run.World.HasQuit);
        // Catches exceptions that were handled and logged, which the step results alone might not
        // show.
        Assert.Empty(run.LogCapture.Texts(LogLevel.Exception));
        // Guards the test itself: with no valid start, or with more than 5,000, one side of the
        // model would hardly be exercised.
        Assert.InRange(starts, 1, Texts / 2);
        Directory.Delete(options.DataFolder, recursive: true);
    }

    [Fact]
    public void A_flood_of_host_messages_keeps_the_log_capture_within_its_limits()
    {
        var options = new RunOptions { Headless = true, DataFolder = Path.Combine(Path.GetTempPath(), "careloom-flood-" + Guid.NewGuid().ToString("N")) };
        using var run = ModuleRun.Start(options, new ProgramParts(), new ProgramOutput(TextWriter.Null, TextWriter.Null), simulatedClock: true)!;
        var driver = new HeadlessDriver(run.World, HeadlessRunner.FrameTime);
        var session = new AutomationSession(run, null, null);
        // 60,027 characters, all ASCII, so the character count equals the byte count that the
        // shortened log line reports.
        var large = "{\"action\":\"stop\",\"data\":\"" + new string('x', 60_000) + "\"}";

        // Sends 2,000 messages more than the capture may hold lines. With at least one line logged
        // for each, at least 2,000 must be dropped. Every hundredth message is large, to press on
        // the byte limit as well.
        for (var i = 0; i < ModuleRun.LOG_CAPTURE_LINES + 2_000; i++)
            Run(i % 100 == 0 ? "{\"hostText\":" + JsonSerializer.Serialize(large) + "}" : "{\"hostText\":\"not json\"}");
        var answer = Run("""{"query":"log"}""");

        var entries = run.LogCapture.Entries;
        Assert.InRange(entries.Count, 1, ModuleRun.LOG_CAPTURE_LINES);
        // Text is counted as UTF-16, two bytes per character. The lower bound of 1 rules out a
        // capture that meets its limits by being empty.
        Assert.InRange(entries.Sum(e => (long)e.Text.Length * sizeof(char)), 1, ModuleRun.LOG_CAPTURE_BYTES);
        Assert.True(run.LogCapture.DroppedCount >= 2_000, $"dropped {run.LogCapture.DroppedCount}");
        // A large message's line is cut, with its size.
        Assert.Contains(entries, e => e.Text.StartsWith("OnNativeMessage jsonString ", StringComparison.Ordinal)
            && e.Text.Length < NativeBridge.MAX_LOGGED_LENGTH + 60 && e.Text.EndsWith($"… ({large.Length} bytes)", StringComparison.Ordinal));
        using var reply = JsonDocument.Parse(answer);
        // The answer and the capture are compared after the query, so a line captured once the
        // answer was built would make the counts differ.
        Assert.Equal(run.LogCapture.DroppedCount, reply.RootElement.GetProperty("dropped").GetInt64());
        Assert.Equal(entries.Count, reply.RootElement.GetProperty("lines").GetArrayLength());
        Directory.Delete(options.DataFolder, recursive: true);

        string Run(string line)
        {
            Assert.True(StepParser.TryParse(line, 1, out var step, out var error), error);
            return HeadlessRunner.RunStep(session, driver, step!).Answer;
        }
    }

    // What the host protocol accepts as a start: a JSON object of modest size and depth whose "action" is "start",
    // with "language" and "contentId" each a string, null or absent.
    private static bool IsValidStart(string text, out string? language, out string? contentId)
    {
        language = contentId = null;
        // A text of exactly the maximum length is still allowed; the length is in characters, not
        // bytes.
        if (text.Length > NativeBridge.MAX_MESSAGE_LENGTH)
            return false;
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 32 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return false;
            // Reading a name decodes its escapes, so a lone surrogate in any property name throws
            // here and rejects the message, even if that property is not used.
            foreach (var property in root.EnumerateObject())
                _ = property.Name;
            // With duplicate names the last one counts: {"action":"start","action":null} is not a
            // start. The comparison is case-sensitive, so "Start" fails too.
            if (!root.TryGetProperty("action", out var action)
                || action.ValueKind != JsonValueKind.String || action.GetString() != "start")
                return false;
            return TryText(root, "language", out language) && TryText(root, "contentId", out contentId);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: an escaped lone surrogate, which is not text.
            return false;
        }
    }

    private static bool TryText(JsonElement root, string key, out string? value)
    {
        value = null;
        // Absent and null both succeed with a null value; a number such as 7 fails below.
        if (!root.TryGetProperty(key, out var element) || element.ValueKind == JsonValueKind.Null)
            return true;
        value = element.ValueKind == JsonValueKind.String ? element.GetString() : null;
        return element.ValueKind == JsonValueKind.String;
    }

    /// <summary>
    /// A failed guard falls through to Mutate, so most texts are edited seeds. Deep comes up about
    /// once in 500 texts and the oversized start about once in 2,000, roughly 20 and 5 per run. Its
    /// contentId alone fills the maximum length, so the whole message exceeds it.
    /// </summary>
    private static string Generate(Random random) => random.Next(10) switch
    {
        0 => RandomText(random, random.Next(0, 40)),
        1 => Structured(random),
        2 when random.Next(50) == 0 => Deep(random.Next(20, 60)),
        3 when random.Next(200) == 0 => "{\"action\":\"start\",\"language\":\"fr\",\"contentId\":\"" + new string('x', NativeBridge.MAX_MESSAGE_LENGTH) + "\"}",
        _ => Mutate(random, Seeds[random.Next(Seeds.Length)], 1 + random.Next(4)),
    };

    private static string RandomText(Random random, int length)
    {
        var builder = new StringBuilder(length);
        for (var i = 0; i < length; i++)
            builder.Append(Pool[random.Next(Pool.Length)]);
        return builder.ToString();
    }

    private static string Structured(Random random)
    {
        string[] actions = ["\"start\"", "\"Start\"", "\"onKioskClosed\"", "\"\"", "null", "1", "[\"start\"]", "{\"a\":1}"];
        // The last two groups of escapes are lone surrogates: they parse as JSON and throw only
        // when read as text.
        string[] values = ["\"fr\"", "\"\"", "null", "7", "true", "[]", "{}", "\"ru\"", "\"a\\\"b\"", "\"\\u00e9\"", "\"fr\\ud800\"", "\"\\udc00\""];
        var parts = new List<string>();
        if (random.Next(5) > 0)
            parts.Add("\"action\":" + actions[random.Next(actions.Length)]);
        if (random.Next(3) > 0)
            parts.Add("\"language\":" + values[random.Next(values.Length)]);
        if (random.Next(3) > 0)
            parts.Add("\"contentId\":" + values[random.Next(values.Length)]);
        // Sometimes adds a second action; the shuffle below then decides which one comes last and
        // counts.
        if (random.Next(4) == 0)
            parts.Add("\"action\":" + actions[random.Next(actions.Length)]);
        return "{" + string.Join(",", parts.OrderBy(_ => random.Next())) + "}";
    }

    /// <summary>
    /// The brackets balance, so depth alone decides. The outer object is one level: 31 brackets
    /// make 32 levels and pass, 32 make 33 and fail.
    /// </summary>
    private static string Deep(int depth) =>
        """{"action":"start","language":"fr","contentId":"x","n":""" + new string('[', depth) + new string(']', depth) + "}";

    private static string Mutate(Random random, string seed, int edits)
    {
        var text = new StringBuilder(seed);
        // Stops once the text is empty, which a cut at position 0 can cause, because there is no
        // character left to edit.
        for (var e = 0; e < edits && text.Length > 0; e++)
        {
            var at = random.Next(text.Length);
            switch (random.Next(6))
            {
                case 0:
                    // The removal is clipped to the end: at position 8 of 10 characters it takes
                    // two at most.
                    text.Remove(at, Math.Min(1 + random.Next(4), text.Length - at));
                    break;
                case 1:
                    text.Insert(at, Pool[random.Next(Pool.Length)]);
                    break;
                case 2:
                    text[at] = Pool[random.Next(Pool.Length)];
                    break;
                case 3:
                    var length = Math.Min(1 + random.Next(8), text.Length - at);
                    text.Insert(at, text.ToString(at, length));
                    break;
                case 4:
                    text.Length = at;
                    break;
                default:
                    // The emoji is two chars, so a later edit can split it into a lone surrogate.
                    // The other choice inserts a six-character escape for a quote, which inside a
                    // string does not end it.
                    text.Insert(at, random.Next(2) == 0 ? "😀" : "\\u0022");
                    break;
            }
        }
        return text.ToString();
    }
}
