/*
 * Loads deliberately faulty scenes and checks that each is refused with a precise message and
 * leaves nothing behind. Theory tables supply fixture names or paths and the expected texts; the
 * tests build a TestWorld, attach a content library through ContentSetup, load, and read the log
 * back. The Broken table goes through both the synchronous and the asynchronous load, so the two
 * must report a fault alike. Trace.Lines and Unlisted.Constructed are static and outlive a test:
 * ContentSetup.AddLibrary clears the first, while the test that reads the second resets it before
 * loading.
 */
using Careloom.Platform;
using Careloom.Platform.Logging;
using Careloom.Platform.Scenes;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Scenes;

/// <summary>
/// Expected locations follow one grammar: file, then object, then component, then a field path with
/// dots for nesting and zero-based indexes, so 'Numbers[2]' is the third element. A fault inside an
/// asset or template is located in that inner file, and a "(needed by ...)" suffix names the place
/// that referred to it.
/// </summary>
public class BrokenContentTests
{
    /// <summary>
    /// Middle part of many expected locations; a row puts the file in front and a quoted field path
    /// behind, giving for example "WrongKind.scene.json: object 'Root', component 'Holder', field
    /// 'Count'". Fixtures used with it must keep an object named 'Root' that has a Holder.
    /// </summary>
    private const string HolderAt = "object 'Root', component 'Holder', field";

