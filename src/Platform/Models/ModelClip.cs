using Careloom.Platform.Animation;

namespace Careloom.Platform.Models;

/// <summary>
/// A clip of a model file, as an asset that states and timelines can name:
/// <c>{"type": "Careloom.Platform.Models.ModelClip", "fields": {"Model": {"asset": "Models/Nurse.glb"}, "Clip": "Idle", "Loop": true}}</c>.
/// When loaded it holds the named clip's curves (and its length unless <see cref="AnimationClip.Length"/> is
/// set); events and looping are its own. A clip name the model does not have fails the load.
/// </summary>
public sealed class ModelClip : AnimationClip
{
    /// <summary>The model whose clip this is.</summary>
    public Model? Model;

    /// <summary>The clip's name in the model file.</summary>
    public string Clip = string.Empty;

    /// <summary>Takes the curves of the model's clip; false with the problem when it has none of that name.</summary>
    internal bool TryResolve(out string problem)
    {
        problem = string.Empty;
        if (Model is null)
        {
            problem = "no model";
            return false;
        }
        var source = Model.GetClip(Clip);
        if (source is null)
        {
            problem = $"model '{Model.AssetPath}' has no clip '{Clip}' (it has: {string.Join(", ", ClipNames(Model))})";
            return false;
        }
        Tracks = source.Tracks;
        Curves = source.Curves;
        if (Length <= 0f)
            Length = source.Length;
        return true;
    }

    private static IEnumerable<string> ClipNames(Model model)
    {
        foreach (var clip in model.Clips)
            yield return clip.Name;
    }
}
