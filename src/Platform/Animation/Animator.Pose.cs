using System.Numerics;
using Careloom.Platform.Logging;

namespace Careloom.Platform.Animation;

public partial class Animator
{
    private const byte PositionChannel = 1;
    private const byte RotationChannel = 2;
    private const byte ScaleChannel = 4;

    private readonly Dictionary<string, int> jointIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, int[]> clipJoints = new(ReferenceEqualityComparer.Instance);
    private readonly List<Transform?> joints = [];
    private readonly List<Vector3> restPositions = [];
    private readonly List<Quaternion> restRotations = [];
    private readonly List<Vector3> restScales = [];
    private readonly List<byte> channels = [];
    private Vector3[] positionsA = [];
    private Quaternion[] rotationsA = [];
    private Vector3[] scalesA = [];
    private Vector3[] positionsB = [];
    private Quaternion[] rotationsB = [];
    private Vector3[] scalesB = [];

    /// <summary>
    /// Finds the joints again (after the hierarchy changed). The joints' current local poses become the rest pose
    /// that channels a clip does not key fall back to.
    /// </summary>
    public void Rebind()
    {
        ResetBinding();
        if (Controller.Exists() && ReferenceEquals(Controller, compiledFor))
            BindControllerClips();
    }

    /// <summary>
    /// Writes a clip's pose at <paramref name="time"/> onto the joints at once, outside the state machine (for
    /// timeline tracks); <paramref name="weight"/> blends it over the current local poses.
    /// </summary>
    public void SampleClip(AnimationClip clip, float time, float weight = 1f)
    {
        if (!clip.Exists())
            return;
        var map = JointsFor(clip);
        EnsureBuffers();
        weight = MathUtil.Clamp01(weight);
        var duration = clip.Duration;
        var local = clip.LocalTime(time, duration);
        var tracks = clip.Tracks;
        for (var i = 0; i < map.Length && i < tracks.Count; i++)
        {
            var j = map[i];
            var joint = j >= 0 ? joints[j] : null;
            if (joint is null || joint.SceneObject.IsDestroyed)
                continue;
            var track = tracks[i];
            if (JointTrack.Sample(track.Positions, local, out var p))
                joint.LocalPosition = Vector3.Lerp(joint.LocalPosition, p, weight);
            if (JointTrack.Sample(track.Rotations, local, out var r))
                joint.LocalRotation = Quaternion.Slerp(joint.LocalRotation, r, weight);
            if (JointTrack.Sample(track.Scales, local, out var s))
                joint.LocalScale = Vector3.Lerp(joint.LocalScale, s, weight);
        }
    }

    private void ResetBinding()
    {
        jointIndex.Clear();
        clipJoints.Clear();
        joints.Clear();
        restPositions.Clear();
        restRotations.Clear();
        restScales.Clear();
        channels.Clear();
    }

    private void BindControllerClips()
    {
        foreach (var state in states)
        {
            if (state.Clip.Exists())
                JointsFor(state.Clip);
        }
    }

    private void BindStateClip(int state)
    {
        var clip = states[state].Clip;
        if (clip.Exists())
            JointsFor(clip);
    }

    private void WritePose()
    {
        if (joints.Count == 0 && clipJoints.Count == 0)
            BindControllerClips();
        // Bind before sizing the buffers, so sampling finds every joint in them.
        BindStateClip(current);
        if (previous >= 0)
            BindStateClip(previous);
        EnsureBuffers();
        SamplePose(current, currentTime, positionsA, rotationsA, scalesA);
        var blend = previous >= 0 && transitionDuration > 0f;
        var weight = 0f;
        if (blend)
        {
            // The outgoing pose goes in A, the incoming in B.
            SamplePose(current, currentTime, positionsB, rotationsB, scalesB);
            SamplePose(previous, previousTime, positionsA, rotationsA, scalesA);
            weight = Math.Clamp(transitionElapsed / transitionDuration, 0f, 1f);
        }
        for (var j = 0; j < joints.Count; j++)
        {
            var joint = joints[j];
            if (joint is null || joint.SceneObject.IsDestroyed)
                continue;
            var mask = channels[j];
            if ((mask & PositionChannel) != 0)
                joint.LocalPosition = blend ? Vector3.Lerp(positionsA[j], positionsB[j], weight) : positionsA[j];
            if ((mask & RotationChannel) != 0)
                joint.LocalRotation = blend ? Quaternion.Slerp(rotationsA[j], rotationsB[j], weight) : rotationsA[j];
            if ((mask & ScaleChannel) != 0)
                joint.LocalScale = blend ? Vector3.Lerp(scalesA[j], scalesB[j], weight) : scalesA[j];
        }
    }

