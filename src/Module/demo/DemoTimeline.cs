using System.Collections;
using Careloom.Platform;
using Careloom.Platform.Audio;
using Careloom.Platform.Events;
using Careloom.Platform.Timeline;
using Careloom.Platform.UI;
using Quenmark.Careloom.Character;
using Quenmark.Careloom.Data;
using Quenmark.Careloom.Utils;
using Quenmark.Careloom.VO;

namespace Quenmark.Careloom.Demo;

/// <summary>
/// Owns the demonstration's timeline player: binds its tracks to the placed character, learns each step's time from
/// the step markers, jumps to a step, pauses and resumes, drives the progress bar, and binds the voice-over timeline
/// of the current language.
/// </summary>
public partial class DemoTimeline : Component
{
    // Track names and the character controller's member each binds to.
    private static readonly (string Track, Func<NurseController, object?> Member)[] AnimatorTracks =
    [
        ("Character", static n => n.Animator),
        ("DON_020_Gown_Gown", static n => n.AnimatorDonGown),
        ("DON_050_Gloves_Gloves", static n => n.AnimatorDonGloves),
        ("DON_060_CheckandEnterRoom_Door", static n => n.AnimatorDoor),
        ("DOF_020_Gloves_Gloves", static n => n.AnimatorDofGloves),
        ("DOF_030_Gown_Gown", static n => n.AnimatorDofGown),
    ];

    // Activation tracks are named after the member they bind to.
    private static readonly (string Track, Func<NurseController, object?> Member)[] ActivationTracks =
    [
        ("AT_Chain_01", static n => n.AT_Chain_01),
        ("AT_Chain_02", static n => n.AT_Chain_02),
        ("AT_HandSanitizer", static n => n.AT_HandSanitizer),
        ("AT_DON_Gloves", static n => n.AT_DON_Gloves),
        ("AT_DOF_Gloves", static n => n.AT_DOF_Gloves),
        ("AT_Clipboard", static n => n.AT_Clipboard),
        ("AT_KN95Mask", static n => n.AT_KN95Mask),
        ("AT_Googles", static n => n.AT_Googles),
        ("AT_Visor", static n => n.AT_Visor),
        ("AT_Bowl", static n => n.AT_Bowl),
        ("AT_GownStringsA", static n => n.AT_GownStringsA),
        ("AT_GownStringsB", static n => n.AT_GownStringsB),
        ("AT_SignPost", static n => n.AT_SignPost),
    ];

    // Editor data.
    public TimelinePlayer? director;

    public TimelinePlayer? directorVO;

    public AudioSource? audioSource;

    public WiredEvent arbVOState = new();

    public WiredEvent chVOState = new();

    public WiredEvent engVOState = new();

    public WiredEvent frVOState = new();

    public WiredEvent latampVOState = new();

    public WiredEvent latamsVOState = new();

    public WiredEvent rusVOState = new();

    public Image? progressBar;

    private AppData? appData;
    private TimelineAsset? timelineAsset;
    private VOController? voController;
    private bool isAudioMutedForSkip;
    private double currentTime;
    private double duration;

    /// <summary>Stores the shared records, reads the step markers, binds the tracks and selects the voice-over.</summary>
    public void Initialize(AppData appData)
    {
        this.appData = appData;
        SetMarkerTimes();
        UpdateTrackBindings();
        SelectLocaleAudioTrack();
    }

    /// <summary>Moves to the step of the demo record's current chapter-menu entry.</summary>
    public void UpdateTimeline()
    {
        var step = appData?.DemoData.CurrentChapterStep as IChapterStep;
        GoToState(step?.ChapterStepType ?? DemoChapterStepType.None);
    }

    /// <summary>Moves the play head to a step's marker (None keeps the resume point); never starts or pauses playback.</summary>
    public void GoToState(DemoChapterStepType state)
    {
        if (state is >= DemoChapterStepType.C1Intro and <= DemoChapterStepType.C2Conclusion)
            currentTime = MarkerTime(state);
        if (director.Exists())
            TimelineUtils.UpdateTimelinePosition(director, currentTime, -1);
    }