    /// <summary>Fixture, where the message must point (file, object, field), and what it must say.</summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        // Types outside the allowlist are never created.
        { "UnknownType", "UnknownType.scene.json: object 'Root', field 'components[0]'", "type 'Careloom.Platform.Tests.Scenes.Nope' is not a registered component type" },
        { "UnregisteredType", "UnregisteredType.scene.json: object 'Root', field 'components[0]'", "'Careloom.Platform.Tests.Scenes.Unlisted' is not a registered" },
        { "SystemType", "SystemType.scene.json: object 'Root', field 'components[0]'", "'System.IO.FileInfo' is not a registered component type" },
        { "AssetTypeAsComponent", "AssetTypeAsComponent.scene.json: object 'Root', field 'components[0]'", "is a data asset type, not a component type" },
        // References and values.
        { "DanglingRef", $"DanglingRef.scene.json: {HolderAt} 'Target'", "no object or component with id 'ghost' in this file" },
        { "UnknownField", $"UnknownField.scene.json: {HolderAt} 'Nope'", "no such field" },
        { "WrongKind", $"WrongKind.scene.json: {HolderAt} 'Count'", "expected a number, got a string" },
        { "WrongRefType", $"WrongRefType.scene.json: {HolderAt} 'Peer'", "'child' is a SceneObject, not a Holder" },
        { "ByteOutOfRange", $"ByteOutOfRange.scene.json: {HolderAt} 'Small'", "300 is not a valid Byte" },
        { "UnknownEnumName", $"UnknownEnumName.scene.json: {HolderAt} 'Mode'", "'Flying' is not a Mode name" },
        { "EnumAsNumber", $"EnumAsNumber.scene.json: {HolderAt} 'Mode'", "expected a Mode name, got a number" },
        { "NestedRecordField", $"NestedRecordField.scene.json: {HolderAt} 'Settings.Colour'", "no such field" },
        { "ArrayElementKind", $"ArrayElementKind.scene.json: {HolderAt} 'Numbers[2]'", "expected a number, got a string" },
        // Wiring.
        { "UnknownOperation", $"UnknownOperation.scene.json: {HolderAt} 'Clicked.listeners[0].operation'", "'Explode' is not an operation of Holder" },
        { "StaticOperation", $"StaticOperation.scene.json: {HolderAt} 'Clicked.listeners[0].operation'", "'Shared' is not an operation of Holder" },
        { "TwoParameterOperation", $"TwoParameterOperation.scene.json: {HolderAt} 'Clicked.listeners[0].operation'", "'Two' is not an operation of Holder" },
        { "BaseOperation", $"BaseOperation.scene.json: {HolderAt} 'Clicked.listeners[0].operation'", "'StopAllRoutines' is not an operation of Holder" },
        { "WrongArgument", $"WrongArgument.scene.json: {HolderAt} 'Clicked.listeners[0].argument'", "expected a number, got a string" },
        { "ArgumentForNoParameter", $"ArgumentForNoParameter.scene.json: {HolderAt} 'Clicked.listeners[0].operation'", "operation 'Bump' takes no argument" },
        { "MissingArgument", $"MissingArgument.scene.json: {HolderAt} 'Clicked.listeners[0].operation'", "operation 'Say' needs an argument of type String" },
        { "EventArgumentMismatch", $"EventArgumentMismatch.scene.json: {HolderAt} 'Counted.listeners[0].operation'", "the event passes a Int32 but operation 'Say' takes a String" },
        { "AmbiguousOperation", $"AmbiguousOperation.scene.json: {HolderAt} 'Clicked.listeners[0].operation'", "has several one-parameter forms" },
        { "DanglingListenerTarget", $"DanglingListenerTarget.scene.json: {HolderAt} 'Clicked.listeners[0].target'", "no object or component with id 'ghost'" },
        // Objects.
        { "DuplicateId", "DuplicateId.scene.json: object 'Second', field 'id'", "'a' is used twice in this file" },
        { "DuplicateComponentId", "DuplicateComponentId.scene.json: object 'First', component 'Marker', field 'id'", "'a' is used twice" },
        { "ParentLater", "ParentLater.scene.json: object 'Child', field 'parent'", "'root' is not an earlier object of this file" },
        { "NameWithSlash", "NameWithSlash.scene.json: objects[0]", "\"name\" must be a non-empty string without '/'" },
        { "UnknownObjectKey", "UnknownObjectKey.scene.json: object 'A', field 'colour'", "unknown key" },
        { "BadTransform", "BadTransform.scene.json: object 'A', field 'transform.position'", "expected [x, y, z], got an array" },
        { "RectWithoutReader", "RectWithoutReader.scene.json: object 'A', field 'rect'", "no rect transform reader is registered" },
        // Assets and templates, and faults inside them.
        { "MissingAsset", $"MissingAsset.scene.json: {HolderAt} 'Tally'", "'Data/Missing.asset.json' not found" },
        { "AssetPathEscapes", $"AssetPathEscapes.scene.json: {HolderAt} 'Tally'", "has an empty, '.' or '..' segment" },
        { "AssetPathAbsolute", $"AssetPathAbsolute.scene.json: {HolderAt} 'Tally'", "'/etc/passwd' is not relative" },
        { "AssetPathBackslash", $"AssetPathBackslash.scene.json: {HolderAt} 'Tally'", "contains a backslash" },
        { "AssetInObjectField", $"AssetInObjectField.scene.json: {HolderAt} 'Target'", "a SceneObject cannot hold an asset" },
        { "TemplateAsAsset", $"TemplateAsAsset.scene.json: {HolderAt} 'Tally'", "format \"careloom-template/1\" where \"careloom-asset/1\" was expected" },
        { "BrokenAssetField", "Data/BrokenField.asset.json: asset 'BrokenField', field 'Value'", $"expected a number, got a string (needed by Broken/BrokenAssetField.scene.json: {HolderAt} 'Tally')" },
        { "AssetRefersToObject", "Data/RefersToObject.asset.json: asset 'RefersToObject', field 'Template'", "an asset cannot refer to objects of a scene" },
        { "AssetUnregisteredType", "Data/UnregisteredType.asset.json", "type 'System.Object' is not a registered data asset type" },
        { "BrokenNestedAsset", "Data/BrokenField.asset.json: asset 'BrokenField', field 'Value'", "(needed by Data/LeadsToBroken.asset.json: asset 'LeadsToBroken', field 'Group[0]')" },
        { "TemplateTwoRoots", "Templates/TwoRoots.template.json: object 'B'", "a template has one root" },
        { "TemplateBrokenField", "Templates/BrokenField.template.json: object 'A/B', component 'Holder', field 'Speed'", "expected a number, got a string" },
        { "TemplateWithoutComponent", $"TemplateWithoutComponent.scene.json: {HolderAt} 'SpawnMarker'", "template 'Templates/Good.template.json' has no Marker on its root" },
        // Whole files.
        { "WrongFormat", "WrongFormat.scene.json", "format \"careloom-scene/2\" where \"careloom-scene/1\" was expected" },
        { "TemplateFormatAsScene", "TemplateFormatAsScene.scene.json", "format \"careloom-template/1\" where \"careloom-scene/1\"" },
        { "InvalidJson", "InvalidJson.scene.json", "is not valid JSON" },
        { "DuplicateKey", "DuplicateKey.scene.json", "Duplicate property 'name'" },
    };

    /// <summary>
    /// The fixture name becomes a path, so "WrongKind" loads "Broken/WrongKind.scene.json".
    /// Location and problem are matched as substrings, which lets a row quote only the part of a
    /// message it cares about, but both must occur in the same log line.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_scene_fails_with_one_message_naming_file_object_and_field_and_leaves_nothing(string fixture, string location, string problem)
    {
        using var t = TestWorld.Create();
        // Kept in a variable because its LoadedPaths are inspected after both loads have failed.
        var library = ContentSetup.AddFixtures(t.World);
        var path = $"Broken/{fixture}.scene.json";
        // The counter is static, so a value left by other code would fail the check at the end.
        // The reset has to come before the first load.
        Unlisted.Constructed = 0;

        // A refused load returns null and logs; it does not throw. It is finished before the
        // asynchronous load starts, which fixes the order of the two error lines checked below.
        var scene = t.World.LoadScene(path, LoadSceneMode.Additive);
        // The same path goes through the same library again, so this also shows that the first
        // failure left nothing that changes the second report.
        var operation = t.World.LoadSceneAsync(path, LoadSceneMode.Additive);
        // The operation gets at most five frames, so one that never completes ends in a failed
        // test and not in a hang.
        t.StepUntil(() => operation.IsDone, maxFrames: 5);
        // One extra frame gives a late callback or a repeated log line the chance to show up
        // before the checks.
        t.Step();

        Assert.Null(scene);
        Assert.True(operation.IsDone);
        Assert.Null(operation.Scene);
        var errors = t.Lines(LogLevel.Error);
        // One line per load: index 0 belongs to LoadScene and index 1 to LoadSceneAsync. A fault
        // that was logged twice, or that led to follow-up errors, would raise the count.
        Assert.Equal(2, errors.Count);
        Assert.StartsWith($"LoadScene '{path}' failed: ", errors[0], StringComparison.Ordinal);
        Assert.StartsWith($"LoadSceneAsync '{path}' failed: ", errors[1], StringComparison.Ordinal);
        foreach (var error in errors)
        {
            Assert.Contains(location, error, StringComparison.Ordinal);
            Assert.Contains(problem, error, StringComparison.Ordinal);
            // A message must stay on one log line, even where it carries a parser's text, as for
            // InvalidJson.
            Assert.DoesNotContain('\n', error);
        }
        // The operation exposes the whole logged line, including its "LoadSceneAsync '...' failed:
        // " prefix, so a caller and the log show the same text.
        Assert.Equal(operation.Error, errors[1]);
        // Nothing of it anywhere: no scene, no creation callback, no asset loaded or cached, no unlisted type built.
        Assert.Empty(t.World.LoadedScenes);
        // AddLibrary emptied the trace, so a line found here would come from one of the two loads.
        Assert.Empty(Trace.Lines);
        // This covers assets that were reached before the fault as well: in BrokenNestedAsset, the
        // file leading to the broken one must not stay loaded either.
        Assert.Empty(library.LoadedPaths);
        Assert.Equal(0, Unlisted.Constructed);
        // Exceptions have a log level of their own, so counting Error lines alone would miss one.
        Assert.Empty(t.Lines(LogLevel.Exception));
    }

    /// <summary>
    /// Both loads leave out the mode, unlike the additive loads elsewhere in this class. A load
    /// that removed the current scenes before it had checked the new content would lose 'Keep'
    /// here.
    /// </summary>
    [Fact]
    public void A_failed_single_load_sync_or_async_leaves_the_loaded_scenes_in_place()
    {
        using var t = TestWorld.Create();
        ContentSetup.AddFixtures(t.World);
        var keep = t.World.CreateScene("Keep");
        keep.CreateObject("Stays");

        // The asynchronous load is started first and gets three frames to fail before the
        // synchronous one runs, so the two do not overlap.
        var operation = t.World.LoadSceneAsync("Broken/WrongKind.scene.json");
        t.Step(3);
        Assert.Null(t.World.LoadScene("Broken/WrongKind.scene.json"));

        Assert.True(operation.IsDone);
        Assert.Equal(2, t.Lines(LogLevel.Error).Count);
        // Comparing the full list catches both a lost scene and a half-built extra one.
        Assert.Equal([keep], t.World.LoadedScenes);
        // The scene could still be listed after its objects were destroyed, so the object is
        // checked as well.
        Assert.True(keep.Find("Stays").Exists());
    }

    [Fact]
    public void A_byte_order_mark_is_not_a_fault()
    {
        var files = new MemoryContentProvider();
        // EF BB BF is the UTF-8 byte order mark. The spread puts the JSON bytes directly behind
        // it, so the loader has to step over three bytes before the first brace.
        files.Add("Scenes/Bom.scene.json", [0xEF, 0xBB, 0xBF, .. """{"format": "careloom-scene/1", "objects": [{"id": "a", "name": "A"}]}"""u8]);
        using var t = TestWorld.Create();
        ContentSetup.AddLibrary(t.World, files);

        Assert.NotNull(t.World.LoadScene("Scenes/Bom.scene.json", LoadSceneMode.Additive));
        Assert.Empty(t.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Each row tightens one limit. With MaxFilesPerLoad = 3 the fault falls on 'Tallies[2]', which
    /// fits a count that includes the scene: scene, Tallies[0] and Tallies[1] make three, and the
    /// next file is one too many.
    /// </summary>
    public static TheoryData<string, ContentLimits, string> OverLimits => new()
    {
        { "Limits/Large.scene.json", new ContentLimits { MaxFileBytes = 256 }, "'Limits/Large.scene.json' is larger than 256 bytes" },
        { "Limits/Deep.scene.json", new ContentLimits { MaxDepth = 16 }, "The maximum configured depth of 16 has been exceeded" },
        { "Limits/LongArray.scene.json", new ContentLimits { MaxArrayLength = 4 }, "Limits/LongArray.scene.json: object 'Root', component 'Holder', field 'Numbers': more than 4 elements" },
        { "Limits/ManyObjects.scene.json", new ContentLimits { MaxArrayLength = 4 }, "Limits/ManyObjects.scene.json: field 'objects': more than 4 elements" },
        { "Limits/ManyFiles.scene.json", new ContentLimits { MaxFilesPerLoad = 3 }, "field 'Tallies[2]': the load needs more than 3 files" },
    };

    [Theory]
    [MemberData(nameof(OverLimits))]
    public void Content_over_a_limit_fails_before_it_is_used(string path, ContentLimits limits, string message)
    {
        using var t = TestWorld.Create();
        var library = ContentSetup.AddFixtures(t.World, limits);

        Assert.Null(t.World.LoadScene(path, LoadSceneMode.Additive));

        // Single also fails on a second error, so crossing a limit must stop the load at the first
        // report.
        var error = Assert.Single(t.Lines(LogLevel.Error));
        Assert.Contains(message, error, StringComparison.Ordinal);
        Assert.Empty(library.LoadedPaths);
        // The same files load with the default limits.
        using var relaxed = TestWorld.Create();
        // A second world with its own library shares no cache or log with the first. Success here
        // proves that the limit caused the refusal and not some other fault in the fixture.
        ContentSetup.AddFixtures(relaxed.World);
        Assert.NotNull(relaxed.World.LoadScene(path, LoadSceneMode.Additive));
    }
}
