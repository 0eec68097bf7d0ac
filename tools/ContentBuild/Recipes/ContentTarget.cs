namespace Careloom.ContentBuild.Recipes;

/// <summary>Where a written file goes: the program's packaged scenes, or the catalog's bundles.</summary>
internal enum ContentTarget
{
    /// <summary>The in-build scenes folder next to the program.</summary>
    InBuild,

    /// <summary>The content served through the catalog; bundles.json says which bundle takes it.</summary>
    Catalog,
}