    /// <summary>Resumes (true) or pauses (false) at speed 0, keeping graph, bindings and play head.</summary>
    public void TogglePlayback(bool isEnabled)
    {
        if (appData is not null && appData.DemoData.IsMenuActive && appData.MenuData.IsActive)
            return;
        if (!director.Exists() || director.Graph is not { IsValid: true } graph)
            return;
        if (isEnabled)
        {
            if (appData is not null)
                appData.DemoData.HasTimelineStarted = true;
            director.Time = currentTime;
            graph.Root.Speed = 1;
            director.Play();
            if (audioSource.Exists())
                audioSource.Mute = isAudioMutedForSkip;
            return;
        }
        if (audioSource.Exists())
            audioSource.Mute = true;
        graph.Root.Speed = 0;
        currentTime = director.Time;
    }

    /// <summary>Jumps to a frame number at 30 frames per second and plays (devices without AR, no demo menu open).</summary>
    public void SkipToTime(float time)
    {
        if (IsSkipBlocked())
            return;
        currentTime = time / 30f;
        if (director.Exists())
        {
            director.Time = currentTime;
            director.Play();
        }
        ToggleMute(false);
    }

    /// <summary>Mutes or unmutes the voice-over and remembers it for the next resume (devices without AR, no demo menu open).</summary>
    public void ToggleMute(bool isMuted)
    {
        if (IsSkipBlocked())
            return;
        if (audioSource.Exists())
            audioSource.Mute = isMuted;
        isAudioMutedForSkip = isMuted;
    }

    /// <summary>Raises the current language's voice-over event, then binds its voice-over timeline once it is loaded.</summary>
    public void SelectLocaleAudioTrack()
    {
        GetVOState(appData?.LocaleData.GetVOLanguage() ?? string.Empty).Invoke();
        StartRoutine(SelectLanguageVO());
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (director.Exists())
            timelineAsset = director.PlayableAsset as TimelineAsset;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!progressBar.Exists() || !director.Exists())
            return;
        // Without a timeline there is no progress to show.
        progressBar.FillAmount = duration > 0 ? (float)(director.Time / duration) : 0f;
    }

    private bool IsSkipBlocked() => appData is not null && (appData.DemoData.IsMenuActive || appData.ARData.IsARSupported);

    private WiredEvent GetVOState(string voLanguage) => voLanguage switch
    {
        "CH" => chVOState,
        "ENG" => engVOState,
        "LATAM_S" => latamsVOState,
        "RUS" => rusVOState,
        "FR" => frVOState,
        "ARB" => arbVOState,
        "LATAM_P" => latampVOState,
        _ => engVOState,
    };

    private IEnumerator SelectLanguageVO()
    {
        voController = null;
        while (true)
        {
            voController = World?.FindFirst<VOController>();
            yield return null;
            if (voController.Exists())
                break;
        }
        UpdateVOTrackBindings();
    }

    private void UpdateVOTrackBindings()
    {
        if (!directorVO.Exists() || !voController.Exists())
            return;
        directorVO.PlayableAsset = voController.timelineAsset;
        if (!voController.timelineAsset.Exists())
            return;
        foreach (var track in voController.timelineAsset.GetOutputTracks())
            directorVO.SetGenericBinding(track, audioSource);
    }

    private void UpdateTrackBindings()
    {
        if (!director.Exists() || !timelineAsset.Exists())
            return;
        foreach (var track in timelineAsset.GetOutputTracks())
        {
            ApplyAnimators(track);
            ApplyActivations(track);
        }
        director.Evaluate();
    }

    private void ApplyAnimators(TrackAsset track) => Bind(track, AnimatorTracks);

    private void ApplyActivations(TrackAsset track) => Bind(track, ActivationTracks);

    private void Bind(TrackAsset track, (string Track, Func<NurseController, object?> Member)[] table)
    {
        var nurse = appData?.CharacterData.NurseController;
        if (!nurse.Exists() || !director.Exists())
            return;
        foreach (var (name, member) in table)
        {
            if (string.Equals(track.Name, name, StringComparison.Ordinal))
                director.SetGenericBinding(track, member(nurse));
        }
    }
}
