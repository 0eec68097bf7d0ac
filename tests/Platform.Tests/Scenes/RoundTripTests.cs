/*
 * Checks that a scene written as JSON by SceneWriter comes back the same when a world loads it,
 * and that the writer refuses content it cannot refer to. The first two tests build an Authored
 * graph, write it to in-memory files and load those with the same type registry. One compares the
 * loaded objects and fires their events; the other writes the loaded scene again and compares the
 * text. The last two work on the writer alone, against literal JSON and refusal messages. Paths
 * mapped on the writer must equal the paths the files are stored under, because references between
 * files go by path.
 */
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Assets;
using Careloom.Platform.Logging;
using Careloom.Platform.Scenes;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Scenes;

public class RoundTripTests
{
    private const string ScenePath = "Scenes/Stage.scene.json";
    private const string SparkPath = "Templates/Spark.template.json";
    private const string AlphaPath = "Data/Alpha.asset.json";
    private const string BetaPath = "Data/Beta.asset.json";

    /// <summary>A scene built in code, with everything the format holds, and the files it writes to.</summary>
    private sealed class Authored
    {
        /// <summary>
        /// Builds the graph in dependency order: the template and the assets come first, so that
        /// the stage's fields and wired listeners can point at them. The load test repeats these
        /// values as literals, so a change here needs the same change there.
        /// </summary>
        public Authored()
        {
            Types = ContentSetup.Registry();
            Writer = new SceneWriter(Types);

            Spark = new SceneObject("Spark");
            var glow = new SceneObject("Glow");
            glow.SetParent(Spark, keepWorldPose: false);
            glow.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
            var sparkMarker = Spark.AddComponent<Marker>();
            sparkMarker.Value = 5;
            sparkMarker.Self = Spark;
            glow.AddComponent<Holder>().Tag = "glow";
            // Tells the writer which path to write where something points at Spark. Main.Spawn,
            // Main.SpawnMarker and Beta.Template rely on this mapping.
            Writer.MapTemplate(Spark, SparkPath);

            // Two assets that refer to each other, one of them to the template.
            Alpha = new Tally { Name = "Alpha", Value = 1 };
            Beta = new Tally { Name = "Beta", Value = 2, Next = Alpha, Template = Spark };
            // Closes the cycle in a separate step, because Beta does not exist yet when Alpha is
            // initialised.
            Alpha.Next = Beta;
            Alpha.Group = [Beta, Alpha];
            Writer.MapAsset(Alpha, AlphaPath);
            Writer.MapAsset(Beta, BetaPath);

            Stage = new SceneObject("Stage");
            var left = new SceneObject("Left");
            var right = new SceneObject("Right");
            left.SetParent(Stage, keepWorldPose: false);
            right.SetParent(Stage, keepWorldPose: false);
            left.Transform.LocalPosition = new Vector3(-1f, 2f, 3.25f);
            left.Transform.LocalEulerAngles = new Vector3(10f, 45f, 5f);
            left.Transform.LocalScale = new Vector3(2f, 2f, 0.5f);
            // Starts inactive so that the SetActive listener wired below has a visible effect: the
            // flag must load as false and turn true once Clicked fires.
            right.SetActive(false);
            var rightHolder = right.AddComponent<Holder>();
            rightHolder.Tag = "right";
            rightHolder.Enabled = false;

            Main = Stage.AddComponent<Holder>();
            // The values set from here on differ from the defaults in Holder. Fields at their
            // default are left out of the file, so a default value would seem to load correctly
            // even if it had been lost.
            Main.Tag = "main";
            Main.Count = -7;
            Main.Speed = 0.1f;
            Main.Precise = 1e-9;
            Main.Big = long.MaxValue;
            Main.Small = 255;
            Main.Flag = true;
            Main.Label = "Ñandú «مرحبا» 你好";
            Main.Mode = Mode.Running;
            Main.Parts = Parts.Head | Parts.Hands;
            Main.Size = new Vector2(1920f, 1080f);
            Main.Offset = new Vector3(0.1f, -0.2f, 0.3f);
            Main.Tint = new Vector4(1f, 0.5f, 0.25f, 1f);
            // The squares of the four parts add up to 0.95, so the quaternion is brought to unit
            // length before it is stored.
            Main.Turn = Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
            Main.Optional = 4;
            Main.Target = right;
            Main.Peer = rightHolder;
            Main.Anchor = left.Transform;
            // The null in the middle must keep its slot, so that right is still the third entry
            // after loading.
            Main.Targets = [left, null, right];
            Main.Numbers = [1, 2, 3];
            Main.Tallies = [Alpha, Beta];
            Main.Settings = new Settings { Level = 3, Label = "custom", Anchor = left, Points = [new Vector2(1f, 2f)] };
            Main.Range = new Span2 { Min = -1f, Max = 1f };
            Main.Tally = Alpha;
            Main.Spawn = Spark;
            Main.SpawnMarker = sparkMarker;
            Main.Hidden = 2.5f;
            // Set to a non-default value to prove it is not written: RuntimeCounter is marked
            // RuntimeOnly, and the delegate below is not content either. The load test expects 0
            // and null for the two.
            Main.RuntimeCounter = 9;
            Main.Callback = () => { };
            // Clicked passes no argument, so a listener either calls an operation without
            // parameters (Bump, Increment) or brings its own constant (true for SetActive, 5 for
            // Add).
            Main.Clicked.Wire(Types, rightHolder, nameof(Holder.Bump));
            Main.Clicked.Wire(Types, Alpha, nameof(Tally.Increment));
            Main.Clicked.Wire(Types, right, nameof(SceneObject.SetActive), true);
            Main.Clicked.Wire(Types, Main, nameof(Holder.Add), 5);
            // With no constant given, Add receives the int that Counted is invoked with. Say on
            // the next line takes a string, which an int event cannot supply, so it is wired with
            // a constant.
            Main.Counted.Wire(Types, Main, nameof(Holder.Add));
            Main.Counted.Wire(Types, rightHolder, nameof(Holder.Say), "counted");
            Main.Named.Wire(Types, Main, nameof(Holder.Say));
            // Use takes a Tally, which neither of the event's arguments is, so an asset serves as
            // the constant. It must load back as the same Beta that Alpha.Next refers to.
            Main.Named.Wire(Types, Main, nameof(Holder.Use), Beta);
            Main.Tagged.Wire(Types, rightHolder, nameof(Holder.Say));

            var second = new SceneObject("Second");
            // Refers from the second root into the first, so references must resolve across the
            // roots of a scene and not just within one hierarchy.
            second.AddComponent<Marker>().Owner = Main;
            Roots = [Stage, second];
        }

