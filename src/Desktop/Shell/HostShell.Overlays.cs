/*
 * Builds and drives the shell's four overlays: the side panel, the log band, the certificate and
 * the camera dialog. BuildOverlays has to run before anything else here, since it fills the object
 * and label fields the other methods use. An overlay is open when its root object is active, and
 * HostShell reads that state to decide whether input goes to the shell or the module.
 * HostShell.Step calls RefreshOverlays each frame, which rewrites the two text views only when
 * their source has a new version. A camera request waits in dialogAnswer until a button, Escape or
 * CloseOverlays settles it through Answer.
 */
using System.Globalization;
using System.Text;
using Careloom.Platform;
using Careloom.Platform.Rendering;
using Careloom.Platform.UI;
using Quenmark.Careloom.UI;

namespace Careloom.Desktop.Shell;

internal sealed partial class HostShell
{
    private SceneObject panel = null!;
    private SceneObject logView = null!;
    private SceneObject certificate = null!;
    private SceneObject dialog = null!;
    private TextLabel callsText = null!;
    private TextLabel logText = null!;
    private TextLabel certificateDate = null!;
    private TextLabel certificateDetail = null!;
    private int shownEvents = -1;
    /// <summary>
    /// LogRing counts versions from 0, so -1 makes the first refresh with the log open fill the
    /// text even if nothing was logged.
    /// </summary>
    private int shownLog = -1;
    /// <summary>
    /// Set only while the camera dialog waits; AskCameraPermission stores it and Answer clears it.
    /// </summary>
    private Action<bool>? dialogAnswer;

    public bool PanelOpen => panel.ActiveSelf;

    /// <summary>
    /// Not part of TakesInput, so the module keeps the pointer and keys while the log shows.
    /// </summary>
    public bool LogOpen => logView.ActiveSelf;

    public bool CertificateOpen => certificate.ActiveSelf;

    public bool DialogOpen => dialog.ActiveSelf;

    /// <summary>Escape: the panel opens over a running module and closes again; at home it ends typing.</summary>
    public void Escape()
    {
        // Each press settles one thing, the dialog first because a caller is waiting on it. With
        // the dialog and the certificate both open over a module, the first press refuses the
        // camera, the second closes the certificate and the third opens the panel.
        if (DialogOpen)
        {
            Answer(false);
            return;
        }
        if (CertificateOpen)
        {
            certificate.SetActive(false);
            return;
        }
        if (!ModuleRunning)
        {
            Unfocus();
            return;
        }
        panel.SetActive(!panel.ActiveSelf);
    }

    /// <summary>F1: shows or hides the host log.</summary>
    public void ToggleLog() => logView.SetActive(!logView.ActiveSelf);

    /// <summary>
    /// Asks the user for the camera as the phone would, when the simulated device is set to ask; otherwise answers
    /// at once from the setting. <paramref name="answer"/> hears true for granted.
    /// </summary>
    public void AskCameraPermission(Action<bool> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        if (Settings.Camera != CameraPermission.Ask)
        {
            // The callback runs before this method returns, and any setting other than Granted or
            // Ask counts as a refusal.
            answer(Settings.Camera == CameraPermission.Granted);
            return;
        }
        if (dialogAnswer is not null)
        {
            // One request at a time: a second one while the dialog is open is refused.
            answer(false);
            return;
        }
        dialogAnswer = answer;
        dialog.SetActive(true);
    }

    /// <summary>Shows the learner's certificate (the module's certificate request).</summary>
    public void ShowCertificate(string payload)
    {
        // The invariant culture keeps the month name in English, like the rest of the certificate,
        // whatever the machine's language.
        certificateDate.Text = "Awarded " + DateTime.Now.ToString("d MMMM yyyy", CultureInfo.InvariantCulture);
        certificateDetail.Text = "Donning and doffing sequences and knowledge questions: 14 of 14";
        certificatePayload = payload;
        // With the panel hidden first, closing the certificate leads straight back to the module.
        panel.SetActive(false);
        certificate.SetActive(true);
    }

    private void Answer(bool granted)
    {
        dialog.SetActive(false);
        // The field is cleared and the dialog hidden before the callback runs, so a callback that
        // asks again at once finds no pending request and can reopen the dialog.
        var answer = dialogAnswer;
        dialogAnswer = null;
        answer?.Invoke(granted);
    }

