namespace Careloom.Platform.Animation;

/// <summary>A number at a time of a clip, in seconds.</summary>
public struct FloatKey : IKey<float>
{
    /// <summary>Seconds from the start of the clip.</summary>
    public float Time;

    /// <summary>The value at that time.</summary>
    public float Value;

    readonly float IKey<float>.KeyTime => Time;

    readonly float IKey<float>.KeyValue => Value;

    /// <summary>A key at a time.</summary>
    public FloatKey(float time, float value)
    {
        Time = time;
        Value = value;
    }
}
