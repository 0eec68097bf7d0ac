/*
 * Checks the narration sources against one another and against what the screen, the fonts and the
 * content build need. The languages table drives the tests: its first code picks a text in
 * script.json, its second names the clip folder and the catalog key. The timing test takes its
 * expected ids and words from the script, then compares them with timing.json and the Ogg files,
 * which ReadOggVorbis measures. WrapRows models how the subtitle band breaks a text. Content is
 * read from the repository root that FindRoot locates, fonts from the test output folder, and the
 * bundle test builds into a temporary folder that it deletes.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using Careloom.ContentBuild;
using Careloom.ContentBuild.Recipes;
using Careloom.Desktop.Text;
using Careloom.Platform.Content;
using Quenmark.Careloom.Scene;

namespace Careloom.Flow.Tests.Content;

/// <summary>
/// The shipped narration: content/narration/script.json, its voice-over clips and timings under content/Audio/VO,
/// the catalog keys that bring each language in, and the subtitle texts' fit on screen and in the fonts.
/// </summary>
public class NarrationContentTests
{
    /// <summary>
    /// The order counts: the script test compares this table with the script's own language list
    /// element by element, so a new language goes at the same place in both.
    /// </summary>
    private static readonly (string Ui, string Vo)[] languages =
    [
        ("zh-CN", "CH"), ("en", "ENG"), ("es-US", "LATAM_S"), ("ru", "RUS"), ("fr", "FR"), ("ar", "ARB"), ("pt", "LATAM_P"),
    ];

    /// <summary>
    /// The position is the step's index, 0 to 14, and the same string must be both the stepType and
    /// the id of the step's segment.
    /// </summary>
    private static readonly string[] stepTypes =
    [
        "C1Intro", "C1S1", "C1S2", "C1S3", "C1S4", "C1S5", "C1FinalCheck",
        "C2Intro", "C2S1", "C2S2", "C2S3", "C2S4", "C2S5", "C2S6", "C2Conclusion",
    ];

    // Two rows on the subtitle band: 42 characters in alphabetic scripts, 16 in Chinese.
    private const int MaxRows = 2;
    /// <summary>
    /// Rows are measured with string.Length, so spaces and combining marks count as characters too.
    /// </summary>
    private const int MaxRowChars = 42;
    /// <summary>
    /// A row can still reach 17 when a closing mark hangs after the sixteenth character.
    /// </summary>
    private const int MaxRowCharsChinese = 16;
    /// <summary>
    /// Samples divided by this rate give a clip's seconds, so 44100 samples must be listed as a
    /// duration of 2.
    /// </summary>
    private const int SampleRate = 22050;

    // Closing punctuation hangs at the end of a Chinese row rather than starting the next one.
    private const string ChineseClosing = "，。、：；！？）》」』”’…%";

    /// <summary>
    /// A name added here is at once required of each mistake card in all seven languages.
    /// </summary>
    private static readonly string[] cardFields = ["title", "text"];

    public static TheoryData<string> UiCodes()
    {
        var data = new TheoryData<string>();
        foreach (var (ui, _) in languages)
            data.Add(ui);
        return data;
    }

    public static TheoryData<string, string> Languages()
    {
        var data = new TheoryData<string, string>();
        foreach (var (ui, vo) in languages)
            data.Add(ui, vo);
        return data;
    }

    /// <summary>
    /// Order and ids are asserted directly and stop the test at the first mismatch; the gaps in
    /// texts, titles and notes are gathered and reported together at the end.
    /// </summary>
    [Fact]
    public void The_script_has_the_fifteen_steps_the_intro_and_both_chapters_in_all_seven_languages()
    {
        using var script = ReadJson("content/narration/script.json");
        var root = script.RootElement;
        Assert.Equal(languages, root.GetProperty("languages").EnumerateArray()
            .Select(l => (l.GetProperty("code").GetString()!, l.GetProperty("vo").GetString()!)).ToArray());

        var segments = root.GetProperty("segments").EnumerateArray().ToList();
        var steps = segments.Where(s => s.GetProperty("kind").GetString() == "step")
            .OrderBy(s => s.GetProperty("index").GetInt32()).ToList();
        // After sorting by index this holds only if the indices run from 0 to 14 with no gap and
        // no duplicate, whatever the order of the segments in the file.
        Assert.Equal(Enumerable.Range(0, 15), steps.Select(s => s.GetProperty("index").GetInt32()));
        Assert.Equal(stepTypes, steps.Select(s => s.GetProperty("stepType").GetString()));
        Assert.Equal(stepTypes, steps.Select(s => s.GetProperty("id").GetString()));
        Assert.Contains(segments, s => s.GetProperty("kind").GetString() == "intro");
        // Chapters are not sorted first, so chapter 1 must also stand before chapter 2 in the
        // file.
        Assert.Equal(new[] { 1, 2 }, segments.Where(s => s.GetProperty("kind").GetString() == "chapter").Select(s => s.GetProperty("chapter").GetInt32()));

        var lineIds = new HashSet<string>(StringComparer.Ordinal);
        // Collected rather than asserted one by one, so a single run names all the missing texts.
        // A missing "text" or "title" object is not collected: GetProperty throws on it.
        var problems = new List<string>();
        foreach (var segment in segments)
        {
            var id = segment.GetProperty("id").GetString()!;
            if (string.IsNullOrWhiteSpace(segment.GetProperty("sources").GetString()))
                problems.Add($"{id}: no sources note");
            var lines = segment.GetProperty("lines").EnumerateArray().ToList();
            if (lines.Count == 0)
                problems.Add($"{id}: no lines");
            for (var n = 0; n < lines.Count; n++)
            {
                var lineId = lines[n].GetProperty("id").GetString()!;
                // Line ids are the segment id and a two-digit number from 1, so the first line of
                // C1S1 is C1S1_01. Add returns false for an id already seen, which catches two
                // segments that share an id.
                if (lineId != $"{id}_{n + 1:00}" || !lineIds.Add(lineId))
                    problems.Add($"{id}: line {n + 1} has id {lineId}");
                foreach (var (ui, _) in languages)
                {
                    if (!lines[n].GetProperty("text").TryGetProperty(ui, out var text) || string.IsNullOrWhiteSpace(text.GetString()))
                        problems.Add($"{lineId}: no {ui} text");
                }
            }
            foreach (var (ui, _) in languages)
            {
                if (!segment.GetProperty("title").TryGetProperty(ui, out var title) || string.IsNullOrWhiteSpace(title.GetString()))
                    problems.Add($"{id}: no {ui} title");
            }
        }

        using var mistakes = ReadJson("content/narration/mistakes.json");
        var cards = mistakes.RootElement.GetProperty("mistakes").EnumerateArray().ToList();
        // Sorted, so the cards may stand in any order, but each of the three focus names must
        // occur exactly once among the hotspots.
        Assert.Equal(new[] { "neck", "nose", "wrists" }, cards.Where(c => c.GetProperty("kind").GetString() == "hotspot")
            .Select(c => c.GetProperty("focus").GetString()).Order(StringComparer.Ordinal));
        foreach (var card in cards)
        {
            var id = card.GetProperty("id").GetString();
            foreach (var step in card.GetProperty("steps").EnumerateArray())
            {
                // Cards refer to steps by index, so the range must grow together with stepTypes.
                if (step.GetInt32() is < 0 or > 14)
                    problems.Add($"mistake {id}: step {step.GetInt32()}");
            }
            foreach (var (ui, _) in languages)
            {
                foreach (var field in cardFields)
                {
                    if (!card.GetProperty(field).TryGetProperty(ui, out var text) || string.IsNullOrWhiteSpace(text.GetString()))
                        problems.Add($"mistake {id}: no {ui} {field}");
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    /// <summary>
    /// Runs once per language. The script is the reference for ids and words, and the Ogg stream is
    /// the reference for length; timing.json has to agree with both.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_line_has_its_clip_and_the_timing_gives_the_clips_true_length(string ui, string vo)
    {
        using var script = ReadJson("content/narration/script.json");
        var expected = script.RootElement.GetProperty("segments").EnumerateArray()
            .SelectMany(s => s.GetProperty("lines").EnumerateArray())
            .Select(l => (Id: l.GetProperty("id").GetString()!, Text: l.GetProperty("text").GetProperty(ui).GetString()!))
            .ToList();
        var folder = Path.Combine(Root, "content", "Audio", "VO", vo);
        using var timing = ReadJson($"content/Audio/VO/{vo}/timing.json");
        // Guards against a timing.json copied from another language's folder, which would
        // otherwise show up only as a long list of differing texts.
        Assert.Equal((vo, ui, SampleRate), (timing.RootElement.GetProperty("vo").GetString(), timing.RootElement.GetProperty("language").GetString(),
            timing.RootElement.GetProperty("sampleRate").GetInt32()));
        var clips = timing.RootElement.GetProperty("clips").EnumerateArray().ToList();
        // Same lines in the same order with the same words: a stale timing.json means the audio was not remade.
        Assert.Equal(expected, clips.Select(c => (c.GetProperty("id").GetString()!, c.GetProperty("text").GetString()!)).ToList());

        // Filled while the clips are checked and used below to add up the segments.
        var durations = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var clip in clips)
        {
            var id = clip.GetProperty("id").GetString()!;
            var file = Path.Combine(folder, clip.GetProperty("file").GetString()!);
            Assert.True(File.Exists(file), $"{vo}: {id} has no clip file");
            var duration = clip.GetProperty("duration").GetDouble();
            var samples = clip.GetProperty("samples").GetInt64();
            Assert.True(duration > 0.2, $"{vo}/{id}: duration {duration}");
            var (channels, rate, streamSamples) = ReadOggVorbis(file);
            // The clip must be mono at the expected rate, and the sample count in timing.json must
            // equal the one read from the stream, with no tolerance.
            Assert.Equal((1, SampleRate, streamSamples), (channels, rate, samples));
            // Rounding to six places is off by at most 0.0000005, which stays inside this
            // tolerance.
            Assert.Equal((double)samples / SampleRate, duration, 1e-6); // written to six places
            durations[id] = duration;
        }
        // The loop has shown that the listed files exist, so a higher count on disk means a clip
        // whose line is no longer in the script.
        Assert.Equal(clips.Count, Directory.GetFiles(folder, "*.ogg").Length);

        // Segment totals and clip starts add up, so a timeline can be laid out from the timing alone.
        var byId = clips.ToDictionary(c => c.GetProperty("id").GetString()!, StringComparer.Ordinal);
        foreach (var segment in timing.RootElement.GetProperty("segments").EnumerateArray())
        {
            // Starts are relative to the segment. Clips of 1.5 and 2 seconds must start at 0 and
            // 1.5 and give a segment of 3.5, with no pause between them. The wider tolerance
            // leaves room for rounding errors that add up over several clips.
            var start = 0.0;
            foreach (var id in segment.GetProperty("clips").EnumerateArray().Select(c => c.GetString()!))
            {
                Assert.Equal(start, byId[id].GetProperty("start").GetDouble(), 1e-5);
                start += durations[id];
            }
            Assert.Equal(start, segment.GetProperty("duration").GetDouble(), 1e-5);
        }
    }

    /// <summary>
    /// Breaks each line with WrapRows and lists the ones that need a third row or have a row that
    /// is too wide. The width has to be checked as well, because WrapRows never splits a long word.
    /// </summary>
    [Theory]
    [MemberData(nameof(UiCodes))]
    public void Every_subtitle_line_fits_two_rows_of_the_subtitle_band(string ui)
    {
        using var script = ReadJson("content/narration/script.json");
        var width = ui == "zh-CN" ? MaxRowCharsChinese : MaxRowChars;
        var tooLong = new List<string>();
        foreach (var line in script.RootElement.GetProperty("segments").EnumerateArray().SelectMany(s => s.GetProperty("lines").EnumerateArray()))
        {
            var text = line.GetProperty("text").GetProperty(ui).GetString()!;
            var rows = WrapRows(text, ui == "zh-CN", width);
            // Chinese gets one extra character for a hanging mark. WrapRows would hang two in a
            // row, giving 18 characters, and that is rejected here.
            if (rows.Count > MaxRows || rows.Any(r => r.Length > width + (ui == "zh-CN" ? 1 : 0)))
                tooLong.Add($"{line.GetProperty("id").GetString()}: {string.Join(" | ", rows)}");
        }
        Assert.True(tooLong.Count == 0, $"{ui} lines over {MaxRows} rows of {width}:{Environment.NewLine}{string.Join(Environment.NewLine, tooLong)}");
    }

    /// <summary>
    /// Pins down WrapRows itself. In the first case "Use an ... 60 to" is 40 characters and " 95%"
    /// would make 44, so a second row starts. In the third case two rows come to exactly 42 and are
    /// kept whole, which leaves "soap." for a third. The last case has 33 characters, one more than
    /// two rows of 16 hold.
    /// </summary>
    [Theory]
    [InlineData("Use an alcohol-based hand rub with 60 to 95% alcohol,", false, 2)]
    [InlineData("Vérification finale\u00a0: contrôlez chaque élément dans un miroir", false, 2)]
    [InlineData("Roll it into a bundle away from your body, and discard it, then clean your hands with soap.", false, 3)]
    [InlineData("一二三四五六七八九十一二三四五六，七八九十一二三四五六七八九十一二", true, 2)] // the comma hangs
    [InlineData("一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十一二三", true, 3)]
    public void The_row_count_follows_the_band_s_breaking_rules(string text, bool chinese, int rows)
    {
        Assert.Equal(rows, WrapRows(text, chinese, chinese ? MaxRowCharsChinese : MaxRowChars).Count);
    }

    /// <summary>
    /// Looks up each code point of both JSON files in the loaded fonts and reports those without a
    /// glyph.
    /// </summary>
    [Fact]
    public void Every_character_of_the_narration_and_the_mistake_cards_is_in_a_shipped_font()
    {
        using var service = TextService.Load(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
        // Checked first, because a font file that is not there could otherwise show up as a long
        // list of uncovered characters.
        Assert.Empty(service.Fonts.MissingFiles);
        // The set drops repeats, so a character is reported once per file however often it occurs.
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in new[] { "content/narration/script.json", "content/narration/mistakes.json" })
        {
            using var document = ReadJson(file);
            // Strings returns all string values, so ids and source notes must be covered by the
            // fonts too, not just the texts shown on screen.
            foreach (var text in Strings(document.RootElement))
            {
                // Runes keep a surrogate pair together, so a character beyond U+FFFF is looked up
                // as one code point.
                foreach (var rune in text.EnumerateRunes())
                {
                    if (!TextChars.IsInvisible(rune.Value) && !Rune.IsWhiteSpace(rune) && !service.Fonts.Covers(rune.Value))
                        missing.Add($"U+{rune.Value:X4} '{rune}' in {file}");
                }
            }
        }
        Assert.True(missing.Count == 0, $"run bash tools/fonts/make-fonts.sh:{Environment.NewLine}{string.Join(Environment.NewLine, missing)}");
    }

    /// <summary>
    /// Builds the whole content folder and opens the resulting bundles, so it checks what a
    /// language's key really brings in rather than what the build rules say.
    /// </summary>
    [Fact]
    public void Each_voice_over_code_is_a_catalog_key_whose_own_bundle_holds_that_language_s_clips()
    {
        // The intro's lines of every language travel with the intro scene, which names them all.
        static bool IsIntroLine(string file) => Path.GetFileName(file).StartsWith("ARIntro_", StringComparison.Ordinal);
        // The random part keeps parallel or earlier runs from sharing an output folder.
        var output = Path.Combine(Path.GetTempPath(), "careloom-narration-build-" + Guid.NewGuid().ToString("N"));
        try
        {
            // With the files the recipes write for the catalog, as the real build has them.
            var generated = Recipes.Run(ModuleContentTypes.Create()).Files[ContentTarget.Catalog];
            var catalog = new ContentBuilder(Path.Combine(Root, "content"), output, TextWriter.Null, generated).Build();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (_, vo) in languages)
            {
                var key = catalog.FindKey(vo);
                Assert.NotNull(key);
                // Everything in the language's folder counts, timing.json included, apart from
                // Markdown notes and the intro lines, which are checked separately below.
                var expected = Directory.GetFiles(Path.Combine(Root, "content", "Audio", "VO", vo))
                    .Where(f => !f.EndsWith(".md", StringComparison.Ordinal) && !IsIntroLine(f))
                    .Select(f => $"Audio/VO/{vo}/{Path.GetFileName(f)}")
                    .Order(StringComparer.Ordinal).ToList();
                Assert.Contains($"Audio/VO/{vo}/timing.json", expected);
                // Paths of all languages are collected, not just this one's, so a clip of another
                // language in these bundles breaks the comparison. A file held by two bundles
                // would appear twice and fail as well.
                var held = new List<string>();
                foreach (var name in key.Bundles)
                {
                    Assert.True(BundleArchive.TryOpen(Path.Combine(output, name), out var bundle, out var error), error);
                    using (bundle)
                        held.AddRange(bundle!.FilePaths.Where(p => p.StartsWith("Audio/VO/", StringComparison.Ordinal)));
                }
                Assert.Equal(expected, held.Order(StringComparer.Ordinal));
                var intro = catalog.FindKey("Intro");
                Assert.NotNull(intro);
                // Here the filter is this language's folder, because the intro's bundles hold the
                // lines of all the languages together.
                var introLines = new List<string>();
                foreach (var name in intro.Bundles)
                {
                    Assert.True(BundleArchive.TryOpen(Path.Combine(output, name), out var bundle, out var error), error);
                    using (bundle)
                        introLines.AddRange(bundle!.FilePaths.Where(p => p.StartsWith($"Audio/VO/{vo}/", StringComparison.Ordinal)));
                }
                Assert.Equal(
                    Directory.GetFiles(Path.Combine(Root, "content", "Audio", "VO", vo)).Where(IsIntroLine).Select(f => $"Audio/VO/{vo}/{Path.GetFileName(f)}").Order(StringComparer.Ordinal),
                    introLines.Order(StringComparer.Ordinal));
                // Add fails when an earlier language had the same list of bundles, which would
                // mean that loading one language also loads the other.
                Assert.True(seen.Add(string.Join(',', key.Bundles)), $"{vo} shares its bundles with another language");
            }
        }
        finally
        {
            // If the build fails before it creates the folder, an unguarded Delete would throw and
            // hide the real failure.
            if (Directory.Exists(output))
                Directory.Delete(output, true);
        }
    }

    /// <summary>Rows as the subtitle band breaks the text: at plain spaces (no-break spaces hold), or anywhere in Chinese.</summary>
    private static List<string> WrapRows(string text, bool chinese, int width)
    {
        var rows = new List<string>();
        var row = new StringBuilder();
        if (chinese)
        {
            foreach (var c in text)
            {
                // The check comes before the append, so a full row is closed only when another
                // character arrives. A closing mark skips the break and makes the row longer than
                // the width.
                if (row.Length >= width && !ChineseClosing.Contains(c, StringComparison.Ordinal))
                {
                    rows.Add(row.ToString());
                    row.Clear();
                }
                row.Append(c);
            }
        }
        else
        {
            foreach (var word in text.Split(' '))
            {
                // The 1 is the space that would join the word to the row. A word longer than the
                // width still goes in whole on a row of its own, and callers must check for that.
                if (row.Length > 0 && row.Length + 1 + word.Length > width)
                {
                    rows.Add(row.ToString());
                    row.Clear();
                }
                if (row.Length > 0)
                    row.Append(' ');
                row.Append(word);
            }
        }
        if (row.Length > 0)
            rows.Add(row.ToString());
        return rows;
    }

    /// <summary>Channels and sample rate from the Vorbis identification header, and the last page's granule (the sample count).</summary>
    private static (int Channels, int Rate, long Samples) ReadOggVorbis(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int channels = 0, rate = 0;
        long granule = -1;
        var position = 0;
        // Walks the file page by page; 27 bytes is the fixed part of an Ogg page header. An empty
        // file skips the loop and returns zero channels, which fails the caller's comparison.
        while (position + 27 <= bytes.Length)
        {
            Assert.True(bytes.AsSpan(position, 4).SequenceEqual("OggS"u8), $"{path}: no Ogg page at byte {position}");
            // Byte 26 holds the number of entries in the segment table that follows the header,
            // and the sum of those entries is the length of the page body.
            var segments = bytes[position + 26];
            var body = 0;
            for (var i = 0; i < segments; i++)
                body += bytes[position + 27 + i];
            var data = position + 27 + segments;
            if (position == 0)
            {
                // The first page opens with the identification header: seven bytes of type and
                // name, four of version, then the channel count at 11 and the sample rate at 12.
                Assert.True(bytes.AsSpan(data, 7).SequenceEqual("\u0001vorbis"u8), $"{path}: not a Vorbis stream");
                channels = bytes[data + 11];
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(data + 12, 4));
            }
            // Overwritten on each page, so the value left after the loop is that of the last page.
            granule = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(position + 6, 8));
            position = data + body;
        }
        // Fails when a page is cut short or stray bytes follow the last one, as the length read
        // would then not be reliable.
        Assert.Equal(bytes.Length, position);
        return (channels, rate, granule);
    }

    /// <summary>
    /// Walks arrays and objects recursively. Property names, numbers, booleans and nulls yield
    /// nothing. The walk is lazy, so the document must stay open until it has been enumerated.
    /// </summary>
    private static IEnumerable<string> Strings(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                yield return element.GetString()!;
                break;
            case JsonValueKind.Array:
                foreach (var s in element.EnumerateArray().SelectMany(Strings))
                    yield return s;
                break;
            case JsonValueKind.Object:
                foreach (var s in element.EnumerateObject().SelectMany(p => Strings(p.Value)))
                    yield return s;
                break;
        }
    }

    /// <summary>
    /// The caller owns the document and must dispose it; elements taken from it are unusable
    /// afterwards.
    /// </summary>
    private static JsonDocument ReadJson(string relativePath) => JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Root, relativePath)));

    private static string Root { get; } = FindRoot();

    private static string FindRoot()
    {
        // Climbs from the test output folder to the first folder that holds the solution file, so
        // the tests read the repository's content whatever the depth of the output path.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Careloom.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("Careloom.slnx not found above " + AppContext.BaseDirectory);
    }
}