    /// <summary>
    /// Start and EndModule call this so that no overlay carries over between runs; the log stays as
    /// the user left it.
    /// </summary>
    private void CloseOverlays()
    {
        panel.SetActive(false);
        certificate.SetActive(false);
        // Hiding the dialog alone would leave dialogAnswer set, and every later request that has
        // to ask would then be refused as a second one.
        if (DialogOpen)
            Answer(false);
    }

    private void BuildOverlays(World world)
    {
        BuildPanel(world);
        BuildLog(world);
        BuildCertificate(world);
        BuildDialog(world);
    }

    /// <summary>
    /// Gives a hidden root that covers the parent; callers add their content to it while it is
    /// inactive.
    /// </summary>
    private static SceneObject Modal(World world, SceneObject parent, string name)
    {
        var root = ShellUi.Fill(ShellUi.Node(world, parent, name));
        var dim = ShellUi.Image(world, root, "Dim", null, VisualStyle.Dim);
        // ShellUi.Image turns this off; the dim layer needs it on to catch clicks beside the card.
        dim.RaycastTarget = true;
        ShellUi.Fill(dim.SceneObject);
        root.SetActive(false);
        return root;
    }

    private void BuildPanel(World world)
    {
        panel = Modal(world, canvasRoot, "Panel");
        const float width = 760f;
        var side = ShellUi.Node(world, panel, "Side");
        var rect = (RectTransform)side.Transform;
        rect.AnchorMin = new System.Numerics.Vector2(1f, 0f);
        rect.AnchorMax = new System.Numerics.Vector2(1f, 1f);
        rect.Pivot = new System.Numerics.Vector2(1f, 0.5f);
        // The size is relative to the right-edge anchors: 824 wide and 64 less than the parent's
        // height, which leaves 32 above and below. In a parent 1080 high that gives 1016, the
        // card's fixed height.
        rect.SizeDelta = new System.Numerics.Vector2(width + 64f, -64f);
        rect.AnchoredPosition = new System.Numerics.Vector2(-32f, 0f);
        var card = ShellUi.Card(world, side, "Card", 0f, 0f, width, 1016f);
        ShellUi.Place(ShellUi.Label(world, card, "Title", "Host", VisualStyle.Heading, VisualStyle.Ink, bold: true).SceneObject, 56f, 48f, 500f, 64f);
        var close = ShellUi.Button(world, card, "Resume", "Resume", primary: true, () => panel.SetActive(false), icon: "play");
        ShellUi.Place(close.SceneObject, width - 56f - 280f, 40f, 280f, 96f);
        ShellUi.Place(ShellUi.Label(world, card, "CallsHeading", "Calls from the module", VisualStyle.Caption, VisualStyle.Muted, bold: true).SceneObject,
            56f, 164f, 640f, 40f);
        callsText = ShellUi.Label(world, card, "Calls", "None yet", 24f, VisualStyle.Ink);
        // Payloads come from the module and must show literally, not be read as markup.
        callsText.RichText = false;
        callsText.LineSpacing = 1.25f;
        ShellUi.Place(callsText.SceneObject, 56f, 212f, width - 112f, 560f);
        // Clips long lists at the box, so they don't run over the divider and buttons below.
        callsText.SceneObject.AddComponent<RectMask>();
        ShellUi.Divider(world, card, "Divider", 56f, 796f, width - 112f);
        var notice = ShellUi.Button(world, card, "ClosedNotice", "Send closed notice", primary: false,
            () => SendToModule("{\"action\":\"onKioskClosed\"}"));
        ShellUi.Place(notice.SceneObject, 56f, 836f, 360f, 96f);
        // After the quit, EndModule hides this panel through CloseOverlays; for an adopted run it
        // returns earlier and the panel stays as it is.
        var end = ShellUi.Button(world, card, "EndSession", "End session", primary: false, EndSession, icon: "door");
        ShellUi.Place(end.SceneObject, width - 56f - 300f, 836f, 300f, 96f);
    }

