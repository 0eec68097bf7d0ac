namespace Careloom.Platform.Animation;

/// <summary>A named bool parameter of an animation controller.</summary>
public sealed class AnimatorParameter
{
    /// <summary>The parameter's name.</summary>
    public string Name = string.Empty;

    /// <summary>Its value when the animator starts.</summary>
    public bool DefaultValue;
}
