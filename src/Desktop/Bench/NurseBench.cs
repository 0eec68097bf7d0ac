using System.Numerics;
using Careloom.Desktop.Content;
using Careloom.Platform;
using Careloom.Platform.Content;
using Careloom.Platform.Scenes;
using Quenmark.Careloom.Character;
using Quenmark.Careloom.Scene;
using Quenmark.Careloom.UI;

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

    /// <summary>The hotspot whose close-up the picture-in-picture frame shows, or -1 for none.</summary>
    public int Pip { get; init; } = -1;

    /// <summary>Where the scene's last measured frame goes as a PNG, or null.</summary>
    public string? Screenshot { get; init; }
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
        switch (pose.Look)
        {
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
            var chest = RoomBench.Spot + new Vector3(0f, 1.3f, 0f);
            var toCamera = Vector3.Normalize(camera.Transform.Position - RoomBench.Spot with { Y = 0f } - Vector3.Zero with { Y = 0f });
            toCamera = Vector3.Normalize(toCamera with { Y = 0f });
            camera.Transform.Position = chest + toCamera * pose.CloseUp + new Vector3(0f, 0.1f, 0f);
            camera.Transform.LookAt(chest);
        }
        error = string.Empty;
        return true;
    }
}