    /// <summary>
    /// Built without Modal: there is no dim layer and none of its parts is a raycast target, so
    /// clicks pass through the band.
    /// </summary>
    private void BuildLog(World world)
    {
        logView = ShellUi.Node(world, canvasRoot, "Log");
        var rect = (RectTransform)logView.Transform;
        rect.AnchorMin = System.Numerics.Vector2.Zero;
        rect.AnchorMax = new System.Numerics.Vector2(1f, 0f);
        rect.Pivot = new System.Numerics.Vector2(0.5f, 0f);
        rect.SizeDelta = new System.Numerics.Vector2(0f, 400f);
        var band = ShellUi.Image(world, logView, "Band", null, new Color(0.07f, 0.1f, 0.13f, 0.86f));
        ShellUi.Fill(band.SceneObject);
        ShellUi.Place(ShellUi.Label(world, logView, "Heading", "Host log (F1)", VisualStyle.Caption, new Color(1f, 1f, 1f, 0.7f), bold: true).SceneObject,
            48f, 20f, 800f, 40f);
        // Bottom alignment keeps the newest line in view at the lower edge, as Tail puts it last.
        logText = ShellUi.Label(world, logView, "Lines", string.Empty, 22f, Color.White, vertical: TextVerticalAlignment.Bottom);
        logText.RichText = false;
        logText.LineSpacing = 1.25f;
        // Without wrapping a long line keeps to its own row, and the mask on logView cuts it at
        // the edge.
        logText.Wrap = false;
        var lines = ShellUi.Fill(logText.SceneObject);
        var linesRect = (RectTransform)lines.Transform;
        // Leaves 48 at each side. The 96 taken from the height, moved down by 12, leaves 60 above
        // and 36 below, so the lines start just where the heading ends (20 + 40).
        linesRect.SizeDelta = new System.Numerics.Vector2(-96f, -96f);
        linesRect.AnchoredPosition = new System.Numerics.Vector2(0f, -12f);
        logView.AddComponent<RectMask>();
        logView.SetActive(false);
    }

    private void BuildCertificate(World world)
    {
        certificate = Modal(world, canvasRoot, "Certificate");
        const float width = 1160f, height = 760f;
        var area = ShellUi.Centre(ShellUi.Node(world, certificate, "Area"), width, height);
        var card = ShellUi.Card(world, area, "Card", 0f, 0f, width, height);
        var band = ShellUi.Image(world, card, "Band", ShellStyle.Shapes.Pill, VisualStyle.Teal);
        ShellUi.Place(band.SceneObject, 64f, 64f, width - 128f, 12f);
        var badge = ShellUi.Image(world, card, "Badge", ShellStyle.Shapes.Circle, VisualStyle.CorrectTint, sliced: false);
        ShellUi.Place(badge.SceneObject, (width - 160f) / 2f, 120f, 160f, 160f);
        var tick = ShellUi.Image(world, badge.SceneObject, "Check", ShellStyle.Icon("check"), VisualStyle.Correct, sliced: false);
        ShellUi.Centre(tick.SceneObject, 96f, 96f);
        ShellUi.Place(ShellUi.Label(world, card, "Title", "Certificate of completion", VisualStyle.Title, VisualStyle.Ink, bold: true, TextHorizontalAlignment.Center).SceneObject,
            64f, 312f, width - 128f, 84f);
        ShellUi.Place(ShellUi.Label(world, card, "Course", "Personal protective equipment: putting on and taking off", VisualStyle.Body, VisualStyle.Muted, align: TextHorizontalAlignment.Center).SceneObject,
            64f, 404f, width - 128f, 48f);
        var pass = ShellUi.Image(world, card, "Pass", ShellStyle.Shapes.Pill, VisualStyle.CorrectTint);
        ShellUi.Place(pass.SceneObject, (width - 220f) / 2f, 476f, 220f, 64f);
        ShellUi.Fill(ShellUi.Label(world, pass.SceneObject, "Text", "Pass", VisualStyle.ButtonText, VisualStyle.Correct, bold: true,
            TextHorizontalAlignment.Center, TextVerticalAlignment.Middle).SceneObject);
        // This label and the date stay empty until ShowCertificate fills them.
        certificateDetail = ShellUi.Label(world, card, "Detail", string.Empty, VisualStyle.Caption, VisualStyle.Muted, align: TextHorizontalAlignment.Center);
        ShellUi.Place(certificateDetail.SceneObject, 64f, 560f, width - 128f, 40f);
        certificateDate = ShellUi.Label(world, card, "Date", string.Empty, VisualStyle.Caption, VisualStyle.Ink, bold: true, vertical: TextVerticalAlignment.Middle);
        // Shares a row with the close button: both start at 760 - 64 - 96 = 600 from the top, and
        // the date ends at 664, left of the button at 816.
        ShellUi.Place(certificateDate.SceneObject, 64f, height - 64f - 96f, 600f, 96f);
        var close = ShellUi.Button(world, card, "Close", "Close", primary: true, () => certificate.SetActive(false), icon: "check");
        ShellUi.Place(close.SceneObject, width - 64f - 280f, height - 64f - 96f, 280f, 96f);
    }

