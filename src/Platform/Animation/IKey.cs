namespace Careloom.Platform.Animation;

/// <summary>A keyed value of a clip channel: its time and value, so one sampler serves every channel type.</summary>
internal interface IKey<out TValue>
{
    float KeyTime { get; }

    TValue KeyValue { get; }
}