        public SceneTypeRegistry Types { get; }

        public SceneWriter Writer { get; }

        public SceneObject Spark { get; }

        public Tally Alpha { get; }

        public Tally Beta { get; }

        public SceneObject Stage { get; }

        public Holder Main { get; }

        public List<SceneObject> Roots { get; }

        /// <summary>
        /// Writes the scene, the template and both assets, and stores each text under its own path.
        /// The last three paths are the ones mapped in the constructor, so the references in the
        /// files lead to entries that exist.
        /// </summary>
        public MemoryContentProvider Write()
        {
            var files = new MemoryContentProvider();
            files.Add(ScenePath, Check(Writer.TryWriteScene(Roots, out var scene, out var e1), scene, e1));
            files.Add(SparkPath, Check(Writer.TryWriteTemplate(Spark, out var template, out var e2), template, e2));
            files.Add(AlphaPath, Check(Writer.TryWriteAsset(Alpha, out var alpha, out var e3), alpha, e3));
            files.Add(BetaPath, Check(Writer.TryWriteAsset(Beta, out var beta, out var e4), beta, e4));
            return files;
        }

        /// <summary>
        /// Fails the test with the writer's own message when a write is refused. Assert.True throws
        /// in that case, so the text is returned after a successful write only.
        /// </summary>
        private static string Check(bool ok, string? json, string error)
        {
            Assert.True(ok, error);
            return json!;
        }
    }

