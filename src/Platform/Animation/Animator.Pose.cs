using System.Numerics;
using System.Text;
using Careloom.Platform.Logging;
using Careloom.Platform.Rendering;

namespace Careloom.Platform.Animation;

public partial class Animator
{
    private const byte PositionChannel = 1;
    private const byte RotationChannel = 2;
    private const byte ScaleChannel = 4;

    // Per joint or property: what the state machine may write now.
    private const byte Driven = 1;
    private const byte Releasing = 2;

    private readonly Dictionary<string, int> jointIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, int[]> clipJoints = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AnimationClip, int[]> clipProperties = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(string Path, CurveProperty Property, string Name, int Slot), int> propertyIndex = [];
    private readonly List<Transform?> joints = [];
    private readonly List<Vector3> restPositions = [];
    private readonly List<Quaternion> restRotations = [];
    private readonly List<Vector3> restScales = [];
    private readonly List<byte> channels = [];
    private readonly List<PropertySlot?> properties = [];
    private Vector3[] positionsA = [];
    private Quaternion[] rotationsA = [];
    private Vector3[] scalesA = [];
    private Vector3[] positionsB = [];
    private Quaternion[] rotationsB = [];
    private Vector3[] scalesB = [];
    private Vector3[] releasePositions = [];
    private Quaternion[] releaseRotations = [];
    private Vector3[] releaseScales = [];
    private byte[] jointDrive = [];
    // Per driven joint: the frame it was last driven in, and the share of the state machine's pose left in it then.
    private long[] driveFrames = [];
    private float[] driveKeeps = [];
    private long poseFrame = -1;
    private Vector4[] valuesA = [];
    private Vector4[] valuesB = [];
    private Vector4[] releaseValues = [];
    private byte[] propertyDrive = [];
    private bool driven;
    private bool releasing;
    private float releaseElapsed;
    private float releaseDuration;

    /// <summary>Seconds over which the state machine blends back in after <see cref="ReleaseDrive"/> by default.</summary>
    public const float DefaultReleaseBlend = 0.25f;

    /// <summary>True while something outside the state machine holds joints or properties (see <see cref="Drive"/>).</summary>
    public bool IsDriven => driven;

    /// <summary>
    /// Finds the joints and properties again (after the hierarchy changed). The joints' current local poses, and the
    /// properties' current values, become the rest pose that channels a clip does not key fall back to.
    /// </summary>
    public void Rebind()
    {
        ResetBinding();
        if (Controller.Exists() && ReferenceEquals(Controller, compiledFor))
            BindControllerClips();
    }

