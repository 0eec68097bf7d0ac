/*
 * Checks the two extension points of the scene format: data for special transform kinds, stored in
 * a "rect" block, and converters for value types the format does not know. BoxData and
 * RgbaConverter are working examples, registered through the Types helper, and Build makes a panel
 * that needs both. The tests cover the round trip with the extensions, the refusal to write or
 * load without them, and a converter that throws. Both writing and loading take their extensions
 * from the registry they are given, so that choice decides the outcome.
 */
using System.Numerics;
using System.Text.Json;
using Careloom.Platform;
using Careloom.Platform.Logging;
using Careloom.Platform.Scenes;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Scenes;

public class TransformDataAndConverterTests
{
    /// <summary>A transform kind with more state, as the UI's rect transforms have.</summary>
    private sealed class BoxTransform(SceneObject owner) : Transform(owner)
    {
        public Vector2 Size;
    }

    /// <summary>
    /// Serves both directions for BoxTransform. TryParse turns the JSON into a value, and Create
    /// and Apply then build the transform and fill it from that value, so Apply relies on data
    /// being what TryParse produced.
    /// </summary>
    private sealed class BoxData : ITransformDataReader, ITransformDataWriter
    {
        public bool TryParse(JsonElement block, out object? data, out string error)
        {
            data = null;
            // The kind is tested first because TryGetProperty throws on anything but a JSON
            // object. For {"size": 3} the first two checks pass and reading the vector fails, so
            // the method returns false with the message below.
            if (block.ValueKind != JsonValueKind.Object || !block.TryGetProperty("size", out var size) || !SceneJson.TryReadVector2(size, out var value))
            {
                error = "expected {\"size\": [w, h]}";
                return false;
            }
            data = value;
            error = string.Empty;
            return true;
        }

        public Transform Create(SceneObject owner) => new BoxTransform(owner);

        /// <summary>
        /// Unboxes the Vector2 that TryParse stored. The cast would throw for null or another type,
        /// and the transform must be one made by Create.
        /// </summary>
        public void Apply(Transform transform, object? data) => ((BoxTransform)transform).Size = (Vector2)data!;

        public bool CanWrite(Transform transform) => transform is BoxTransform;

        /// <summary>
        /// Writes the value alone; the "rect" property name in the finished file is not written
        /// here.
        /// </summary>
        public void Write(Transform transform, Utf8JsonWriter writer)
        {
            writer.WriteStartObject();
            writer.WritePropertyName("size");
            SceneJson.Write(writer, ((BoxTransform)transform).Size);
            writer.WriteEndObject();
        }
    }

    public readonly record struct Rgba(float R, float G, float B, float A);

    /// <summary>
    /// Stores a colour as four numbers by going through Vector4, with X, Y, Z and W standing for R,
    /// G, B and A in both directions.
    /// </summary>
    private sealed class RgbaConverter : ISceneValueConverter
    {
        public bool CanConvert(Type type) => type == typeof(Rgba);

        public bool TryRead(JsonElement json, Type type, out object? value, out string error)
        {
            var ok = SceneJson.TryReadVector4(json, out var v);
            value = ok ? new Rgba(v.X, v.Y, v.Z, v.W) : null;
            error = ok ? string.Empty : "expected [r, g, b, a]";
            return ok;
        }

        public void Write(object value, Utf8JsonWriter writer)
        {
            var c = (Rgba)value;
            SceneJson.Write(writer, new Vector4(c.R, c.G, c.B, c.A));
        }
    }

    /// <summary>
    /// Claims the same type as RgbaConverter but throws on use, to show what happens to an
    /// exception from an extension.
    /// </summary>
    private sealed class ThrowingConverter : ISceneValueConverter
    {
        public bool CanConvert(Type type) => type == typeof(Rgba);

        public bool TryRead(JsonElement json, Type type, out object? value, out string error) => throw new InvalidOperationException("boom");

        public void Write(object value, Utf8JsonWriter writer) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Private, so an assembly scan skips it and Types has to register it by hand. Being nested, it
    /// appears in scene files with a "+" before its name.
    /// </summary>
    private sealed class Painted : Component
    {
        public Rgba Colour = new(1f, 1f, 1f, 1f);
        /// <summary>
        /// Uses the converted type as a list element, so the converter must be applied to items as
        /// well as to plain fields.
        /// </summary>
        public List<Rgba> Palette = [];
    }

    /// <summary>
    /// Painted is registered in both variants, so without the extensions a failure comes from the
    /// missing converter or transform data and not from an unknown component.
    /// </summary>
    private static SceneTypeRegistry Types(bool withExtensions)
    {
        var types = ContentSetup.Registry();
        types.Register<Painted>();
        if (withExtensions)
        {
            types.SetTransformData(new BoxData());
            types.AddConverter(new RgbaConverter());
        }
        return types;
    }

    private static SceneObject Build()
    {
        // The factory gives the object a BoxTransform at creation instead of the ordinary
        // transform. The cast below depends on it.
        var panel = new SceneObject("Panel", o => new BoxTransform(o));
        panel.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        ((BoxTransform)panel.Transform).Size = new Vector2(640f, 360f);
        var painted = panel.AddComponent<Painted>();
        painted.Colour = new Rgba(0.2f, 0.4f, 0.6f, 0.8f);
        painted.Palette = [new Rgba(1f, 0f, 0f, 1f)];
        return panel;
    }

