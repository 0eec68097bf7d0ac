using Careloom.Platform.Assets;

namespace Careloom.Platform.Timeline;

/// <summary>A named signal: emitters on timelines send it, receivers in scenes react to it. One file per signal.</summary>
public sealed class SignalAsset : DataAsset
{
}