    /// <summary>
    /// Writes a clip's pose at <paramref name="time"/> (seconds; wrapped or held as the clip's <see cref="AnimationClip.Loop"/>
    /// says) onto the joints and properties it keys, at once, and claims them: from now on the state machine leaves
    /// them alone (it keeps running, and keeps writing everything else) until <see cref="ReleaseDrive"/>.
    /// <paramref name="weight"/> (0..1) blends the clip over what the joints hold now, so a mix of two clips is the
    /// first at weight 1, then the second at its share. With a state machine, and before this frame's pose is
    /// written (a timeline track, Update), what a frame's drives leave of 1 is the state machine's pose of that frame,
    /// so a clip eased in or out crossfades with it. A timeline track calls this every frame it plays, from any
    /// stage; binding happens on a clip's first use, then nothing is allocated.
    /// </summary>
    public void Drive(AnimationClip clip, float time, float weight = 1f)
    {
        if (!clip.Exists())
            return;
        // Compiling a controller later would drop the bindings this claims.
        if (Controller.Exists())
            EnsureCompiled();
        var map = JointsFor(clip);
        var propertyMap = PropertiesFor(clip);
        EnsureBuffers();
        weight = float.IsFinite(weight) ? MathUtil.Clamp01(weight) : 0f;
        var local = clip.LocalTime(time, clip.Duration);
        var tracks = clip.Tracks;
        driven = true;
        var frame = World?.Time.FrameCount ?? -1;
        var overStates = Controller.Exists() && states.Length > 0 && poseFrame != frame;
        for (var i = 0; i < map.Length && i < tracks.Count; i++)
        {
            var j = map[i];
            var joint = j >= 0 ? joints[j] : null;
            if (joint is null || joint.SceneObject.IsDestroyed)
                continue;
            var share = weight;
            if (overStates)
            {
                // The frame's first drive writes its clip whole and leaves the rest to the state machine's pose;
                // each later one takes its part of what the drives hold together.
                if (jointDrive[j] != Driven || driveFrames[j] != frame)
                {
                    driveKeeps[j] = 1f - weight;
                    share = 1f;
                }
                else
                {
                    var keep = driveKeeps[j] * (1f - weight);
                    share = keep < 1f ? weight / (1f - keep) : 0f;
                    driveKeeps[j] = keep;
                }
                driveFrames[j] = frame;
            }
            else if (jointDrive[j] != Driven || driveFrames[j] != frame)
            {
                driveKeeps[j] = 0f;
            }
            jointDrive[j] = Driven;
            var track = tracks[i];
            if (JointTrack.Sample(track.Positions, local, out var p))
                joint.LocalPosition = Vector3.Lerp(joint.LocalPosition, p, share);
            if (JointTrack.Sample(track.Rotations, local, out var r))
                joint.LocalRotation = Quaternion.Slerp(joint.LocalRotation, r, share);
            if (JointTrack.Sample(track.Scales, local, out var s))
                joint.LocalScale = Vector3.Lerp(joint.LocalScale, s, share);
        }
        var curves = clip.Curves;
        for (var i = 0; i < propertyMap.Length && i < curves.Count; i++)
        {
            var p = propertyMap[i];
            if (p < 0 || properties[p] is not { } slot || !curves[i].Sample(local, out var value))
                continue;
            propertyDrive[p] = Driven;
            slot.Write(weight >= 1f ? value : Vector4.Lerp(slot.Read(), value, weight));
        }
    }

    /// <summary>
    /// Lets go of everything <see cref="Drive"/> claimed: the state machine takes those joints and properties back,
    /// blending from the pose the driver left over <paramref name="blendDuration"/> seconds (0: at once, in its
    /// next evaluation). Without a state machine the pose stays as the driver left it.
    /// </summary>
    public void ReleaseDrive(float blendDuration = DefaultReleaseBlend)
    {
        if (!driven)
            return;
        driven = false;
        var blend = float.IsFinite(blendDuration) && blendDuration > 0f;
        for (var j = 0; j < joints.Count; j++)
        {
            if (jointDrive[j] != Driven)
                continue;
            var joint = joints[j];
            jointDrive[j] = 0;
            if (!blend || joint is null || joint.SceneObject.IsDestroyed)
                continue;
            jointDrive[j] = Releasing;
            releasePositions[j] = joint.LocalPosition;
            releaseRotations[j] = joint.LocalRotation;
            releaseScales[j] = joint.LocalScale;
        }
        for (var p = 0; p < properties.Count; p++)
        {
            if (propertyDrive[p] != Driven)
                continue;
            propertyDrive[p] = 0;
            if (!blend || properties[p] is not { } slot)
                continue;
            propertyDrive[p] = Releasing;
            releaseValues[p] = slot.Read();
        }
        releasing = blend;
        releaseElapsed = 0f;
        releaseDuration = blend ? blendDuration : 0f;
    }

    private void AdvanceRelease(float deltaTime)
    {
        if (releasing)
            releaseElapsed += MathF.Max(deltaTime, 0f);
    }

    private void EndReleaseWhenDone()
    {
        if (!releasing || releaseElapsed < releaseDuration)
            return;
        releasing = false;
        for (var j = 0; j < joints.Count; j++)
        {
            if (jointDrive[j] == Releasing)
                jointDrive[j] = 0;
        }
        for (var p = 0; p < properties.Count; p++)
        {
            if (propertyDrive[p] == Releasing)
                propertyDrive[p] = 0;
        }
    }

