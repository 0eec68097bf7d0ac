using Careloom.Platform;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.Data;
using Quenmark.Careloom.UI;

namespace Quenmark.Careloom.AR;

/// <summary>
/// The placement scene's own part around its controller: hands the shared data the character template that comes
/// with this scene's content (the main scene ships with the program, the nurse with the downloaded lesson), shows
/// the AR or the non-AR layout, and offers the confirm buttons only while a character stands on the floor.
/// </summary>
public class PlacementViews : Component
{
    /// <summary>The nurse template of the lesson content; given to <see cref="CharacterData.CharacterTemplate"/>.</summary>
    public SceneObject? characterTemplate;

    /// <summary>Switches between the AR views and the non-AR view.</summary>
    public UITargetController? layout;

    /// <summary>Shown only while <see cref="CharacterData.CurrentCharacterObject"/> exists.</summary>
    public SceneObject?[] confirmButtons = [];

    public AppData? appData;

    /// <inheritdoc />
    protected override void Awake()
    {
        appData = World?.FindFirst<MainController>()?.AppData;
        if (appData is null)
            return;
        if (characterTemplate.Exists())
            appData.CharacterData.CharacterTemplate = characterTemplate;
        if (layout.Exists())
            layout.ToggleTargetUI(appData.ARData.IsARSupported);
        ShowConfirm(false);
    }

    /// <inheritdoc />
    protected override void Update() => ShowConfirm(appData is not null && appData.CharacterData.CurrentCharacterObject.Exists());

    private void ShowConfirm(bool show)
    {
        foreach (var button in confirmButtons)
        {
            if (button.Exists() && button.ActiveSelf != show)
                button.SetActive(show);
        }
    }
}
