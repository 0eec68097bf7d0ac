using System.Globalization;
using System.Numerics;
using Careloom.Desktop.Content;
using Careloom.Desktop.Window;
using Careloom.Platform;
using Careloom.Platform.Content;
using Careloom.Platform.Scenes;
using Quenmark.Careloom.Character;
using Quenmark.Careloom.Scene;
using Quenmark.Careloom.UI;
using Raylib_cs;

namespace Careloom.Desktop.Bench;

/// <summary>How the bench poses the nurse: her look, what she wears, and whether she stands in front of her backdrop.</summary>
internal sealed record NursePose
{
    /// <summary>"intro", "clean" or "demoend".</summary>
    public string Look { get; init; } = "intro";

    /// <summary>Names of the quiz items she wears ("Gown", "Gloves"...).</summary>
    public IReadOnlyList<string> Wear { get; init; } = [];

    /// <summary>Without AR: her backdrop behind her, no floor marker.</summary>
    public bool NonAR { get; init; }

    /// <summary>Camera distance in metres from her chest; 0 for the device's view of the room.</summary>
    public float CloseUp { get; init; }

    /// <summary>Height in metres above the floor that the close-up camera looks at (her chest by default).</summary>
    public float CloseUpHeight { get; init; } = 1.3f;

    /// <summary>The hotspot whose close-up the picture-in-picture frame shows, or -1 for none.</summary>
    public int Pip { get; init; } = -1;

    /// <summary>Where the scene's last measured frame goes as a PNG, or null.</summary>
    public string? Screenshot { get; init; }

    /// <summary>A body clip to watch instead of measuring: she stands in "Idle", then its bool is set, as the program does.</summary>
    public string? Clip { get; init; }

    /// <summary>Seconds of "Idle" before the clip's bool is set.</summary>
    public float ClipStart { get; init; }

    /// <summary>When, in seconds after the bool, the screenshots are taken: one time, or FROM:TO:STEP for a sequence.</summary>
    public string Time { get; init; } = "0";
}

/// <summary>
/// The simulated room with the nurse as the content build ships her (the catalog's character template and model
/// files, read from the built bundles), placed 2.2 m in front of the device and turned to it.
/// </summary>
internal static class NurseBench
{
    private const string TEMPLATE = "Characters/Nurse.template.json";

    private static readonly string[] Folders = ["Characters/", "Models/", "Shared/"];