    private void ResetBinding()
    {
        jointIndex.Clear();
        clipJoints.Clear();
        clipProperties.Clear();
        propertyIndex.Clear();
        joints.Clear();
        restPositions.Clear();
        restRotations.Clear();
        restScales.Clear();
        channels.Clear();
        properties.Clear();
        driven = false;
        releasing = false;
        Array.Clear(jointDrive);
        Array.Clear(propertyDrive);
    }

    private void BindControllerClips()
    {
        foreach (var state in states)
        {
            if (state.Clip.Exists())
                BindClip(state.Clip);
        }
    }

    private void BindStateClip(int state)
    {
        var clip = states[state].Clip;
        if (clip.Exists())
            BindClip(clip);
    }

    private void BindClip(AnimationClip clip)
    {
        JointsFor(clip);
        PropertiesFor(clip);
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
        SamplePose(current, currentTime, positionsA, rotationsA, scalesA, valuesA);
        var blend = previous >= 0 && transitionDuration > 0f;
        var weight = 0f;
        if (blend)
        {
            // The outgoing pose goes in A, the incoming in B.
            SamplePose(current, currentTime, positionsB, rotationsB, scalesB, valuesB);
            SamplePose(previous, previousTime, positionsA, rotationsA, scalesA, valuesA);
            weight = Math.Clamp(transitionElapsed / transitionDuration, 0f, 1f);
        }
        var back = releaseDuration > 0f ? Math.Clamp(releaseElapsed / releaseDuration, 0f, 1f) : 1f;
        var frame = World?.Time.FrameCount ?? -1;
        poseFrame = frame;
        for (var j = 0; j < joints.Count; j++)
        {
            var joint = joints[j];
            var drive = jointDrive[j];
            if (joint is null || joint.SceneObject.IsDestroyed)
                continue;
            var mask = channels[j];
            // A joint driven whole this frame, or held from an earlier one, is the driver's.
            var keep = drive == Driven && driveFrames[j] == frame ? driveKeeps[j] : 0f;
            if (drive == Driven && keep <= 0f)
                continue;
            var position = blend ? Vector3.Lerp(positionsA[j], positionsB[j], weight) : positionsA[j];
            var rotation = blend ? Quaternion.Slerp(rotationsA[j], rotationsB[j], weight) : rotationsA[j];
            var scale = blend ? Vector3.Lerp(scalesA[j], scalesB[j], weight) : scalesA[j];
            if (drive == Driven)
            {
                position = Vector3.Lerp(position, joint.LocalPosition, 1f - keep);
                rotation = Quaternion.Slerp(rotation, joint.LocalRotation, 1f - keep);
                scale = Vector3.Lerp(scale, joint.LocalScale, 1f - keep);
            }
            else if (drive == Releasing)
            {
                position = Vector3.Lerp(releasePositions[j], position, back);
                rotation = Quaternion.Slerp(releaseRotations[j], rotation, back);
                scale = Vector3.Lerp(releaseScales[j], scale, back);
            }
            if ((mask & PositionChannel) != 0)
                joint.LocalPosition = position;
            if ((mask & RotationChannel) != 0)
                joint.LocalRotation = rotation;
            if ((mask & ScaleChannel) != 0)
                joint.LocalScale = scale;
        }
        for (var p = 0; p < properties.Count; p++)
        {
            var slot = properties[p];
            var drive = propertyDrive[p];
            if (slot is null || drive == Driven || !slot.Alive)
                continue;
            var value = blend ? Vector4.Lerp(valuesA[p], valuesB[p], weight) : valuesA[p];
            if (drive == Releasing)
                value = Vector4.Lerp(releaseValues[p], value, back);
            slot.Write(value);
        }
        EndReleaseWhenDone();
    }

