using System.Numerics;
using System.Text.Json;
using Careloom.Platform;
using Careloom.Platform.Animation;
using Careloom.Platform.Audio;
using Careloom.Platform.Localization;
using Careloom.Platform.Models;
using Careloom.Platform.Rendering;
using Careloom.Platform.Scenes;
using Careloom.Platform.Timeline;
using Careloom.Platform.UI;
using Quenmark.Careloom.AR;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.Data;
using Quenmark.Careloom.States;
using Quenmark.Careloom.Subtitles;
using Quenmark.Careloom.UI;
using Quenmark.Careloom.Utils;

namespace Careloom.ContentBuild.Recipes;

/// <summary>
/// The intro scene (catalog): a card at the top that greets the learner (one text for AR, one for the fixed camera),
/// the subtitle band at the bottom, and the intro timeline. The nurse greets the learner and introduces the lesson in
/// six narration lines. Every line has one slot on the timeline, as long as its longest recording in any language
/// and a pause: each language's clip starts at its slot with its recorded length (from the voice-over's timing
/// file), so one row of subtitle markers fits every language. The timeline's end leads to the content choice.
/// </summary>
internal sealed class IntroSceneRecipe : IContentRecipe
{
    public const string FILE = "Scenes/Intro.scene.json";
    public const string FOLDER = "Intro";
    public const string TIMELINE = FOLDER + "/IntroTimeline.asset.json";
    public const string SEGMENT = "ARIntro";

    /// <summary>The root tracks named for the timeline's players and controllers.</summary>
    public const string TEXT_TRACK = "IntroText";
    public const string CHARACTER_TRACK = "Character";
    public const string SUBTITLE_TRACK = "NextSubtitleTrack";
    public const string HIDE_SUBTITLE_TRACK = "HideSubtitleTrack";
    public const string END_TRACK = "EndTrack";
    public const string VOICE_TRACK = "Voice";

    /// <summary>The voice-over codes, each the name of its root track group.</summary>
    public static readonly IReadOnlyList<string> VoiceOvers = ["CH", "ENG", "LATAM_S", "RUS", "FR", "ARB", "LATAM_P"];

    /// <summary>Before the first line: the nurse greets first.</summary>
    public const double LEAD_IN = 2.5;

    /// <summary>Between two lines, after the longest recording of the first.</summary>
    public const double PAUSE = 0.9;

    /// <summary>After the last line, before the way on.</summary>
    public const double TAIL = 3.0;

    /// <summary>How long the greeting card stays, from the start.</summary>
    public const double TEXT_SHOWN = 12.0;

    private const float GreetingLength = 6f;
    // Narrow, at the reading start's top corner: the nurse is framed beside it.
    private const int GreetingLines = 3;
    private static readonly Vector2 GreetingCard = new(VisualStyle.SideCardWidth, RecipeUi.BodyTop + (GreetingLines * RecipeUi.BodyLine) + RecipeUi.Margin);

    /// <summary>The subtitle band: two lines of 36 px at line height 1.3 and its padding.</summary>
    private static readonly Vector2 SubtitleBand = new(RecipeUi.CardWidth, 144f);

