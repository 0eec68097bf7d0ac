using Careloom.Platform.Assets;

namespace Quenmark.Careloom.States;

/// <summary>A named state of the module's flow. Two states are equal only when they are the same object.</summary>
public class State : DataAsset
{
}