    private void SamplePose(int state, float time, Vector3[] positions, Quaternion[] rotations, Vector3[] scales, Vector4[] values)
    {
        for (var j = 0; j < joints.Count; j++)
        {
            positions[j] = restPositions[j];
            rotations[j] = restRotations[j];
            scales[j] = restScales[j];
        }
        for (var p = 0; p < properties.Count; p++)
            values[p] = properties[p]?.Rest ?? default;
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
        var propertyMap = PropertiesFor(clip);
        var curves = clip.Curves;
        for (var i = 0; i < propertyMap.Length && i < curves.Count; i++)
        {
            var p = propertyMap[i];
            if (p >= 0 && curves[i].Sample(local, out var value))
                values[p] = value;
        }
    }

    private int[] JointsFor(AnimationClip clip)
    {
        if (!clipJoints.TryGetValue(clip, out var map) || map.Length != clip.Tracks.Count)
            map = BindCurves(clip).Joints;
        return map;
    }

    private int[] PropertiesFor(AnimationClip clip)
    {
        if (!clipProperties.TryGetValue(clip, out var map) || map.Length != clip.Curves.Count)
            map = BindCurves(clip).Properties;
        return map;
    }

    // Binds every curve of a clip at once, so that what it misses is one warning.
    private (int[] Joints, int[] Properties) BindCurves(AnimationClip clip)
    {
        StringBuilder? missing = null;
        var joints = new int[clip.Tracks.Count];
        for (var i = 0; i < joints.Length; i++)
        {
            var track = clip.Tracks[i];
            joints[i] = track is null ? -1 : Bind(track, ref missing);
        }
        var properties = new int[clip.Curves.Count];
        for (var i = 0; i < properties.Length; i++)
        {
            var curve = clip.Curves[i];
            properties[i] = curve is null ? -1 : Bind(curve, ref missing);
        }
        clipJoints[clip] = joints;
        clipProperties[clip] = properties;
        WarnMissing(clip, missing);
        return (joints, properties);
    }

    // One line per clip and animator, however many of its curves point at nothing.
    private void WarnMissing(AnimationClip clip, StringBuilder? missing)
    {
        if (missing is not null)
            Log.Warning($"{Describe()}: clip '{clip.Name}' animates what is not below the animator ({missing}); those curves are skipped, the rest plays");
    }

    private static void Missing(ref StringBuilder? missing, string what)
    {
        missing ??= new StringBuilder();
        if (missing.Length > 0)
            missing.Append(", ");
        missing.Append(what);
    }