    public void Build(ContentOutput output)
    {
        var types = output.Types;
        var ui = new RecipeUi(output, RecipeUi.DeepBlue, ContentTarget.Catalog);
        var machine = CatalogStates.Machine(output);
        var lines = NarrationLines();

        var canvasObject = RectTransform.CreateDetached("Canvas");
        canvasObject.AddComponent<Canvas>().SortOrder = 10;

        // The greeting card in the top corner where reading starts; the nurse stands clear beside it.
        var text = RecipeUi.Child(TEXT_TRACK, canvasObject);
        RecipeUi.Place(text, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(RecipeUi.Margin, -RecipeUi.Margin), GreetingCard, pivot: new Vector2(0f, 1f));
        text.AddComponent<RightToLeftMirror>();
        var textAR = Greeting(ui, text, "TextAR", "Intro/AR/Body");
        var textNonAR = Greeting(ui, text, "TextNonAR", "Intro/NonAR/Body");

        var (subtitleGroup, subtitleLabel) = Subtitles(canvasObject);

        var narration = new SceneObject("Narration");
        var narrationSource = narration.AddComponent<AudioSource>();

        var timeline = Timeline(output, lines, out var signals);
        var timelineObject = new SceneObject("IntroTimeline");
        var director = timelineObject.AddComponent<TimelinePlayer>();
        director.PlayableAsset = timeline;
        director.ExtrapolationMode = TimelineWrapMode.Hold;
        director.Bindings.Add(new TrackBinding { Track = TEXT_TRACK, Target = text });
        foreach (var code in VoiceOvers)
            director.Bindings.Add(new TrackBinding { Track = $"{code}/{VOICE_TRACK}", Target = narrationSource });
        var receiver = timelineObject.AddComponent<SignalReceiver>();
        foreach (var track in new[] { SUBTITLE_TRACK, HIDE_SUBTITLE_TRACK, END_TRACK })
            director.Bindings.Add(new TrackBinding { Track = track, Target = receiver });

        var subtitlesObject = new SceneObject("Subtitles");
        var subtitles = subtitlesObject.AddComponent<SubtitleController>();
        subtitles.localizationAsset = subtitleLabel;
        subtitles.canvasGroup = subtitleGroup;
        subtitles.timeline = timeline;
        subtitles.director = director;
        subtitles.outputTrackName = SUBTITLE_TRACK;
        subtitles.startingCount = lines.StartingCount;

        var controllerObject = new SceneObject("ARIntroController");
        var placer = controllerObject.AddComponent<PlaceCharacterObject>();
        var controller = controllerObject.AddComponent<ARIntroController>();
        controller.placeCharacterObject = placer;
        controller.director = director;
        controller.timelineAsset = timeline;
        controller.audioSource = narrationSource;
        controller.uiColor = RecipeUi.DeepBlue;
        controller.textAR = textAR;
        controller.textNonAR = textNonAR;
        controller.nextState.Wire(types, machine, nameof(StateMachine.ChangeToState), CatalogStates.State(output, MainScene.CONTENT_CHOICE_STATE_NAME));

        receiver.Reactions.Add(Reaction(types, signals.Next, subtitles, nameof(SubtitleController.MoveSubtitlesForward)));
        receiver.Reactions.Add(Reaction(types, signals.Hide, subtitles, nameof(SubtitleController.HideSubtitle)));
        receiver.Reactions.Add(Reaction(types, signals.End, controller, nameof(ARIntroController.LoadNextState)));

        // The timeline before the controller: the controller binds and starts it on creation.
        output.Scene(ContentTarget.Catalog, FILE, canvasObject, narration, timelineObject, subtitlesObject, controllerObject);
    }

    /// <summary>The intro's lines: each voice-over's recorded length of every line, and where the first line's subtitle term is in the term list.</summary>
    internal static NarrationTiming NarrationLines()
    {
        using var script = JsonDocument.Parse(Resource("narration/script.json"));
        var ids = new List<string>();
        var before = 0;
        var found = false;
        foreach (var segment in script.RootElement.GetProperty("segments").EnumerateArray())
        {
            var segmentLines = segment.GetProperty("lines").EnumerateArray().Select(l => l.GetProperty("id").GetString()!).ToList();
            if (segment.GetProperty("id").GetString() == SEGMENT)
            {
                ids.AddRange(segmentLines);
                found = true;
                break;
            }
            before += segmentLines.Count;
        }
        if (!found || ids.Count == 0)
            throw new InvalidDataException($"recipe: the narration script has no '{SEGMENT}' lines");

        var durations = new Dictionary<string, double[]>(StringComparer.Ordinal);
        foreach (var code in VoiceOvers)
        {
            using var timing = JsonDocument.Parse(Resource($"VO/{code}/timing.json"));
            var byId = new Dictionary<string, double>(StringComparer.Ordinal);
            foreach (var clip in timing.RootElement.GetProperty("clips").EnumerateArray())
                byId[clip.GetProperty("id").GetString()!] = clip.GetProperty("duration").GetDouble();
            var lengths = new double[ids.Count];
            for (var i = 0; i < ids.Count; i++)
            {
                if (!byId.TryGetValue(ids[i], out var length) || !double.IsFinite(length) || length <= 0)
                    throw new InvalidDataException($"recipe: the {code} voice-over's timing.json has no recorded length for '{ids[i]}'");
                lengths[i] = length;
            }
            durations[code] = lengths;
        }
        return new NarrationTiming(ids, durations, before);
    }

