using Careloom.Platform.Rendering;

namespace Careloom.Platform.Animation;

/// <summary>A colour at a time of a clip, in seconds.</summary>
public struct ColorKey : IKey<Color>
{
    /// <summary>Seconds from the start of the clip.</summary>
    public float Time;

    /// <summary>The colour at that time.</summary>
    public Color Value;

    readonly float IKey<Color>.KeyTime => Time;

    readonly Color IKey<Color>.KeyValue => Value;

    /// <summary>A key at a time.</summary>
    public ColorKey(float time, Color value)
    {
        Time = time;
        Value = value;
    }
}