    private int Bind(JointTrack track, ref StringBuilder? missing)
    {
        var name = track.Joint ?? string.Empty;
        if (!jointIndex.TryGetValue(name, out var index))
        {
            var found = Resolve(name);
            if (found is null)
            {
                Missing(ref missing, $"joint '{name}'");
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
        {
            Missing(ref missing, $"joint '{name}'");
            return -1;
        }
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

    private int Bind(PropertyCurve curve, ref StringBuilder? missing)
    {
        var path = curve.Path ?? string.Empty;
        var name = curve.Name ?? string.Empty;
        var key = (path, curve.Property, name, curve.MaterialSlot);
        if (!propertyIndex.TryGetValue(key, out var index))
        {
            var slot = PropertySlot.Bind(Resolve(path), curve.Property, name, curve.MaterialSlot);
            index = slot is null ? -1 : properties.Count;
            propertyIndex[key] = index;
            if (slot is not null)
                properties.Add(slot);
        }
        if (index < 0)
            Missing(ref missing, $"{curve.Property} '{name}' of '{path}'");
        return index;
    }

    // A path with '/' is followed exactly; a single name finds the first descendant of that name.
    private SceneObject? Resolve(string path)
    {
        if (path.Length == 0)
            return SceneObject;
        if (path.Contains('/', StringComparison.Ordinal))
            return SceneObject.Find(path);
        return FindDescendant(SceneObject, path);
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
        if (positionsA.Length < joints.Count)
        {
            var size = Math.Max(joints.Count, positionsA.Length * 2);
            positionsA = new Vector3[size];
            rotationsA = new Quaternion[size];
            scalesA = new Vector3[size];
            positionsB = new Vector3[size];
            rotationsB = new Quaternion[size];
            scalesB = new Vector3[size];
            Array.Resize(ref releasePositions, size);
            Array.Resize(ref releaseRotations, size);
            Array.Resize(ref releaseScales, size);
            Array.Resize(ref jointDrive, size);
            Array.Resize(ref driveFrames, size);
            Array.Resize(ref driveKeeps, size);
        }
        if (valuesA.Length < properties.Count)
        {
            var size = Math.Max(properties.Count, valuesA.Length * 2);
            valuesA = new Vector4[size];
            valuesB = new Vector4[size];
            Array.Resize(ref releaseValues, size);
            Array.Resize(ref propertyDrive, size);
        }
    }

    /// <summary>One bound property: where its value goes, and its value when bound.</summary>
    private sealed class PropertySlot
    {
        private readonly CurveProperty property;
        private readonly SceneObject target;
        private readonly SkinnedMeshRenderer? skinned;
        private readonly int shape;
        private readonly Rendering.Material? material;
        private readonly int id;

        private PropertySlot(CurveProperty property, SceneObject target, SkinnedMeshRenderer? skinned, int shape, Rendering.Material? material, int id)
        {
            this.property = property;
            this.target = target;
            this.skinned = skinned;
            this.shape = shape;
            this.material = material;
            this.id = id;
            Rest = Read();
        }

        public Vector4 Rest { get; }

        public bool Alive => !target.IsDestroyed;

        public static PropertySlot? Bind(SceneObject? target, CurveProperty property, string name, int materialSlot)
        {
            if (target is null)
                return null;
            switch (property)
            {
                case CurveProperty.Active:
                    return new PropertySlot(property, target, null, -1, null, 0);
                case CurveProperty.BlendShapeWeight:
                    {
                        var renderer = target.GetComponent<SkinnedMeshRenderer>();
                        var index = renderer is not null && renderer.Mesh.Exists() ? renderer.Mesh.GetBlendShapeIndex(name) : -1;
                        return index < 0 ? null : new PropertySlot(property, target, renderer, index, null, 0);
                    }
                default:
                    {
                        var renderer = target.GetComponent<Renderer>();
                        if (renderer is null || materialSlot < 0 || materialSlot >= renderer.MaterialCount || name.Length == 0)
                            return null;
                        // The renderer's own copy, so that animating one character's material changes no other.
                        var instance = renderer.Materials[materialSlot];
                        var propertyId = ShaderProperty.ToId(name);
                        if (instance is null)
                            return null;
                        return new PropertySlot(property, target, null, -1, instance, propertyId);
                    }
            }
        }

        public Vector4 Read()
        {
            switch (property)
            {
                case CurveProperty.Active:
                    return new Vector4(target.ActiveSelf ? 1f : 0f, 0f, 0f, 0f);
                case CurveProperty.BlendShapeWeight:
                    return new Vector4(skinned!.GetBlendShapeWeight(shape), 0f, 0f, 0f);
                case CurveProperty.MaterialFloat:
                    return new Vector4(material!.GetFloat(id), 0f, 0f, 0f);
                default:
                    var c = material!.GetColor(id);
                    return new Vector4(c.R, c.G, c.B, c.A);
            }
        }

        public void Write(Vector4 value)
        {
            switch (property)
            {
                case CurveProperty.Active:
                    var active = value.X >= 0.5f;
                    if (target.ActiveSelf != active)
                        target.SetActive(active);
                    break;
                case CurveProperty.BlendShapeWeight:
                    if (skinned.Exists())
                        skinned.SetBlendShapeWeight(shape, value.X);
                    break;
                case CurveProperty.MaterialFloat:
                    material!.SetFloat(id, value.X);
                    break;
                default:
                    material!.SetColor(id, new Color(value.X, value.Y, value.Z, value.W));
                    break;
            }
        }
    }
}