    public static bool Build(World world, NursePose pose, out string error)
    {
        RoomBench.Build(world, withCharacter: false, null);
        var built = ProgramContent.FindBuiltContent(AppContext.BaseDirectory) ?? ProgramContent.FindBuiltContent(Environment.CurrentDirectory);
        if (built is null)
        {
            error = "no build/content with a catalog (run the content build)";
            return false;
        }
        var files = new MemoryContentProvider();
        foreach (var bundlePath in Directory.GetFiles(built, "*.bundle"))
        {
            if (!BundleArchive.TryOpen(bundlePath, out var bundle, out var openError))
            {
                error = $"{bundlePath}: {openError}";
                return false;
            }
            using (bundle)
            {
                foreach (var path in bundle!.FilePaths)
                {
                    if (Array.Exists(Folders, f => path.StartsWith(f, StringComparison.Ordinal)) && bundle.TryRead(path, out var bytes, out _))
                        files.Add(path, bytes);
                }
            }
        }
        var library = new ContentLibrary(files, ModuleContentTypes.Create());
        if (!library.TryLoadTemplate(TEMPLATE, out var template, out var loadError))
        {
            error = loadError;
            return false;
        }
        var camera = world.FindObject("Room/Camera")!;
        // As the placement does: the root turned by the device's yaw, so that she faces it.
        var toSpot = RoomBench.Spot - camera.Transform.Position;
        var yaw = MathF.Atan2(toSpot.X, toSpot.Z);
        var root = world.Instantiate(template, RoomBench.Spot, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        var nurse = root.GetComponent<NurseController>()!;
        // At the AR placement's first scale, where she is life-size.
        root.Transform.LocalScale *= new Quenmark.Careloom.Data.CharacterData().DefaultScale;
        nurse.SetMainMaterial();
        nurse.DisableAllCharacterItems();
        nurse.ToggleAreaMarker(!pose.NonAR);
        nurse.characterBackground?.SetActive(pose.NonAR);
        // Without AR there is no room around her, only her backdrop, seen from where the fixed camera stands.
        if (pose.NonAR)
        {
            world.FindObject("Room/AR Room")?.SetActive(false);
            camera.Transform.Position = RoomBench.Spot + Vector3.Transform(VisualStyle.NonARCameraPosition, root.Transform.Rotation);
            camera.Transform.Rotation = root.Transform.Rotation * MathUtil.FromEuler(VisualStyle.NonARCameraPitch, 0f, 0f);
        }
        switch (pose.Clip is null ? pose.Look : "idle")
        {
            case "idle":
                break;
            case "clean":
                nurse.ToggleCleanLook();
                break;
            case "demoend":
                nurse.ToggleDemoEnd();
                break;
            default:
                nurse.ToggleBeardLook();
                break;
        }
        foreach (var item in pose.Wear)
        {
            var selection = Array.Find(nurse.DonningSelections, s => string.Equals(s.ItemName, item, StringComparison.OrdinalIgnoreCase));
            if (selection is null)
            {
                error = $"she has no item '{item}' (items: {string.Join(", ", nurse.DonningSelections.Select(s => s.ItemName))})";
                return false;
            }
            foreach (var part in selection.CharacterItems ?? [])
                part?.SetActive(true);
            foreach (var part in selection.DeselectItems ?? [])
                part?.SetActive(false);
            // As the demonstration does: the arms slim under the gown's sleeves and the hands under the gloves.
            if (selection.ItemName == "Gown")
                nurse.ArmRenderer?.SetBlendShapeWeight(0, 100f);
            if (selection.ItemName == "Gloves")
                nurse.ArmRenderer?.SetBlendShapeWeight(2, 100f);
        }
        if (pose.Pip >= 0 && nurse.PipController is { } pip)
        {
            if (pose.Pip >= pip.hotspots.Count)
            {
                error = $"she has {pip.hotspots.Count} hotspots, not {pose.Pip + 1}";
                return false;
            }
            pip.hotspots[pose.Pip]!.UpdatePIPCamera();
            pip.hotspots[pose.Pip]!.Show();
            pip.Show();
        }
        if (pose.CloseUp > 0f)
        {
            var chest = RoomBench.Spot + new Vector3(0f, pose.CloseUpHeight, 0f);
            var toCamera = Vector3.Normalize(camera.Transform.Position - RoomBench.Spot with { Y = 0f } - Vector3.Zero with { Y = 0f });
            toCamera = Vector3.Normalize(toCamera with { Y = 0f });
            camera.Transform.Position = chest + toCamera * pose.CloseUp + new Vector3(0f, 0.1f, 0f);
            camera.Transform.LookAt(chest);
        }
        error = string.Empty;
        return true;
    }

    /// <summary>
    /// Plays <see cref="NursePose.Clip"/> after <see cref="NursePose.ClipStart"/> seconds of "Idle" and writes a screenshot at
    /// each asked time after it (FILE, or FILE-MMMMM.png by milliseconds for a sequence), so that her motion can be looked at.
    /// </summary>
    public static int WatchClip(World world, NursePose pose, TextWriter output)
    {
        var animator = world.FindObjectByName("Nurse")?.GetComponent<NurseController>()?.Animator;
        if (animator is null || (pose.Clip != "Idle" && !animator.HasParameter(pose.Clip!)))
        {
            output.WriteLine($"bench: the nurse has no clip '{pose.Clip}'");
            return 1;
        }
        if (!TryTimes(pose.Time, out var from, out var to, out var step))
        {
            output.WriteLine($"bench: --nurse-time '{pose.Time}' is neither SECONDS nor FROM:TO:STEP");
            return 1;
        }
        const float dt = 1f / 60f;
        var sequence = step > 0f;
        var startFrame = (int)MathF.Round(pose.ClipStart / dt);
        var next = from;
        var set = false;
        for (var frame = 0; !Raylib.WindowShouldClose(); frame++)
        {
            if (frame == startFrame && pose.Clip != "Idle")
            {
                animator.SetBool(pose.Clip!, true);
                set = true;
            }
            // A reaction plays once: its bool is cleared once it has begun, so that she returns to "Idle" at its end.
            else if (set && pose.Clip!.StartsWith("React_", StringComparison.Ordinal) && animator.CurrentStateName == pose.Clip)
            {
                animator.SetBool(pose.Clip, false);
                set = false;
            }
            var time = (frame - startFrame) * dt;
            Raylib.BeginDrawing();
            world.Step(dt);
            if (time >= next - dt / 2f && pose.Screenshot is not null)
            {
                var file = sequence ? $"{Path.ChangeExtension(pose.Screenshot, null)}-{(int)MathF.Round(next * 1000f):00000}.png" : pose.Screenshot;
                DesktopWindow.WriteScreenshot(file);
                next += sequence ? step : float.PositiveInfinity;
            }
            Raylib.EndDrawing();
            if (next > to + dt / 2f)
                break;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench: nurse clip {pose.Clip}: state {animator.CurrentStateName} at {animator.CurrentStateTime:0.00} s"));
        return 0;
    }

    private static bool TryTimes(string text, out float from, out float to, out float step)
    {
        var parts = text.Split(':');
        from = to = step = 0f;
        var ok = parts.Length is 1 or 3;
        for (var i = 0; ok && i < parts.Length; i++)
        {
            ok = float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0f && float.IsFinite(v);
            if (i == 0)
                from = to = v;
            else if (i == 1)
                to = v;
            else
                step = v;
        }
        return ok && to >= from && (parts.Length == 1 || step > 0f);
    }
}
