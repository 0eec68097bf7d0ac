/*
 * Loads the main scene from its file and checks its wiring and sounds against the build recipe,
 * then the way a state change leads to a scene load. MainSceneFixture provides a running world
 * with the scene in it; a start message from the host moves the state machine to landing, whose
 * handler asks the scenes manager to load under a fade. The tests step frames and watch the
 * handler, the manager and the fade. The last test does without the fixture, as there the scene
 * must fail to load.
 */
using Careloom.ContentBuild.Recipes;
using Careloom.Module.Tests.App;
using Careloom.Platform;
using Careloom.Platform.Audio;
using Careloom.Platform.Logging;
using Careloom.Platform.Scenes;
using Careloom.Platform.UI;
using Careloom.Testing;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.Scene;
using Quenmark.Careloom.States;

namespace Careloom.Module.Tests.Scenes;

public class MainSceneTests
{
    /// <summary>
    /// A state's handler sits under StateHandlers, in an object named after the state; a missing
    /// one ends the test with a null reference.
    /// </summary>
    private static StateHandler Handler(MainSceneFixture f, string state) =>
        f.World.FindObject($"{MainScene.PATH}/StateHandlers/{state}")!.GetComponent<StateHandler>()!;

    [Fact]
    public void The_main_scene_loads_from_its_file_with_every_state_and_each_state_handler_wired_to_its_scene()
    {
        using var f = new MainSceneFixture();
        var manager = f.World.FindFirst<ScenesManager>()!;
        var transition = Assert.IsType<SceneTransitionFade>(manager.sceneTransition);

        Assert.Equal((MainScene.PATH, MainScene.PATH), (f.Controller.SceneObject.Scene!.Name, f.Controller.SceneObject.Scene.Path));
        Assert.Equal(MainScene.STATE_NAMES, f.Machine.states.Select(s => s.Name));
        Assert.All(MainScene.STATE_NAMES, s => Assert.Same(f.Machine, Handler(f, s).stateMachine));
        Assert.NotNull(manager.sceneLoaderStandard);
        Assert.NotNull(manager.sceneLoaderAddressable);
        Assert.Same(transition.loadingCanvas, manager.progressLoaderCG);
        Assert.Equal((0f, false), (transition.screenTint!.Alpha, transition.canvas!.SceneObject.ActiveSelf));

        // The order of the listeners is part of the check: additive scenes are unloaded before the
        // kiosk is closed.
        var init = Handler(f, MainScene.INIT_STATE_NAME).OnStateEnterEvent!.Wired;
        Assert.Equal([(manager, "UnloadAdditiveScenes"), (f.Controller, "CloseKiosk")], init.Select(l => ((Component)l.Target, l.Operation)));
        // Each pair in Flow names a state and the scene it opens. An in-build scene has an empty
        // address and a bare file name as its path; the others use their name as the address and a
        // path under Scenes/.
        foreach (var (state, scene) in MainSceneRecipe.Flow)
        {
            var listener = Assert.Single(Handler(f, state).OnStateEnterEvent!.Wired);
            Assert.Equal((manager, "LoadScene"), ((Component)listener.Target, listener.Operation));
            var data = Assert.IsType<SceneData>(listener.Argument);
            var inBuild = MainSceneRecipe.InBuildScenes.Contains(scene);
            Assert.Equal(
                (scene, inBuild ? LoadSceneSource.InBuild : LoadSceneSource.Addressable, inBuild ? "" : scene, inBuild ? $"{scene}.scene.json" : $"Scenes/{scene}.scene.json"),
                (data.Name, data.source, data.sceneAddress, data.scenePath));
            Assert.Equal((true, true, LoadSceneMode.Additive), (data.useTransition, data.UseProgressLoader, data.mode));
        }
        Assert.Empty(f.T.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Every_sound_effect_of_the_shared_data_is_a_mono_clip_read_from_the_program_s_own_content()
    {
        using var f = new MainSceneFixture();
        var sound = f.AppData.SoundData;
        // Listed in the order of the recipe's SoundEffects, which the names are compared with one
        // by one. A missing clip turns up there as a null name.
        var clips = new[] { sound.DonPPE, sound.DofPPE, sound.HandWash, sound.FingerSnap, sound.PIPEnable, sound.WalkingTrail };
        var inBuild = Path.GetFullPath(InBuildScenes.FolderOf(f.World));

        Assert.NotNull(sound.AudioSource);
        Assert.Equal(MainSceneRecipe.SoundEffects, clips.Select(c => c?.Name));
        Assert.All(clips, clip =>
        {
            Assert.Equal((AudioFileFormat.OggVorbis, 1, 22050), (clip!.Format, clip.Channels, clip.SampleRate));
            Assert.Equal(Path.Combine(inBuild, MainSceneRecipe.SoundFilePath(clip.Name)), clip.FilePath);
            Assert.InRange(clip.Length, 0.2f, 3f);
        });
        Assert.Empty(f.T.Lines(LogLevel.Warning));

        // The loop the walk trail plays and a one-shot go through the shared source.
        sound.PlayLooped(sound.WalkingTrail);
        Assert.Equal((sound.WalkingTrail, true, true), (sound.AudioSource!.Clip, sound.AudioSource.Loop, sound.AudioSource.IsPlaying));
        // Playing a one-shot on the shared source replaces the looping clip, and must clear the
        // loop flag or the effect would repeat.
        sound.Play(sound.PIPEnable);
        Assert.Equal((sound.PIPEnable, false), (sound.AudioSource.Clip, sound.AudioSource.Loop));
    }

    [Fact]
    public void Entering_landing_fires_its_handler_at_the_end_of_the_frame_and_loads_the_landing_scene()
    {
        using var f = new MainSceneFixture();
        var manager = f.World.FindFirst<ScenesManager>()!;
        var handler = Handler(f, MainScene.LANDING_STATE_NAME);
        var fired = new List<(long Frame, bool ManagerBusy)>();
        // Gets one entry per state change, telling whether the handler had fired by then; a single
        // false shows that it waits until the change is over.
        var firedBeforeTheChangeEnded = new List<bool>();
        // Added after the scene's own listener, so it should find the manager already busy with
        // the load that one asked for.
        handler.OnStateEnterEvent!.AddListener(() => fired.Add((f.World.Time.FrameCount, manager.IsBusy)));
        f.Machine.OnStateChange += (_, _) => firedBeforeTheChangeEnded.Add(fired.Count > 0);

        // The send is expected to take one frame, so the handler must fire at the current count
        // plus one.
        var frame = f.World.Time.FrameCount + 1;
        f.SendFromHost(MainSceneFixture.StartMessage("fr", "x"));

        // Not inside the change but at the end of the frame that delivered the start message, the load already asked for.
        Assert.Equal([false], firedBeforeTheChangeEnded);
        Assert.Equal([(frame, true)], fired);
        Assert.Empty(f.T.Lines(LogLevel.Warning));
        Assert.True(f.T.StepUntil(() => !manager.IsBusy, 200));
        // More frames after the manager falls idle let the fade finish, so that the tint and
        // canvas can be checked at rest.
        f.T.Step(40);

        Assert.Empty(f.T.Lines(LogLevel.Warning));
        Assert.True(f.World.IsSceneLoaded("Landing.scene.json"));
        Assert.Equal(["Landing"], manager.LoadedScenes.Select(d => d.Name));
        var transition = (SceneTransitionFade)manager.sceneTransition!;
        Assert.Equal((0f, false), (transition.screenTint!.Alpha, transition.canvas!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void With_a_landing_scene_present_entering_landing_loads_it_under_the_fade_next_to_the_main_scene()
    {
        using var f = new MainSceneFixture();
        var files = new FolderContentProvider(Path.Combine(AppContext.BaseDirectory, "scene", "Fixtures"));
        // Asked before the program's own scenes, which hold the real landing scene.
        f.World.SceneSources.Insert(0, new ContentLibrary(files, ModuleContentTypes.Create()));
        var manager = f.World.FindFirst<ScenesManager>()!;
        var transition = (SceneTransitionFade)manager.sceneTransition!;

        f.SendFromHost(MainSceneFixture.StartMessage("fr", "x"));
        // The load has to wait until the tint covers the screen: at full alpha the scene must
        // still be absent, and it then arrives within 10 steps.
        Assert.True(f.T.StepUntil(() => transition.screenTint!.Alpha >= 1f, 60));
        Assert.False(f.World.IsSceneLoaded("Landing.scene.json"));
        Assert.True(f.T.StepUntil(() => f.World.IsSceneLoaded("Landing.scene.json"), 10));
        Assert.True(f.T.StepUntil(() => !manager.IsBusy && !transition.canvas!.SceneObject.ActiveSelf, 100));

        Assert.Equal([MainScene.PATH, "Landing"], f.World.LoadedScenes.Select(s => s.Name));
        Assert.Equal(["Landing"], manager.LoadedScenes.Select(d => d.Name));
        Assert.Equal(1f, manager.progressLoader!.FillAmount);
        var start = f.World.FindObject("Landing/Canvas/LandingScreen/StartButton")!;
        // Authored on the 1920x1080 canvas, 64 px in from the bottom right; the 1280x720 screen scales it by 2/3.
        var rect = ((RectTransform)start.Transform).ScreenRect;
        // The left edge is 1280 - 384 * 2 / 3 = 1024 and the bottom edge 64 * 2 / 3, about 42.67.
        Approx.Equal(new System.Numerics.Vector3(1280 - ((64 + 320) * 2f / 3f), 64 * 2f / 3f, 0f), new System.Numerics.Vector3(rect.X, rect.Y, 0f), 1e-3f, "button corner");
        // 320 by 96 becomes about 213.33 by 64.
        Approx.Equal(new System.Numerics.Vector3(320 * 2f / 3f, 96 * 2f / 3f, 0f), new System.Numerics.Vector3(rect.Width, rect.Height, 0f), 1e-3f, "button size");
        Assert.False(f.World.FindObject("Landing/StandaloneCamera").Exists());
        Assert.Empty(f.T.Lines(LogLevel.Warning));
        Assert.Empty(f.T.Lines(LogLevel.Error));
    }

    [Fact]
    public void Without_its_file_the_main_scene_does_not_load_and_says_where_it_looked()
    {
        var folder = Path.Combine(Path.GetTempPath(), "careloom-noassets-" + Guid.NewGuid().ToString("N"));
        var capture = new CaptureLogSink();
        // The log is shared by the whole process, so the sink goes in before the world is made and
        // is taken out again in the finally block.
        Log.AddSink(capture);
        try
        {
            // Disposed on leaving the try block, so the world is closed before the finally block
            // deletes its folder.
            using var world = new World(new WorldOptions { AssetsFolder = folder, DataFolder = folder });
            Assert.Null(MainScene.Load(world));
            var line = Assert.Single(capture.Texts(LogLevel.Error));
            Assert.StartsWith("MainScene: 'MainScene.scene.json' is not in the in-build scenes folder " + Path.Combine(folder, "scenes"), line, StringComparison.Ordinal);
        }
        finally
        {
            Log.RemoveSink(capture);
            Directory.Delete(folder, recursive: true);
        }
    }
}