    private static byte[] Resource(string name)
    {
        using var stream = typeof(IntroSceneRecipe).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidDataException($"recipe: '{name}' is not built into the content build");
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return bytes.ToArray();
    }

    private static TimelineAsset Timeline(ContentOutput output, NarrationTiming lines, out (SignalAsset Next, SignalAsset Hide, SignalAsset End) signals)
    {
        signals = (Signal(output, "NextSubtitle"), Signal(output, "HideSubtitle"), Signal(output, "IntroEnd"));
        var timeline = output.Asset<TimelineAsset>(ContentTarget.Catalog, TIMELINE, "Intro");
        timeline.DurationMode = TimelineDurationMode.FixedLength;
        // A moment past the end marker, so that playback passes it before the play head holds.
        timeline.FixedDuration = lines.Duration + 0.5;

        // Output track 0: the greeting card; output track 1: the character (bound to her animator on creation).
        var textTrack = new ActivationTrack { Name = TEXT_TRACK, PostPlayback = ActivationPostPlayback.Inactive };
        textTrack.Clips.Add(new TimelineClip { Start = 0, Duration = TEXT_SHOWN });
        timeline.Tracks.Add(textTrack);
        timeline.Tracks.Add(CharacterTrack(output, lines));

        foreach (var code in VoiceOvers)
        {
            var voice = new AudioTrack { Name = VOICE_TRACK };
            for (var i = 0; i < lines.Ids.Count; i++)
            {
                var clip = output.Asset<AudioClip>(ContentTarget.Catalog, $"{FOLDER}/VO/{code}/{lines.Ids[i]}.asset.json", lines.Ids[i]);
                clip.SourcePath = $"Audio/VO/{code}/{lines.Ids[i]}.ogg";
                voice.Clips.Add(new TimelineClip
                {
                    Start = lines.SlotStart(i),
                    Duration = lines.Durations[code][i],
                    DisplayName = lines.Ids[i],
                    Asset = new AudioPlayableAsset { Clip = clip },
                });
            }
            // Muted until the intro controller selects the learner's language.
            var group = new GroupTrack { Name = code };
            voice.Muted = true;
            group.Children.Add(voice);
            timeline.Tracks.Add(group);
        }

        var next = new SignalTrack { Name = SUBTITLE_TRACK };
        var hide = new SignalTrack { Name = HIDE_SUBTITLE_TRACK };
        for (var i = 0; i < lines.Ids.Count; i++)
        {
            next.Markers.Add(new SignalEmitter { Time = lines.SlotStart(i), Signal = signals.Next });
            hide.Markers.Add(new SignalEmitter { Time = lines.SlotStart(i) + lines.Longest(i), Signal = signals.Hide });
        }
        var end = new SignalTrack { Name = END_TRACK };
        end.Markers.Add(new SignalEmitter { Time = lines.Duration, Signal = signals.End });
        timeline.Tracks.AddRange([next, hide, end]);
        return timeline;
    }

    /// <summary>The line during which she rubs her hands, as she says the learner will clean theirs.</summary>
    private const int HandsLine = 3;

    /// <summary>The line naming the equipment, which she presents with open hands.</summary>
    private const int EquipmentLine = 2;

    /// <summary>How long she presents: the open-handed gesture of her "DemoEnd" and back, inside the shortest recording of the line.</summary>
    private const float PresentLength = 4.4f;

    /// <summary>
    /// Her greeting at the start and as the lesson is handed over at the end, open hands as she names the equipment,
    /// a hand rub as she speaks of clean hands, standing at ease between. Each clip fades in and out over the state machine's idle, whose breathing
    /// and weight shift are at another point than the clip's: a cut would show as a jump.
    /// </summary>
    private static AnimationTrack CharacterTrack(ContentOutput output, NarrationTiming lines)
    {
        var greeting = NurseClip(output, "IntroLook", GreetingLength);
        var rub = NurseClip(output, HandHygiene, 0f);
        var present = NurseClip(output, "DemoEnd", PresentLength);
        var track = new AnimationTrack { Name = CHARACTER_TRACK };
        track.Clips.Add(Eased(0.5, GreetingLength, greeting));
        track.Clips.Add(Eased(lines.SlotStart(EquipmentLine) + 0.2, PresentLength, present, ease: 0.8));
        track.Clips.Add(Eased(lines.SlotStart(HandsLine) + 0.4, rub.Length, rub));
        track.Clips.Add(Eased(lines.Duration - TAIL - GreetingLength + 1.0, GreetingLength, greeting));
        return track;
    }

