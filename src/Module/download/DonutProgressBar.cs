using Careloom.Platform;
using Careloom.Platform.UI;
using Quenmark.Careloom.Data;

namespace Quenmark.Careloom.UI;

/// <summary>
/// The download ring: it eases towards the watched progress (a tenth of the gap per frame, at least 0.0001, so it
/// always arrives) and shows one loading frame for how far it is. The shown progress only grows.
/// </summary>
public class DonutProgressBar : Component
{
    /// <summary>Smallest step per frame while behind the target.</summary>
    public const float MIN_STEP = 0.0001f;

    public Image? bar;
    public FloatData? progressData;

    /// <summary>The frames of the small loading animation, one shown at a time.</summary>
    public SceneObject[] loadingItems = [];

    private readonly Action onProgressChanged;
    private FloatData? listening;
    private float progress;
    private float targetProgress;
    private int shownItem = -1;

    public DonutProgressBar() => onProgressChanged = OnProgressChanged;

    /// <summary>The progress shown, 0 upwards.</summary>
    public float Progress => progress;

    /// <summary>Where the ring is heading, 0 to 1.</summary>
    public float TargetProgress => targetProgress;

    /// <inheritdoc />
    protected override void Awake()
    {
        progress = 0f;
        targetProgress = 0f;
        if (bar.Exists())
            bar.FillAmount = 0f;
        shownItem = -1;
        ShowItem(0);
        if (progressData.Exists())
        {
            listening = progressData;
            listening.OnValueChanged += onProgressChanged;
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (progress < targetProgress)
            progress += MathF.Max((targetProgress - progress) / 10f, MIN_STEP);
        if (bar.Exists())
            bar.FillAmount = progress;
        var count = loadingItems?.Length ?? 0;
        if (count > 0)
            ShowItem((int)MathF.Floor(Math.Clamp(progress, 0f, 1f) * (count - 1)));
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (listening is not null)
            listening.OnValueChanged -= onProgressChanged;
        listening = null;
    }

    private void OnProgressChanged()
    {
        if (listening is not null)
            targetProgress = float.IsNaN(listening.Value) ? 0f : Math.Clamp(listening.Value, 0f, 1f);
    }

    private void ShowItem(int index)
    {
        var items = loadingItems;
        if (items is null || index == shownItem)
            return;
        shownItem = index;
        for (var i = 0; i < items.Length; i++)
        {
            if (items[i].Exists())
                items[i].SetActive(i == index);
        }
    }
}