    /// <summary>
    /// Size travels in the "rect" block while LocalPosition is ordinary transform state, so both
    /// are checked: an extension must add to the common data and not replace it. The text is
    /// checked too, since reader and writer could agree on a wrong format.
    /// </summary>
    [Fact]
    public void Rect_blocks_and_converted_values_round_trip_through_the_registered_extensions()
    {
        var types = Types(withExtensions: true);
        Assert.True(new SceneWriter(types).TryWriteScene([Build()], out var json, out var error), error);
        var files = new MemoryContentProvider();
        files.Add("Scenes/Panel.scene.json", json);
        using var t = TestWorld.Create();
        ContentSetup.AddLibrary(t.World, files, types);

        var scene = t.World.LoadScene("Scenes/Panel.scene.json", LoadSceneMode.Additive);

        Assert.NotNull(scene);
        var panel = scene.Roots[0];
        var box = Assert.IsType<BoxTransform>(panel.Transform);
        Assert.Equal((new Vector2(640f, 360f), new Vector3(0f, 0f, 2f)), (box.Size, box.LocalPosition));
        var painted = panel.GetComponent<Painted>()!;
        Assert.Equal(new Rgba(0.2f, 0.4f, 0.6f, 0.8f), painted.Colour);
        Assert.Equal([new Rgba(1f, 0f, 0f, 1f)], painted.Palette);
        Assert.Contains("\"rect\": {\"size\": [640, 360]}", json, StringComparison.Ordinal);
        Assert.Contains("\"Colour\": [0.2, 0.4, 0.6, 0.8]", json, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_the_extensions_such_content_is_refused_rather_than_written_or_loaded_partly()
    {
        var writer = new SceneWriter(Types(withExtensions: false));
        var panel = Build();

        // Panel has two obstacles, its transform and its colours, and the message names the
        // transform.
        Assert.False(writer.TryWriteScene([panel], out _, out var error));
        Assert.Equal("object 'Panel': no writer is registered for its BoxTransform", error);
        // An object with the ordinary transform gets past that obstacle, so the missing converter
        // is what stops the write.
        var plain = new SceneObject("Plain");
        plain.AddComponent<Painted>().Colour = new Rgba(0f, 0f, 0f, 1f);
        Assert.False(writer.TryWriteScene([plain], out _, out error));
        Assert.Equal("object 'Plain', component 'Painted', field 'Colour': values of type Rgba cannot be written", error);

        var files = new MemoryContentProvider();
        files.Add("Scenes/Painted.scene.json", """
            {"format": "careloom-scene/1", "objects": [{"id": "p", "name": "P", "components": [
              {"type": "Careloom.Platform.Tests.Scenes.TransformDataAndConverterTests+Painted", "fields": {"Colour": [1, 1, 1, 1]}}]}]}
            """);
        files.Add("Scenes/BadRect.scene.json", """{"format": "careloom-scene/1", "objects": [{"id": "p", "name": "P", "rect": {"size": 3}}]}""");
        using var t = TestWorld.Create();
        ContentSetup.AddLibrary(t.World, files, Types(withExtensions: false));
        Assert.Null(t.World.LoadScene("Scenes/Painted.scene.json", LoadSceneMode.Additive));
        // Removes the library whose registry lacks the extensions, so the next load is answered by
        // the one that has them.
        t.World.SceneSources.Clear();
        ContentSetup.AddLibrary(t.World, files, Types(withExtensions: true));
        // The reader is present this time, so the refusal comes from BoxData.TryParse and its
        // message ends the logged line.
        Assert.Null(t.World.LoadScene("Scenes/BadRect.scene.json", LoadSceneMode.Additive));

        // The expected lines show how a message is put together: the call and path, then the file,
        // the object, the component if there is one, the field, and last the reason.
        Assert.Equal(
            [
                "LoadScene 'Scenes/Painted.scene.json' failed: Scenes/Painted.scene.json: object 'P', component 'Painted', field 'Colour': values of type Rgba cannot be authored",
                "LoadScene 'Scenes/BadRect.scene.json' failed: Scenes/BadRect.scene.json: object 'P', field 'rect': expected {\"size\": [w, h]}",
            ],
            t.Lines(LogLevel.Error));
    }

    /// <summary>
    /// A throwing converter must end as an ordinary failed load: the operation completes with no
    /// scene, and the exception's type and text follow the field name in the error line.
    /// </summary>
    [Fact]
    public void An_extension_that_throws_fails_the_load_with_its_place_instead_of_escaping()
    {
        var types = Types(withExtensions: false);
        types.AddConverter(new ThrowingConverter());
        var files = new MemoryContentProvider();
        files.Add("Scenes/Painted.scene.json", """
            {"format": "careloom-scene/1", "objects": [{"id": "p", "name": "P", "components": [
              {"type": "Careloom.Platform.Tests.Scenes.TransformDataAndConverterTests+Painted", "fields": {"Colour": [1, 1, 1, 1]}}]}]}
            """);
        using var t = TestWorld.Create();
        ContentSetup.AddLibrary(t.World, files, types);

        var operation = t.World.LoadSceneAsync("Scenes/Painted.scene.json", LoadSceneMode.Additive);
        // The asynchronous load makes progress as the world steps, so the result is read after two
        // steps and not straight after the call.
        t.Step(2);

        Assert.True(operation.IsDone);
        Assert.Null(operation.Scene);
        Assert.Equal(
            ["LoadSceneAsync 'Scenes/Painted.scene.json' failed: Scenes/Painted.scene.json: object 'P', component 'Painted', field 'Colour': InvalidOperationException: boom"],
            t.Lines(LogLevel.Error));
        // The failure is reported once, at error level, and must not be logged as an unhandled
        // exception too.
        Assert.Empty(t.Lines(LogLevel.Exception));
    }
}
