namespace Careloom.Platform.Animation;

/// <summary>A condition of a transition: a bool parameter has a value.</summary>
public sealed class AnimatorCondition
{
    /// <summary>The parameter's name.</summary>
    public string Parameter = string.Empty;

    /// <summary>The value it must have.</summary>
    public bool Value = true;
}
