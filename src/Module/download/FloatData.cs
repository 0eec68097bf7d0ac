using Careloom.Platform.Assets;

namespace Quenmark.Careloom.Data;

/// <summary>A data asset holding a number that components watch: every store notifies them, and they read <see cref="Value"/>.</summary>
public class FloatData : DataAsset
{
    /// <summary>The number held (authored start value).</summary>
    public float value;

    /// <summary>The number <see cref="Reset"/> goes back to.</summary>
    public float defaultValue;

    /// <summary>Raised after every store.</summary>
    public event Action? OnValueChanged;

    /// <summary>The number held.</summary>
    public float Value => value;

    /// <summary>Stores <paramref name="v"/>, then notifies.</summary>
    public void SetValue(float v)
    {
        value = v;
        OnValueChanged?.Invoke();
    }

    /// <summary>Stores the default value, then notifies.</summary>
    public void Reset() => SetValue(defaultValue);
}
