using Careloom.Platform.Logging;

namespace Careloom.Platform.Models;

/// <summary>
/// Builds a <see cref="Models.Model"/>'s hierarchy under this object when the object is created, so scene data can
/// place a model: <c>{"type": "Careloom.Platform.Models.ModelInstance", "fields": {"Model": {"asset": "Models/Nurse.glb"}}}</c>.
/// This object stands for the file's scene: the root nodes become its children, and an animator on it (added
/// after this component) plays the model's clips. A content load builds the hierarchy while it reads the file, so
/// scene data can refer to its nodes (<c>{"ref": "id", "path": "Nurse/Armature/Body"}</c>); an instance made in
/// code builds in Awake. A copy of a built object keeps the copied hierarchy.
/// </summary>
public sealed class ModelInstance : Component
{
    /// <summary>The model to build.</summary>
    public Model? Model;

    [Serialized]
    private bool built;

    // The objects made for the model's root nodes, for the writer, which leaves them out of the file.
    [RuntimeOnly]
    private List<SceneObject>? made;

    /// <summary>True once the hierarchy is built under this object.</summary>
    public bool IsBuilt => built;

    /// <summary>True when <paramref name="child"/> is one of the objects this instance made for the model's root nodes.</summary>
    internal bool Made(SceneObject child) => made is not null && made.Contains(child);

    /// <summary>Builds the hierarchy now (in code or during a load, before any Awake); false when there is no model or it is built.</summary>
    public bool Build()
    {
        if (built || Model is null || Model.IsDestroyed)
            return false;
        built = true;
        made = [.. Model.Build(SceneObject)];
        return true;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (built)
            return;
        if (!Model.Exists())
        {
            Log.Warning($"{Describe()}: no model to build");
            return;
        }
        built = true;
        made = [.. Model.Instantiate(SceneObject)];
    }
}
