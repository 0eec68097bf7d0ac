using Careloom.Platform.Assets;

namespace Careloom.Platform.Timeline;

/// <summary>
/// The asset behind one clip of a track, written inline in its timeline. Derive from it (and register the type) to
/// add a kind of clip: <see cref="CreatePlayable"/> makes the clip's run-time node when a player builds its graph.
/// </summary>
[InlineAsset]
public abstract class ClipAsset : PlayableAsset
{
    /// <summary>Makes this clip's node in <paramref name="graph"/>; <paramref name="owner"/> is the player's object.</summary>
    public abstract PlayableNode CreatePlayable(TimelineGraph graph, SceneObject owner);
}