    private void SamplePose(int state, float time, Vector3[] positions, Quaternion[] rotations, Vector3[] scales)
    {
        for (var j = 0; j < joints.Count; j++)
        {
            positions[j] = restPositions[j];
            rotations[j] = restRotations[j];
            scales[j] = restScales[j];
        }
        var clip = states[state].Clip;
        if (!clip.Exists())
            return;
        var map = JointsFor(clip);
        var local = clip.LocalTime(time, clip.Duration);
        var tracks = clip.Tracks;
        for (var i = 0; i < map.Length && i < tracks.Count; i++)
        {
            var j = map[i];
            if (j < 0)
                continue;
            var track = tracks[i];
            if (JointTrack.Sample(track.Positions, local, out var p))
                positions[j] = p;
            if (JointTrack.Sample(track.Rotations, local, out var r))
                rotations[j] = r;
            if (JointTrack.Sample(track.Scales, local, out var s))
                scales[j] = s;
        }
    }

    private int[] JointsFor(AnimationClip clip)
    {
        if (clipJoints.TryGetValue(clip, out var map) && map.Length == clip.Tracks.Count)
            return map;
        map = new int[clip.Tracks.Count];
        for (var i = 0; i < map.Length; i++)
        {
            var track = clip.Tracks[i];
            map[i] = track is null ? -1 : Bind(clip, track);
        }
        clipJoints[clip] = map;
        return map;
    }

    private int Bind(AnimationClip clip, JointTrack track)
    {
        var name = track.Joint ?? string.Empty;
        if (!jointIndex.TryGetValue(name, out var index))
        {
            var found = name.Length == 0 ? SceneObject : FindDescendant(SceneObject, name);
            if (found is null)
            {
                Log.Warning($"{Describe()}: clip '{clip.Name}' animates joint '{name}', which is not below the animator");
                jointIndex[name] = -1;
                return -1;
            }
            index = joints.Count;
            jointIndex[name] = index;
            var t = found.Transform;
            joints.Add(t);
            restPositions.Add(t.LocalPosition);
            restRotations.Add(t.LocalRotation);
            restScales.Add(t.LocalScale);
            channels.Add(0);
        }
        if (index < 0)
            return -1;
        var mask = channels[index];
        if (track.Positions.Count > 0)
            mask |= PositionChannel;
        if (track.Rotations.Count > 0)
            mask |= RotationChannel;
        if (track.Scales.Count > 0)
            mask |= ScaleChannel;
        channels[index] = mask;
        return index;
    }

    private static SceneObject? FindDescendant(SceneObject root, string name)
    {
        var children = root.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].Name == name && children[i].Exists())
                return children[i];
        }
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindDescendant(children[i], name);
            if (found is not null)
                return found;
        }
        return null;
    }

    private void EnsureBuffers()
    {
        if (positionsA.Length >= joints.Count)
            return;
        var size = Math.Max(joints.Count, positionsA.Length * 2);
        positionsA = new Vector3[size];
        rotationsA = new Quaternion[size];
        scalesA = new Vector3[size];
        positionsB = new Vector3[size];
        rotationsB = new Quaternion[size];
        scalesB = new Vector3[size];
    }
}
