using System.Diagnostics.CodeAnalysis;
using Careloom.Platform;
using Careloom.Platform.Logging;
using Careloom.Platform.Scenes;
using Quenmark.Careloom.Scene;
using PlatformScene = Careloom.Platform.Scene;

namespace Quenmark.Careloom.Controllers;

/// <summary>
/// The main scene, which stays loaded for the whole run: the host bridge, the app controller with its shared
/// records and the state machine, the cameras, the AR session object, the scene manager with its loaders, fade
/// transition and progress ring, and one state handler per state. It is a data file among the in-build scenes
/// (the content build writes it); the world knows it by its name.
/// </summary>
public static class MainScene
{
    /// <summary>The scene's path and name.</summary>
    public const string PATH = "MainScene";

    /// <summary>The scene's file among the in-build scenes.</summary>
    public const string FILE = "MainScene.scene.json";

    /// <summary>The object the host sends its messages to ("OnNativeMessage").</summary>
    public const string BRIDGE_OBJECT_NAME = "NativeBridge";

    public const string INIT_STATE_NAME = "Init";
    public const string LANDING_STATE_NAME = "Landing";
    public const string PERMISSION_STATE_NAME = "Permission";
    public const string PLACEMENT_STATE_NAME = "Placement";
    public const string INTRO_STATE_NAME = "Intro";
    public const string CONTENT_CHOICE_STATE_NAME = "ContentChoice";
    public const string PRE_ASSESSMENT_INTRO_STATE_NAME = "PreAssessmentIntro";
    public const string PRE_DONNING_STATE_NAME = "PreDonning";
    public const string PRE_DOFFING_STATE_NAME = "PreDoffing";
    public const string PRE_QUESTIONS_STATE_NAME = "PreQuestions";
    public const string PRE_RESULTS_STATE_NAME = "PreResults";
    public const string DEMO_STATE_NAME = "Demo";
    public const string FINAL_ASSESSMENT_INTRO_STATE_NAME = "FinalAssessmentIntro";
    public const string FINAL_DONNING_STATE_NAME = "FinalDonning";
    public const string FINAL_DOFFING_STATE_NAME = "FinalDoffing";
    public const string FINAL_QUESTIONS_STATE_NAME = "FinalQuestions";
    public const string FINAL_RESULTS_STATE_NAME = "FinalResults";

    /// <summary>Every state of the module's machine, in the machine's order.</summary>
    public static readonly IReadOnlyList<string> STATE_NAMES =
    [
        INIT_STATE_NAME, LANDING_STATE_NAME, PERMISSION_STATE_NAME, PLACEMENT_STATE_NAME, INTRO_STATE_NAME,
        CONTENT_CHOICE_STATE_NAME, PRE_ASSESSMENT_INTRO_STATE_NAME, PRE_DONNING_STATE_NAME, PRE_DOFFING_STATE_NAME,
        PRE_QUESTIONS_STATE_NAME, PRE_RESULTS_STATE_NAME, DEMO_STATE_NAME, FINAL_ASSESSMENT_INTRO_STATE_NAME,
        FINAL_DONNING_STATE_NAME, FINAL_DOFFING_STATE_NAME, FINAL_QUESTIONS_STATE_NAME, FINAL_RESULTS_STATE_NAME,
    ];

    /// <summary>Makes the scene loadable by <see cref="PATH"/>: the in-build scenes join the world's scene sources.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var library = InBuildScenes.Library(world);
        foreach (var source in world.SceneSources)
        {
            if (source is ByName named && ReferenceEquals(named.Library, library))
                return;
        }
        world.SceneSources.Add(new ByName(library));
    }

    /// <summary>Registers the scene and loads it singly; null (with one error line) when the load failed.</summary>
    public static PlatformScene? Load(World world)
    {
        Register(world);
        if (!InBuildScenes.Library(world).Contains(FILE))
        {
            Log.Error($"MainScene: '{FILE}' is not in the in-build scenes folder {InBuildScenes.FolderOf(world)}; the build's content step writes it");
            return null;
        }
        return world.LoadScene(PATH);
    }

    /// <summary>The main scene's file under the scene's name, so that the world loads and reports it as "MainScene".</summary>
    private sealed class ByName(ContentLibrary library) : IPreparingSceneSource
    {
        public ContentLibrary Library { get; } = library;

        public bool Contains(string path) => path == PATH && Library.Contains(FILE);

        public bool TryBuild(PlatformScene scene, string path, out string? error)
        {
            var built = Library.TryBuild(scene, FILE, out var buildError);
            error = buildError;
            return built;
        }

        public bool TryPrepare(string path, [NotNullWhen(true)] out IPreparedScene? prepared, out string error) =>
            Library.TryPrepare(FILE, out prepared, out error);
    }
}
