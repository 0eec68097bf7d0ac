namespace Careloom.Platform.Animation;

/// <summary>
/// The keys of one property of one object in a clip, other than its transform (which a <see cref="JointTrack"/>
/// keys): a blend-shape weight, a material float or colour, or the active flag. Values between keys are linear
/// (the active flag steps at 0.5); before the first and after the last key they hold. An animator binds each
/// curve once; one whose object or property does not exist is skipped with one warning per clip.
/// </summary>
public sealed class PropertyCurve
{
    /// <summary>
    /// The object: a path below the animator's object ("Body/Head"), a single name for the first descendant of that
    /// name, or empty for the animator's own object.
    /// </summary>
    public string Path = string.Empty;

    /// <summary>What is animated.</summary>
    public CurveProperty Property;

    /// <summary>The blend shape's or the material property's name (unused for <see cref="CurveProperty.Active"/>).</summary>
    public string Name = string.Empty;

    /// <summary>The renderer's material slot, for material properties.</summary>
    public int MaterialSlot;

    /// <summary>Keys of number properties (blend-shape weight 0..100, material float, active flag) in time order.</summary>
    public List<FloatKey> Values = [];

    /// <summary>Keys of <see cref="CurveProperty.MaterialColor"/> in time order.</summary>
    public List<ColorKey> Colors = [];

    /// <summary>The last key time.</summary>
    public float LastKeyTime => MathF.Max(Values.Count > 0 ? Values[^1].Time : 0f, Colors.Count > 0 ? Colors[^1].Time : 0f);

    /// <summary>
    /// The value at <paramref name="time"/> as a vector: a number in x, a colour as (r, g, b, a); false without keys.
    /// </summary>
    public bool Sample(float time, out System.Numerics.Vector4 value)
    {
        if (Property == CurveProperty.MaterialColor)
        {
            var found = KeySampler.Sample(Colors, time, static (a, b, t) => Rendering.Color.LerpUnclamped(a, b, t), Rendering.Color.Clear, out var color);
            value = new System.Numerics.Vector4(color.R, color.G, color.B, color.A);
            return found;
        }
        var any = Property == CurveProperty.Active
            ? KeySampler.Sample(Values, time, static (a, _, _) => a, 0f, out var number)
            : KeySampler.Sample(Values, time, static (a, b, t) => a + ((b - a) * t), 0f, out number);
        value = new System.Numerics.Vector4(number, 0f, 0f, 0f);
        return any;
    }
}
