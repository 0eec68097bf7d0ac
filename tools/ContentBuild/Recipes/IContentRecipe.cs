namespace Careloom.ContentBuild.Recipes;

/// <summary>Builds scenes, templates and assets in code and hands them to the output to be written.</summary>
internal interface IContentRecipe
{
    /// <summary>Builds the content and declares its files on <paramref name="output"/>.</summary>
    void Build(ContentOutput output);
}
