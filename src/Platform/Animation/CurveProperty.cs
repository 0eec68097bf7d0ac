namespace Careloom.Platform.Animation;

/// <summary>What a <see cref="PropertyCurve"/> animates on the object at its path.</summary>
public enum CurveProperty
{
    /// <summary>A blend-shape weight (0..100) of the object's <see cref="Rendering.SkinnedMeshRenderer"/>, by shape name.</summary>
    BlendShapeWeight,

    /// <summary>A float property of the object's renderer's material (its own instance), by property name.</summary>
    MaterialFloat,

    /// <summary>A colour property of the object's renderer's material (its own instance), by property name.</summary>
    MaterialColor,

    /// <summary>The object's own active flag: active while the value is 0.5 or more.</summary>
    Active,
}
