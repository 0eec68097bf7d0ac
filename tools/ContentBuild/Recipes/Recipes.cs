using Careloom.Platform.Scenes;

namespace Careloom.ContentBuild.Recipes;

/// <summary>Every recipe of the content build, run in this order.</summary>
internal static class Recipes
{
    public static IReadOnlyList<IContentRecipe> All { get; } = [new QuizDataRecipe(), new MainSceneRecipe(), new LandingSceneRecipe(), new PermissionSceneRecipe(), new NurseTemplateRecipe(), new PlacementSceneRecipe(), new IntroSceneRecipe(), new ARDemoSceneRecipe()];

    /// <summary>Runs every recipe and writes its files.</summary>
    public static (ContentOutput Output, Dictionary<ContentTarget, SortedDictionary<string, byte[]>> Files) Run(SceneTypeRegistry types)
    {
        var output = new ContentOutput(types);
        foreach (var recipe in All)
            recipe.Build(output);
        return (output, output.Write());
    }
}