    private void BuildDialog(World world)
    {
        dialog = Modal(world, canvasRoot, "CameraDialog");
        const float width = 960f, height = 470f;
        var area = ShellUi.Centre(ShellUi.Node(world, dialog, "Area"), width, height);
        var card = ShellUi.Card(world, area, "Card", 0f, 0f, width, height);
        var icon = ShellUi.Image(world, card, "Icon", ShellStyle.Icon("info"), VisualStyle.DeepBlue, sliced: false);
        ShellUi.Place(icon.SceneObject, 64f, 64f, 64f, 64f);
        ShellUi.Place(ShellUi.Label(world, card, "Title", "Allow Careloom to use the camera?", VisualStyle.Heading, VisualStyle.Ink, bold: true).SceneObject,
            152f, 64f, width - 216f, 64f);
        ShellUi.Place(ShellUi.Label(world, card, "Body", "The training shows the nurse in your room through the camera. You can change this later in the settings.",
            VisualStyle.Body, VisualStyle.Muted).SceneObject, 152f, 148f, width - 216f, 130f);
        var deny = ShellUi.Button(world, card, "Deny", "Don't allow", primary: false, () => Answer(false));
        // Works out to 312 from the left, so the button ends at 592, a gap of 24 before Allow at
        // 616.
        ShellUi.Place(deny.SceneObject, width - 64f - 280f - 24f - 280f, height - 64f - 96f, 280f, 96f);
        var allow = ShellUi.Button(world, card, "Allow", "Allow", primary: true, () => Answer(true));
        ShellUi.Place(allow.SceneObject, width - 64f - 280f, height - 64f - 96f, 280f, 96f);
    }

    /// <summary>
    /// Runs before the shell world steps, so new text shows in the same frame. A closed view keeps
    /// its old version number and catches up when opened.
    /// </summary>
    private void RefreshOverlays()
    {
        if (PanelOpen && shownEvents != Events.Version)
        {
            shownEvents = Events.Version;
            callsText.Text = DescribeCalls();
        }
        if (LogOpen && shownLog != LogLines.Version)
        {
            // The version is taken before the text because other threads may log in between; such
            // a line raises the version again and the next frame redraws. In the other order it
            // could stay unseen until the next write.
            shownLog = LogLines.Version;
            logText.Text = LogLines.Tail(12);
        }
    }

    private string DescribeCalls()
    {
        var recent = Events.Recent;
        if (recent.Count == 0)
            return "None yet. Payloads of OnTrackingEvent, ShowCertificate and onKioskMessage appear here and in " + HostEventLog.FileName + ".";
        var text = new StringBuilder();
        // Starts at the twelfth call from the end, so 30 calls give indexes 18 to 29 and 5 calls
        // give all of them, oldest first.
        for (var i = Math.Max(0, recent.Count - 12); i < recent.Count; i++)
        {
            var line = recent[i];
            var argument = line.Argument.Length > 150 ? line.Argument[..150] + "…" : line.Argument;
            // Takes eight characters from index 11, the HH:mm:ss part of an ISO 8601 timestamp; a
            // Time shorter than 19 characters would throw.
            text.Append(line.Time.AsSpan(11, 8)).Append("  ").Append(line.Call).Append('\n').Append("    ").Append(argument).Append('\n');
        }
        return text.ToString().TrimEnd('\n');
    }
}
