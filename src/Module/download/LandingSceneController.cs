using Careloom.Platform;
using Careloom.Platform.Rendering;
using Careloom.Platform.UI;
using Quenmark.Careloom.Data;
using Quenmark.Careloom.UI;
using Quenmark.Careloom.Utils;

namespace Quenmark.Careloom.Controllers;

/// <summary>
/// The landing screen: its start button checks how much content is still to download, then moves on to the subtitles
/// screen when everything is cached, or to the download screen with the size on its button.
/// </summary>
public class LandingSceneController : Component
{
    /// <summary>The catalog key of the content.</summary>
    public StringData? contentAddress;

    /// <summary>The scene's accent, given to the persistent menu button.</summary>
    public Color uiColor = Color.White;

    public CanvasGroup? landingCG;
    public CanvasGroup? downloadStartCG;
    public CanvasGroup? subtitlesCG;

    /// <summary>Seconds of each fade of a screen change.</summary>
    public float transitionDuration = 0.4f;

    public DownloadButton? downloadButton;

    private AppData? appData;

    /// <summary>The start button: stops any screen change under way and starts the size query.</summary>
    public void OnStartClicked()
    {
        StopAllRoutines();
        var keys = AddressablesLocalisedListHelper.GetDownloadList(appData, contentAddress);
        AddressableSizeLoader.GetDownloadSize(this, keys, OnSizeLoaded);
    }

    /// <summary>A failed query leaves the landing screen as it is; nothing to download goes to the subtitles screen.</summary>
    public void OnSizeLoaded(AddressableSizeResult result)
    {
        if (result.status != AddressableSizeResult.Status.Succeeded)
            return;
        if (result.size <= 0)
        {
            StartRoutine(UIUtils.TransitionCanvasGroups(landingCG, subtitlesCG, transitionDuration));
            return;
        }
        if (downloadButton.Exists())
            downloadButton.GetDownloadSize();
        StartRoutine(UIUtils.TransitionCanvasGroups(landingCG, downloadStartCG, transitionDuration));
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        appData = World?.FindFirst<MainController>()?.AppData;
        if (appData is not null && appData.MenuData.MenuImage.Exists())
            appData.MenuData.MenuImage.Color = uiColor;
    }
}
