using System.Numerics;
using Careloom.Platform.Logging;

namespace Careloom.Platform.UI;

/// <summary>
/// The root of an overlay UI: its rectangle covers the screen, authored at <see cref="ReferenceResolution"/> and scaled
/// to the window, so that world positions below it are screen pixels from the bottom left. Canvases with a higher
/// <see cref="SortOrder"/> draw over (and are hit before) lower ones. A canvas below another canvas only groups.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The resolution UI is authored for unless a canvas says otherwise.</summary>
    public static readonly Vector2 DefaultReference = new(1920f, 1080f);

    /// <summary>The resolution the UI is authored for.</summary>
    public Vector2 ReferenceResolution = DefaultReference;

    /// <summary>0 scales by the width ratio, 1 by the height ratio, values between blend the two logarithmically.</summary>
    public float MatchWidthOrHeight = 0.5f;

    /// <summary>Draw and hit order among canvases; higher is in front.</summary>
    public int SortOrder;

    private bool warnedNotUi;

    /// <summary>Reference units to screen pixels.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas's own rect transform, or null when the object is not a UI object.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>True when no ancestor has a canvas: this canvas covers the screen.</summary>
    public bool IsRoot
    {
        get
        {
            for (var o = SceneObject.Parent; o is not null; o = o.Parent)
            {
                if (o.GetComponent<Canvas>() is { Enabled: true })
                    return false;
            }
            return true;
        }
    }

    /// <summary>The scale factor for a screen size: width and height ratios to the reference, blended in log space.</summary>
    public static float ComputeScale(Vector2 screen, Vector2 reference, float matchWidthOrHeight)
    {
        if (reference.X <= 0f || reference.Y <= 0f || screen.X <= 0f || screen.Y <= 0f)
            return 1f;
        var match = MathUtil.Clamp01(matchWidthOrHeight);
        var logWidth = MathF.Log2(screen.X / reference.X);
        var logHeight = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * match));
    }

    /// <summary>
    /// Where across the screen, from -1 (its left edge) to 1 (its right edge), lies the middle of what a root canvas
    /// (at the default reference and match) leaves free beside a column <paramref name="column"/> reference units
    /// wide at the side where reading starts: left, or right when <paramref name="rightToLeft"/>. 0 when there is no column.
    /// </summary>
    public static float FreeMiddle(Vector2 screen, float column, bool rightToLeft)
    {
        if (!(column > 0f) || screen.X <= 0f || screen.Y <= 0f)
            return 0f;
        // The column ends at this fraction of the width; the middle of the rest is as far right of the screen's middle.
        var edge = MathUtil.Clamp01(column * ComputeScale(screen, DefaultReference, 0.5f) / screen.X);
        return rightToLeft ? -edge : edge;
    }

    /// <summary>Fits a root canvas to the world's screen; cheap when nothing changed. Called each frame and before hit tests.</summary>
    public void SyncToScreen()
    {
        var world = World;
        if (world is null || !IsRoot)
            return;
        if (RectTransform is not { } rect)
        {
            if (!warnedNotUi)
            {
                warnedNotUi = true;
                Log.Warning($"{Describe()}: a canvas needs a UI object (rect transform)");
            }
            return;
        }
        var screen = new Vector2(world.Screen.Width, world.Screen.Height);
        var scale = ComputeScale(screen, ReferenceResolution, MatchWidthOrHeight);
        ScaleFactor = scale;
        var centre = new Vector2(0.5f, 0.5f);
        rect.Pivot = centre;
        rect.AnchorMin = centre;
        rect.AnchorMax = centre;
        rect.SizeDelta = screen / scale;
        if (rect.LocalPosition != new Vector3(screen * 0.5f, 0f))
            rect.LocalPosition = new Vector3(screen * 0.5f, 0f);
        var scale3 = new Vector3(scale, scale, scale);
        if (rect.LocalScale != scale3)
            rect.LocalScale = scale3;
        if (rect.LocalRotation != Quaternion.Identity)
            rect.LocalRotation = Quaternion.Identity;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        World?.Ui.Register(this);
        SyncToScreen();
    }

    /// <inheritdoc />
    protected override void Update() => SyncToScreen();

    /// <inheritdoc />
    protected override void OnDisable() => World?.Ui.Unregister(this);
}
