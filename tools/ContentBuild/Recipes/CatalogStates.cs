using Careloom.Platform.Assets;
using Quenmark.Careloom.States;

namespace Careloom.ContentBuild.Recipes;

/// <summary>
/// The catalog's own copies of the state machine and the states its scenes lead to: a bundle holds the assets it
/// uses, and the module's machine translates a copy's states to the main scene's states of the same name.
/// </summary>
internal static class CatalogStates
{
    public const string FOLDER = "Shared/States";

    public static AppStateMachine Machine(ContentOutput output) =>
        output.Shared<AppStateMachine>(ContentTarget.Catalog, $"{FOLDER}/AppStateMachine.asset.json", "AppStateMachine", Nothing);

    public static State State(ContentOutput output, string name) =>
        output.Shared<State>(ContentTarget.Catalog, $"{FOLDER}/{name}.asset.json", name, Nothing);

    private static void Nothing(DataAsset asset)
    {
    }
}
