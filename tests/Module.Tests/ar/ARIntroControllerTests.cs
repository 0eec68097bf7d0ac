/*
 * Runs the intro controller in a test world and checks how it drives the timeline: which voice
 * group is audible, at what speed the player runs and who places the character. The constructor
 * builds the shared data, a small two-language timeline and the two text objects; Create then sets
 * the locale and the AR flag in that data, adds the nurse and starts an intro. The first two tests
 * advance in half-second steps, so player times compare as exact numbers. The placement test loads
 * the main scene into a world of its own instead.
 */
using Careloom.Platform;
using Careloom.Platform.Animation;
using Careloom.Platform.Assets;
using Careloom.Platform.Host;
using Careloom.Platform.Timeline;
using Careloom.Testing;
using Quenmark.Careloom.AR;
using Quenmark.Careloom.Character;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.Data;
using Quenmark.Careloom.Native;

namespace Careloom.Module.Tests.AR;

public sealed class ARIntroControllerTests : IDisposable
{
    private readonly TestWorld test = TestWorld.Create(deltaTime: 0.5f);
    private readonly AppData appData;
    private readonly TimelineAsset timeline = DataAsset.Create<TimelineAsset>("Intro");
    private readonly TimelinePlayer director;
    private readonly SceneObject textAR;
    private readonly SceneObject textNonAR;

    public ARIntroControllerTests()
    {
        appData = test.Add<MainController>("App").AppData;
        foreach (var code in new[] { "ENG", "FR" })
        {
            var group = DataAsset.Create<GroupTrack>(code);
            var voice = DataAsset.Create<AudioTrack>(code + " voice");
            // Both voices start muted, so one that is heard later was unmuted by the controller.
            voice.Muted = true;
            group.Children.Add(voice);
            timeline.Tracks.Add(group);
        }
        // Goes between the two language groups; the first test reads the character's binding from
        // output track 1.
        timeline.Tracks.Insert(1, DataAsset.Create<AnimationTrack>("Character"));
        timeline.DurationMode = TimelineDurationMode.FixedLength;
        timeline.FixedDuration = 40;
        director = test.Add<TimelinePlayer>("Director");
        director.PlayableAsset = timeline;
        textAR = test.CreateObject("TextAR");
        textNonAR = test.CreateObject("TextNonAR");
    }

    public void Dispose() => test.Dispose();

    /// <summary>
    /// Finds a voice by its group/track path, for example "FR/FR voice".
    /// </summary>
    private TrackAsset Voice(string code) => timeline.FindTrack(code + "/" + code + " voice")!;

    private ARIntroController Create(string countryCode, bool ar)
    {
        appData.LocaleData.CountryCode = countryCode;
        appData.ARData.IsARSupported = ar;
        var nurse = test.Add<NurseController>("Nurse");
        nurse.Animator = nurse.SceneObject.AddComponent<Animator>();
        appData.CharacterData.NurseController = nurse;
        var o = test.CreateObject("Intro");
        // The object stays inactive while its fields are filled, so the controller does not start
        // up with an empty director or timeline. The locale and the AR flag are set before
        // activation for the same reason.
        o.SetActive(false);
        var intro = o.AddComponent<ARIntroController>();
        intro.director = director;
        intro.timelineAsset = timeline;
        intro.textAR = textAR;
        intro.textNonAR = textNonAR;
        o.SetActive(true);
        return intro;
    }

    [Fact]
    public void On_creation_the_intro_binds_the_character_unmutes_its_language_and_plays()
    {
        var intro = Create("fr", ar: true);
        test.Step(2);

        Assert.Same(intro, appData.ARData.ARIntroController);
        Assert.Equal((true, false), (textAR.ActiveSelf, textNonAR.ActiveSelf));
        Assert.Same(appData.CharacterData.NurseController!.Animator, director.GetGenericBinding(timeline.GetOutputTrack(1)!));
        Assert.Equal((false, true), (Voice("FR").Muted, Voice("ENG").Muted));
        // Two steps of 0.5 s at speed 1 put the player at 1.0 s.
        Assert.Equal((PlayState.Playing, 1.0, 1.0), (director.State, director.Graph!.Root.Speed, director.Time));
        Assert.NotEqual(string.Empty, appData.AnalyticsData.ARExperienceStart);
    }

    [Fact]
    public void A_language_change_mutes_the_old_group_unmutes_the_new_one_at_speed_zero_until_resumed()
    {
        var intro = Create("fr", ar: false);
        test.Step(2);
        intro.TogglePlayback(false);
        // The old group must be muted before the country code changes, because the call works on
        // the current locale.
        intro.MuteCurrentLocaleAudioTrack();
        appData.LocaleData.CountryCode = "en";
        intro.SelectLocaleAudioTrack();
        test.Step(2);
        // Two more steps leave the time at 1.0: the new voice is chosen, but the speed stays 0
        // until playback is resumed.
        Assert.Equal((true, false, 0.0, 1.0), (Voice("FR").Muted, Voice("ENG").Muted, director.Graph!.Root.Speed, director.Time));

        intro.TogglePlayback(true);
        test.Step();
        Assert.Equal(1.5, director.Time);

        test.World.Destroy(intro.SceneObject);
        test.Step();
        Assert.True(Voice("ENG").Muted, "the language's tracks are unmuted only while the intro lives");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_AR_the_intro_places_the_character_itself_and_with_a_placed_one_in_AR_leaves_it(bool isAR)
    {
        using var t = TestWorld.Create();
        t.World.HostClasses.Register(NativeBridge.ANDROIDS_KIOSK_BRIDGE, new RecordingHostClass());
        Assert.NotNull(MainScene.Load(t.World));
        var data = t.World.FindFirst<MainController>()!.AppData;
        data.ARData.IsARSupported = isAR;
        data.CharacterData.CharacterTemplate = Character.NurseFixture.Template();
        data.CharacterData.NonARZPosition = 2f;
        // In AR a character already stands in the scene; without AR the slot starts empty and the
        // intro has to fill it.
        var placed = isAR ? t.CreateObject("Placed") : null;
        data.CharacterData.CurrentCharacterObject = placed;
        var shadows = t.World.Rendering.ShadowDistance;

        var o = t.CreateObject("Intro");
        o.SetActive(false);
        o.AddComponent<ARIntroController>().placeCharacterObject = o.AddComponent<PlaceCharacterObject>();
        // No step follows, so the placement has to be finished when the activation returns.
        o.SetActive(true);

        var character = data.CharacterData.CurrentCharacterObject;
        if (isAR)
        {
            Assert.Equal((placed, false, shadows), (character, data.ARData.HasCalibrated, t.World.Rendering.ShadowDistance));
            return;
        }
        Assert.True(character.Exists() && data.CharacterData.NurseController.Exists(), "a nurse in front of the fixed camera");
        // The depth of 2 comes from NonARZPosition set above. Placing the character also counts as
        // calibration and changes the shadow distance to 10.
        Assert.Equal((2f, true, 10f), (character.Transform.Position.Z, data.ARData.HasCalibrated, t.World.Rendering.ShadowDistance));
    }
}