    /// <summary>
    /// Loaded values must equal the authored ones while the objects are new, so values are compared
    /// with Equal and links inside the loaded graph with Same. The event checks come last because
    /// they change state that the earlier checks read, such as right.ActiveSelf and alpha.Value.
    /// </summary>
    [Fact]
    public void A_scene_written_from_code_loads_back_with_its_values_references_templates_assets_and_wiring()
    {
        var authored = new Authored();
        var files = authored.Write();
        using var t = TestWorld.Create();
        var library = ContentSetup.AddLibrary(t.World, files, authored.Types);

        var scene = t.World.LoadScene(ScenePath, LoadSceneMode.Additive);

        Assert.NotNull(scene);
        Assert.Empty(t.Lines(LogLevel.Error));
        Assert.Equal("Stage", scene.Name);
        Assert.Equal(["Stage", "Second"], scene.Roots.Select(r => r.Name));
        var stage = scene.Roots[0];
        var left = stage.FindChild("Left")!;
        var right = stage.FindChild("Right")!;
        Approx.Equal(new Vector3(-1f, 2f, 3.25f), left.Transform.LocalPosition);
        // The authored Euler angles are compared as the rotation they produce, since different
        // angle triples can describe the same rotation.
        Approx.Equal(MathUtil.FromEuler(10f, 45f, 5f), left.Transform.LocalRotation);
        Approx.Equal(new Vector3(2f, 2f, 0.5f), left.Transform.LocalScale);
        Assert.False(right.ActiveSelf);

        var main = stage.GetComponent<Holder>()!;
        var rightHolder = right.GetComponent<Holder>()!;
        Assert.False(rightHolder.Enabled);
        Assert.Equal(
            ("main", -7, 0.1f, 1e-9, long.MaxValue, (byte)255, true, "Ñandú «مرحبا» 你好", Mode.Running, Parts.Head | Parts.Hands),
            (main.Tag, main.Count, main.Speed, main.Precise, main.Big, main.Small, main.Flag, main.Label, main.Mode, main.Parts));
        Assert.Equal((new Vector2(1920f, 1080f), new Vector4(1f, 0.5f, 0.25f, 1f), 4, 2.5f), (main.Size, main.Tint, main.Optional, main.Hidden));
        Approx.Equal(new Vector3(0.1f, -0.2f, 0.3f), main.Offset);
        Approx.Equal(authored.Main.Turn, main.Turn);
        Assert.Equal((0, (Action?)null), (main.RuntimeCounter, main.Callback));
        Assert.Same(right, main.Target);
        Assert.Same(rightHolder, main.Peer);
        Assert.Same(left.Transform, main.Anchor);
        Assert.Equal([left, null, right], main.Targets);
        Assert.Equal([1, 2, 3], main.Numbers);
        Assert.Equal((3, "custom"), (main.Settings.Level, main.Settings.Label));
        Assert.Same(left, main.Settings.Anchor);
        Assert.Equal([new Vector2(1f, 2f)], main.Settings.Points);
        Assert.Equal((-1f, 1f), (main.Range.Min, main.Range.Max));
        Assert.Same(main, scene.Roots[1].GetComponent<Marker>()!.Owner);

        // Assets: loaded copies of the library, a cycle between them, each loaded once.
        var alpha = main.Tally!;
        var beta = alpha.Next!;
        // Guards the checks that follow: if the authored instance itself came back, they would
        // pass without showing that the file was read.
        Assert.NotSame(authored.Alpha, alpha);
        Assert.Equal(("Alpha", 1, AlphaPath, true), (alpha.Name, alpha.Value, alpha.AssetPath, alpha.IsLoaded));
        Assert.Equal(("Beta", 2, true), (beta.Name, beta.Value, beta.IsLoaded));
        Assert.Same(alpha, beta.Next);
        Assert.Equal([beta, alpha], alpha.Group);
        Assert.Equal([alpha, beta], main.Tallies);
        // Alpha is reached through Main.Tally, Main.Tallies, Beta.Next, its own Group and a
        // Clicked listener, yet OnEnable may log it once. A prefix is matched because the line
        // goes on with the name and load state of Next.
        Assert.Single(Trace.Lines, l => l.StartsWith("enable Alpha", StringComparison.Ordinal));

        // The template: inert, detached, cached, with its own references inside it.
        var spark = main.Spawn!;
        Assert.Null(spark.Scene);
        Assert.Same(spark, beta.Template);
        Assert.Same(spark.GetComponent<Marker>(), main.SpawnMarker);
        Assert.Same(spark, main.SpawnMarker!.Self);
        Assert.True(library.TryGetLoaded(SparkPath, out var cached) && ReferenceEquals(cached, spark));
        // The Holder on Glow has the tag "glow" and no Tally, so its Awake would log exactly this
        // text. Missing here and present after Instantiate, it shows that components wake in the
        // copy and not in the template.
        Assert.DoesNotContain(Trace.Lines, l => l == "awake glow");
        var copy = t.World.Instantiate(spark, stage);
        // In the template, Self points at the template. The copy's Self must point at the copy, so
        // Instantiate has to redirect references that stay inside the copied hierarchy.
        Assert.Same(copy, copy.GetComponent<Marker>()!.Self);
        Assert.Contains("awake glow", Trace.Lines);

        // Wiring: each listener calls its operation, with a constant or the event's argument.
        main.Clicked.Invoke();
        Assert.Equal((1, 2, true, 5), (rightHolder.Bumps, alpha.Value, right.ActiveSelf, main.Total));
        // Add receives the 10 from the event, so Total goes from 5 to 15, while Say ignores the 10
        // and stores its constant "counted".
        main.Counted.Invoke(10);
        Assert.Equal((15, "counted"), (main.Total, rightHolder.LastText));
        // Say takes the string out of the two arguments, and Use gets its constant asset whatever
        // the event passes.
        main.Named.Invoke("named", 1);
        Assert.Equal("named", main.LastText);
        Assert.Same(beta, main.LastTally);
        main.Tagged.Invoke("tagged");
        Assert.Equal("tagged", rightHolder.LastText);
        Assert.Empty(t.Lines(LogLevel.Exception));
    }

