using Careloom.Platform;
using Careloom.Platform.Audio;
using Careloom.Platform.Events;
using Careloom.Platform.Rendering;
using Careloom.Platform.Timeline;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.Data;
using Quenmark.Careloom.Utils;

namespace Quenmark.Careloom.AR;

/// <summary>
/// The introduction after placement: binds the intro timeline's character track, plays the voice-over group of the
/// current language, and pauses and resumes for the main menu and the tracking watcher.
/// </summary>
public class ARIntroController : Component
{
    /// <summary>Shadows reach this far, in metres, once the character stands in front of the fixed camera.</summary>
    private const float NON_AR_SHADOW_DISTANCE = 10f;

    public PlaceCharacterObject? placeCharacterObject;
    public TimelinePlayer? director;
    public TimelineAsset? timelineAsset;
    public AudioSource? audioSource;
    public Color uiColor = Color.White;
    public SceneObject? textAR;
    public SceneObject? textNonAR;
    public WiredEvent nextState = new();

    private AppData? appData;
    private List<TrackAsset> trackassets = [];
    private double currentTime;

    /// <summary>Selects and unmutes the current language's voice-over group; the play head holds at speed 0.</summary>
    public void SelectLocaleAudioTrack()
    {
        if (!director.Exists() || !timelineAsset.Exists())
            return;
        trackassets = TimelineUtils.GetTrackGroup(timelineAsset, appData?.LocaleData.GetVOLanguage() ?? "ENG");
        TimelineUtils.UnmuteTrackGroup(director, trackassets, true);
        SetSpeed(0);
        director.Evaluate();
    }

    /// <summary>Mutes the selected voice-over group and holds the play head (before a language change).</summary>
    public void MuteCurrentLocaleAudioTrack()
    {
        if (!director.Exists() || !timelineAsset.Exists() || trackassets.Count == 0)
            return;
        TimelineUtils.MuteTrackGroup(director, trackassets, true);
        SetSpeed(0);
    }

    /// <summary>Resumes (true) or pauses (false) the intro, keeping the play head.</summary>
    public void TogglePlayback(bool isEnabled)
    {
        if (!director.Exists())
            return;
        if (isEnabled)
        {
            director.Time = currentTime;
            SetSpeed(1);
            director.Play();
            if (audioSource.Exists())
                audioSource.Mute = false;
            return;
        }
        if (audioSource.Exists())
            audioSource.Mute = true;
        SetSpeed(0);
        currentTime = director.Time;
    }

    /// <summary>Goes on to the next state (wired, for instance, to the end of the intro timeline).</summary>
    public void LoadNextState() => nextState.Invoke();

    /// <inheritdoc />
    protected override void Awake()
    {
        appData = World?.FindFirst<MainController>()?.AppData;
        if (appData is null)
            return;
        appData.ARData.ARIntroController = this;
        var isAR = appData.ARData.IsARSupported;
        if (textAR.Exists())
            textAR.SetActive(isAR);
        if (textNonAR.Exists())
            textNonAR.SetActive(!isAR);
        if (appData.MenuData.MenuImage.Exists())
            appData.MenuData.MenuImage.Color = uiColor;
        PlaceCharacterWithoutAR();
        // The second output track animates the character.
        if (director.Exists() && timelineAsset.Exists() && timelineAsset.GetOutputTrack(1) is { } characterTrack)
            director.SetGenericBinding(characterTrack, appData.CharacterData.NurseController.Exists() ? appData.CharacterData.NurseController.Animator : null);
        SelectLocaleAudioTrack();
        TogglePlayback(true);
        appData.AnalyticsData.ARExperienceStart = appData.AnalyticsData.GetTimeStamp();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (!director.Exists() || trackassets.Count == 0)
            return;
        TimelineUtils.MuteTrackGroup(director, trackassets, true);
        trackassets.Clear();
    }

    // In AR mode the placement made the character; otherwise it stands at the fixed spot in front of the camera.
    private void PlaceCharacterWithoutAR()
    {
        var data = appData!;
        if (data.ARData.IsARSupported && data.CharacterData.CurrentCharacterObject.Exists())
            return;
        if (placeCharacterObject.Exists())
        {
            placeCharacterObject.Initialize(data);
            placeCharacterObject.PlaceObjectInSpace();
        }
        if (data.CharacterData.NurseController.Exists())
            data.CharacterData.NurseController.SetMainMaterial();
        data.ARData.HasCalibrated = true;
        if (World is { } world)
            world.Rendering.ShadowDistance = NON_AR_SHADOW_DISTANCE;
    }

    private void SetSpeed(double speed)
    {
        if (director.Exists() && director.Graph is { IsValid: true } graph)
            graph.Root.Speed = speed;
    }
}
