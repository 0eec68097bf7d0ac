using Careloom.Platform.Logging;

namespace Careloom.Platform.Models;

/// <summary>
/// Builds a <see cref="Models.Model"/>'s hierarchy under this object when the object is created, so scene data can
/// place a model: <c>{"type": "Careloom.Platform.Models.ModelInstance", "fields": {"Model": {"asset": "Models/Nurse.glb"}}}</c>.
/// This object stands for the file's scene: the root nodes become its children, and an animator on it (added
/// after this component) plays the model's clips. A copy of a built object keeps the copied hierarchy.
/// </summary>
public sealed class ModelInstance : Component
{
    /// <summary>The model to build.</summary>
    public Model? Model;

    [Serialized]
    private bool built;

    /// <summary>True once the hierarchy is built under this object.</summary>
    public bool IsBuilt => built;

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
        Model.Instantiate(SceneObject);
    }
}