    /// <summary>
    /// Writing must be stable: a loaded scene written again gives the same characters, not just
    /// equivalent JSON. That holds only while the order of objects and fields, the ids, the number
    /// format and the omission of defaults do not depend on whether the objects were authored or
    /// loaded.
    /// </summary>
    [Fact]
    public void Writing_what_was_loaded_gives_the_same_files()
    {
        var authored = new Authored();
        var files = authored.Write();
        using var t = TestWorld.Create();
        var library = ContentSetup.AddLibrary(t.World, files, authored.Types);
        var scene = t.World.LoadScene(ScenePath, LoadSceneMode.Additive)!;
        Assert.True(library.TryGetLoaded(SparkPath, out var spark));

        // Loaded assets know their paths; the template is mapped like any other.
        var writer = new SceneWriter(authored.Types);
        writer.MapTemplate((SceneObject)spark, SparkPath);
        Assert.True(writer.TryWriteScene(scene, out var again, out var error), error);
        Assert.True(library.TryGetLoaded(AlphaPath, out var alpha));
        Assert.True(writer.TryWriteAsset((DataAsset)alpha, out var alphaAgain, out error), error);

        Assert.Equal(Text(files, ScenePath), again);
        Assert.Equal(Text(files, AlphaPath), alphaAgain);
    }

    /// <summary>
    /// Pins the exact text of a small scene, layout included. Ids are built from names, as in
    /// "Canvas/Button" for the child and "Canvas/Button:Holder" for its component. Defaults are
    /// left out: Canvas has no transform block, Button lists its position alone, and Holder lists
    /// just the three fields that were changed.
    /// </summary>
    [Fact]
    public void The_written_file_is_the_documented_format()
    {
        var types = ContentSetup.Registry();
        var writer = new SceneWriter(types);
        var tally = DataAsset.Create<Tally>("Score");
        writer.MapAsset(tally, "Data/Score.asset.json");
        var root = new SceneObject("Canvas");
        var button = new SceneObject("Button");
        button.SetParent(root, keepWorldPose: false);
        button.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var holder = button.AddComponent<Holder>();
        holder.Count = 2;
        holder.Target = root;
        holder.Clicked.Wire(types, tally, nameof(Tally.AddAmount), 3);

        Assert.True(writer.TryWriteScene([root], out var json, out var error), error);

        // The blank line before the closing quotes makes the expected text end in a newline. Line
        // endings are normalised because a raw string takes over those of the source file, while
        // the writer is expected to use "\n".
        Assert.Equal(
            """
            {
              "format": "careloom-scene/1",
              "objects": [
                {"id": "Canvas", "name": "Canvas"},
                {
                  "id": "Canvas/Button",
                  "name": "Button",
                  "parent": "Canvas",
                  "transform": {"position": [0, 1, 0]},
                  "components": [
                    {
                      "id": "Canvas/Button:Holder",
                      "type": "Careloom.Platform.Tests.Scenes.Holder",
                      "fields": {
                        "Count": 2,
                        "Target": {"ref": "Canvas"},
                        "Clicked": {
                          "listeners": [
                            {"target": {"asset": "Data/Score.asset.json"}, "operation": "AddAmount", "argument": 3}
                          ]
                        }
                      }
                    }
                  ]
                }
              ]
            }

            """.ReplaceLineEndings("\n"),
            json);
    }

    /// <summary>
    /// Each case puts one fault on an otherwise valid root and expects the write to return false
    /// with a message that names the place, rather than throw or leave the reference out.
    /// </summary>
    [Theory]
    [InlineData("outside")]
    [InlineData("unmapped-asset")]
    [InlineData("unregistered")]
    public void The_writer_refuses_what_would_not_load(string fault)
    {
        var types = ContentSetup.Registry();
        var writer = new SceneWriter(types);
        var root = new SceneObject("Root");
        var holder = root.AddComponent<Holder>();
        switch (fault)
        {
            // Elsewhere is not under the root passed to the writer, so the file would hold a
            // reference to an object it does not contain.
            case "outside":
                holder.Target = new SceneObject("Elsewhere");
                break;
            // Loose was created in code and never mapped, so the writer has no path to put into
            // the reference.
            case "unmapped-asset":
                holder.Tally = DataAsset.Create<Tally>("Loose");
                break;
            // Unlisted is not in the registry, so its type name could not be resolved on loading.
            default:
                root.AddComponent<Unlisted>();
                break;
        }

        Assert.False(writer.TryWriteScene([root], out _, out var error));
        // Compares the common start of the message, since the component name and the reason differ
        // between the cases.
        Assert.StartsWith("object 'Root', component '", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Decodes a stored file as UTF-8 so that it can be compared with the writer's string, and
    /// fails with the provider's message when the path is missing.
    /// </summary>
    private static string Text(MemoryContentProvider files, string path)
    {
        Assert.True(files.TryRead(path, long.MaxValue, out var bytes, out var error), error);
        return System.Text.Encoding.UTF8.GetString(bytes);
    }
}