    private const string HandHygiene = "React_HandHygiene";

    /// <summary>Seconds over which a clip of hers takes over from the idle, and gives it back.</summary>
    private const double CharacterEase = 0.6;

    private static TimelineClip Eased(double start, double duration, AnimationClip clip, double ease = CharacterEase) => new()
    {
        Start = start,
        Duration = duration,
        EaseInDuration = ease,
        EaseOutDuration = ease,
        DisplayName = clip.Name,
        Asset = new AnimationPlayableAsset { Clip = clip },
    };

    /// <summary>One of the nurse model's own clips (its own length at 0): each starts and ends in her stance.</summary>
    private static AnimationClip NurseClip(ContentOutput output, string name, float length)
    {
        var model = output.Model(NurseTemplateRecipe.NURSE_MODEL);
        if (model.GetClip(name) is not { } source)
            throw new InvalidDataException($"recipe: model '{model.Name}' has no clip '{name}'");
        var clip = output.Asset<ModelClip>(ContentTarget.Catalog, $"{FOLDER}/Animations/{name}.asset.json", name);
        clip.Model = model;
        clip.Clip = name;
        clip.Length = length > 0f ? length : source.Length;
        return clip;
    }

    private static SignalAsset Signal(ContentOutput output, string name) =>
        output.Asset<SignalAsset>(ContentTarget.Catalog, $"{FOLDER}/Signals/{name}.asset.json", name);

    private static SignalReaction Reaction(SceneTypeRegistry types, SignalAsset signal, EngineObject target, string operation)
    {
        var reaction = new SignalReaction { Signal = signal };
        reaction.Reaction.Wire(types, target, operation);
        return reaction;
    }

    /// <summary>A card with the title and one mode's text; the controller shows the one of the current mode.</summary>
    private static SceneObject Greeting(RecipeUi ui, SceneObject parent, string name, string bodyTerm)
    {
        var holder = RecipeUi.Child(name, parent);
        RecipeUi.Stretch(holder);
        var card = ui.Card(holder, "Card", GreetingCard);
        ui.Heading(card, "Intro/Title");
        RecipeUi.Body(card, bodyTerm, null, lines: GreetingLines);
        return holder;
    }

    /// <summary>The translucent dark band at the bottom with the centred line, hidden until a line shows.</summary>
    private static (CanvasGroup Group, Localize Label) Subtitles(SceneObject canvas)
    {
        var panel = RecipeUi.Child("SubtitlePanel", canvas);
        RecipeUi.Place(panel, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, RecipeUi.Margin), SubtitleBand, pivot: new Vector2(0.5f, 0f));
        var group = panel.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksInput = false;
        var band = panel.AddComponent<Image>();
        band.Color = new Color(0x1B / 255f, 0x2A / 255f, 0x35 / 255f, 0.72f);
        band.RaycastTarget = false;

        var line = RecipeUi.Child("Line", panel);
        RecipeUi.Stretch(line);
        ((RectTransform)line.Transform).SizeDelta = new Vector2(-2f * 32f, -2f * 16f);
        var label = RecipeUi.Label(line, string.Empty, null, 36f, RecipeUi.White, bold: false, centred: true, TextVerticalAlignment.Middle);
        return (group, line.GetComponent<Localize>()!);
    }
}

/// <summary>The recorded length of every intro line in every voice-over, and the slots they give the timeline.</summary>
internal sealed record NarrationTiming(IReadOnlyList<string> Ids, IReadOnlyDictionary<string, double[]> Durations, int StartingCount)
{
    /// <summary>The longest recording of line <paramref name="index"/> in any language.</summary>
    public double Longest(int index) => Durations.Values.Max(d => d[index]);

    /// <summary>Where line <paramref name="index"/> starts in every language.</summary>
    public double SlotStart(int index)
    {
        var start = IntroSceneRecipe.LEAD_IN;
        for (var i = 0; i < index; i++)
            start += Longest(i) + IntroSceneRecipe.PAUSE;
        return start;
    }

    /// <summary>The whole intro: the last slot's longest line and the tail.</summary>
    public double Duration => SlotStart(Ids.Count - 1) + Longest(Ids.Count - 1) + IntroSceneRecipe.TAIL;
}
