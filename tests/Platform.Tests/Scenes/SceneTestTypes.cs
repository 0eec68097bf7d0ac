/*
 * Provides the components, assets and value types that the scene tests write, load and wire.
 * Holder has a field for nearly every kind of value and operations with different signatures,
 * while Marker and Tally supply links between objects and assets. Lifecycle methods append to the
 * shared static Trace, and operations leave their result in properties, so a test can see what
 * ran. Type and member names appear as text in expected JSON and in wiring tests, so renaming one
 * breaks those.
 */
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Assets;
using Careloom.Platform.Events;

namespace Careloom.Platform.Tests.Scenes;

// Public on purpose: RegisterAssembly picks up public concrete types only.
public enum Mode
{
    Idle,
    Walking,
    Running,
}

/// <summary>
/// Values are single bits so that they combine: Head | Hands is 3.
/// </summary>
[Flags]
public enum Parts
{
    None = 0,
    Head = 1,
    Hands = 2,
}

/// <summary>
/// A plain class, neither component nor asset, so it is stored inside the field that holds it and
/// is not registered itself.
/// </summary>
public sealed class Settings
{
    public int Level;
    public string Label = "default";
    public SceneObject? Anchor;
    public List<Vector2> Points = [];
}

/// <summary>
/// Can contain itself to any depth; a null Inner ends the chain.
/// </summary>
public sealed class Nest
{
    public int Value;
    public Nest? Inner;
}

public struct Span2
{
    public float Min;
    public float Max;
}

/// <summary>An event type of its own, as modules declare them.</summary>
public sealed class TagEvent : WiredEventBase
{
    /// <summary>
    /// This event takes no listeners from code, so the wired ones are the whole count, and
    /// RemoveAllListeners has none of its own to drop.
    /// </summary>
    public override int ListenerCount => WiredCount;

    public override void RemoveAllListeners() { }

    public void Invoke(string tag) => InvokeWired(tag);
}

/// <summary>What the test content did, in order; cleared by each test's setup.</summary>
public static class Trace
{
    public static readonly List<string> Lines = [];
}

public sealed class Holder : Component
{
    public string Tag = "";
    public int Count;
    public float Speed = 1f;
    public double Precise;
    public long Big;
    public byte Small;
    public bool Flag;
    public string? Label;
    public Mode Mode;
    public Parts Parts;
    public Vector2 Size;
    public Vector3 Offset;
    public Vector4 Tint;
    public Quaternion Turn = Quaternion.Identity;
    public int? Optional;
    public SceneObject? Target;
    public Holder? Peer;
    public Transform? Anchor;
    public List<SceneObject?> Targets = [];
    public int[] Numbers = [];
    public List<Tally> Tallies = [];
    public Settings Settings = new();
    public Span2 Range;
    public Nest? Nest;
    public Tally? Tally;
    public SceneObject? Spawn;
    public Marker? SpawnMarker;
    public WiredEvent Clicked = new();
    public WiredEvent<int> Counted = new();
    public WiredEvent<string, int> Named = new();
    public TagEvent Tagged = new();
    public Action? Callback;

    /// <summary>
    /// The attribute makes a private field part of the content; the public property below merely
    /// lets tests reach it.
    /// </summary>
    [Serialized]
    private float hidden;

    /// <summary>
    /// The attribute keeps a public field out of the content, which it would otherwise join like
    /// its neighbours.
    /// </summary>
    [RuntimeOnly]
    public int RuntimeCounter;

    public float Hidden
    {
        get => hidden;
        set => hidden = value;
    }

    public int Bumps { get; private set; }

    public int Total { get; private set; }

    public string? LastText { get; private set; }

    public Tally? LastTally { get; private set; }

    /// <summary>
    /// Logs "awake glow" for the tag "glow" without a Tally. With one, the line also tells whether
    /// the asset was already loaded at that moment.
    /// </summary>
    protected override void Awake() => Trace.Lines.Add($"awake {Tag}" + (Tally is null ? "" : $" tally {Tally.Name} loaded={Tally.IsLoaded}"));

    public void Bump() => Bumps++;

    public void Add(int amount) => Total += amount;

    public void Say(string text) => LastText = text;

    public void Use(Tally tally) => LastTally = tally;

    public void Choose(Mode mode) => Mode = mode;

    /// <summary>
    /// Static, so wiring must not offer it.
    /// </summary>
    public static void Shared() { }

    public void Two(int a, int b) => Total += a + b;

    /// <summary>
    /// Shares its name with the overload below, so a lookup by name finds two operations.
    /// </summary>
    public void Either(int a) => Total += a;

    public void Either(string text) => LastText = text;
}

public sealed class Marker : Component
{
    public int Value;
    public Holder? Owner;
    public SceneObject? Self;
}

public sealed class Tally : DataAsset
{
    public int Value;
    public Tally? Next;
    public List<Tally> Group = [];
    public SceneObject? Template;

    protected override void OnEnable() => Trace.Lines.Add($"enable {Name}" + (Next is null ? "" : $" next {Next.Name} loaded={Next.IsLoaded}"));

    protected override void OnDisable() => Trace.Lines.Add($"disable {Name}");

    public void Increment() => Value++;

    public void AddAmount(int amount) => Value += amount;
}

public sealed class Unlisted : Component
{
    /// <summary>
    /// Goes up with every instance made, so a test can tell whether the type was constructed at
    /// all.
    /// </summary>
    public static int Constructed;

    public Unlisted() => Constructed++;
}
