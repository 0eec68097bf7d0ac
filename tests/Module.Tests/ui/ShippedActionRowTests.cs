/*
 * Loads the landing and permission scenes into a fresh test world for each language and checks how
 * their action rows are laid out. Cards feeds two theories: one asks which side of the card the
 * primary button ends on, the other whether the row's outer edges meet the text column. Both
 * measure through Bounds and turn the geometry into a short string, so a failed comparison prints
 * the coordinates that were found. A last fact leaves the table aside and sweeps the labels and
 * buttons of both scenes in Arabic.
 */
using Careloom.Platform;
using Careloom.Platform.Logging;
using Careloom.Platform.UI;
using Careloom.Testing;
using Quenmark.Careloom.Scene;
using Quenmark.Careloom.UI;

namespace Careloom.Module.Tests.UI;

/// <summary>The action rows of the shipped landing and permission scenes, read in a left-to-right language and in Arabic.</summary>
public sealed class ShippedActionRowTests
{
    /// <summary>
    /// Gap in canvas units that Side expects between the card's edge and the primary button's outer
    /// edge, on either side.
    /// </summary>
    private const float Margin = 64f;

    /// <summary>
    /// Columns are scene file, card path, primary button and secondary buttons. Button names are
    /// relative to the card path, and the last column is split at commas, so several secondaries
    /// can be listed.
    /// </summary>
    public static TheoryData<string, string, string, string> Cards() => new()
    {
        { "Landing.scene.json", "Landing/Canvas/LandingScreen", "StartButton", "" },
        { "Landing.scene.json", "Landing/Canvas/DownloadStartScreen", "DownloadButton", "" },
        { "Landing.scene.json", "Landing/Canvas/DownloadProgressScreen", "CancelButton", "" },
        { "Landing.scene.json", "Landing/Canvas/DownloadErrorScreen", "TryAgainButton", "" },
        { "Landing.scene.json", "Landing/Canvas/SubtitlesScreen", "ContinueButton", "" },
        { "Permission.scene.json", "Permission/Canvas/TurnOnCamera/Card", "TurnOnCameraButton", "" },
        { "Permission.scene.json", "Permission/Canvas/NoCameraAndroid/Card", "TryAgainButton", "SettingsButton" },
        { "Permission.scene.json", "Permission/Canvas/NoCameraIOS/Card", "SettingsButton", "" },
        { "Permission.scene.json", "Permission/Canvas/NoAR/Card", "ContinueButton", "" },
    };

    /// <summary>
    /// The language is set before the scene is loaded, so the scene comes up in it, and one frame
    /// runs before anything is measured. The caller owns the returned world and must dispose it.
    /// </summary>
    private static TestWorld Load(string scene, string language)
    {
        var t = TestWorld.Create();
        Assert.True(t.World.Localization.SetCurrentLanguage(language));
        InBuildScenes.Library(t.World);
        Assert.NotNull(t.World.LoadScene(scene, LoadSceneMode.Additive));
        t.Step();
        return t;
    }

    /// <summary>The rectangle of an object in reference-canvas units.</summary>
    private static Rect Bounds(World world, string path)
    {
        var o = world.FindObject(path);
        Assert.True(o.Exists(), path + " is missing");
        // Dividing by the scale factor makes results independent of the window size: at a factor
        // of 2, a button 128 pixels wide measures 64 units, which is what Margin is compared with.
        var scale = o.GetComponentInParent<Canvas>()!.ScaleFactor;
        var r = ((RectTransform)o.Transform).ScreenRect;
        return new Rect(r.X / scale, r.Y / scale, r.Width / scale, r.Height / scale);
    }

    /// <summary>
    /// Names the card edge the primary button is anchored to, or its coordinates if it meets
    /// neither margin. With a card at 0..1000, a primary ending at 936 gives "right" and one
    /// starting at 64 gives "left".
    /// </summary>
    private static string Side(Rect card, Rect primary, Rect[] secondaries)
    {
        // The right edge is tested first, so a button that touches both margins reads as "right".
        var side = MathF.Abs(primary.XMax - (card.XMax - Margin)) < 0.01f ? "right"
            : MathF.Abs(primary.XMin - (card.XMin + Margin)) < 0.01f ? "left"
            : $"at {primary.XMin:0.##}..{primary.XMax:0.##} in {card.XMin:0.##}..{card.XMax:0.##}";
        // Secondaries must lie inward of the primary. Touching edges pass, since the comparisons
        // are strict.
        foreach (var s in secondaries)
        {
            if (side == "right" && s.XMax > primary.XMin)
                return "right, but a secondary action overlaps it or lies after it";
            if (side == "left" && s.XMin < primary.XMax)
                return "left, but a secondary action overlaps it or lies after it";
        }
        return side;
    }

    private static string PrimarySide(World world, string card, string primary, string secondaries) =>
        Side(Bounds(world, card), Bounds(world, card + "/" + primary),
            [.. secondaries.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(s => Bounds(world, card + "/" + s))]);

    [Theory]
    [MemberData(nameof(Cards))]
    public void The_primary_action_ends_the_row_at_the_right_and_in_Arabic_at_the_left(string scene, string card, string primary, string secondaries)
    {
        using (var t = Load(scene, "English"))
            Assert.Equal("right", PrimarySide(t.World, card, primary, secondaries));

        using (var t = Load(scene, "Arabic"))
        {
            // The secondaries must change sides as well, because Side returns a longer text when
            // one overlaps the primary or lies beyond it.
            Assert.Equal("left", PrimarySide(t.World, card, primary, secondaries));
            // The heading's accent mark sits at the reading start too.
            Assert.True(Bounds(t.World, card + "/Accent").XMin > Bounds(t.World, card + "/Title").XMax - 0.01f, "accent not after the title");

            // A language change while the scene is shown turns the row round again.
            t.World.Localization.SetCurrentLanguage("French");
            // The scene is not reloaded. This frame gives the mirrored row its chance to turn back
            // before it is measured.
            t.Step();
            Assert.Equal("right", PrimarySide(t.World, card, primary, secondaries));
            Assert.Empty(t.Lines(LogLevel.Exception));
        }
    }

    /// <summary>Where a card's row lies against its text column: "column" when a row of several spans it exactly.</summary>
    private static string RowAgainstColumn(World world, string card, string primary, string secondaries)
    {
        // The body text's rectangle stands for the text column, so the card needs a Body child.
        var column = Bounds(world, card + "/Body");
        var row = Bounds(world, card + "/" + primary);
        var (min, max) = (row.XMin, row.XMax);
        // Widens the span to the outermost edges of all the buttons. The order of the names does
        // not matter, and gaps between buttons are not looked at.
        foreach (var s in secondaries.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var b = Bounds(world, card + "/" + s);
            (min, max) = (MathF.Min(min, b.XMin), MathF.Max(max, b.XMax));
        }
        var starts = MathF.Abs(min - column.XMin) < 0.01f;
        var ends = MathF.Abs(max - column.XMax) < 0.01f;
        // A lone button need not fill the column: it may not start before it and must meet one of
        // its edges. In a column of 64..936, a button at 700..936 passes.
        if (secondaries.Length == 0)
            return min >= column.XMin - 0.01f && (starts || ends) ? "column" : $"{min:0.##}..{max:0.##} outside {column.XMin:0.##}..{column.XMax:0.##}";
        // Several buttons together must meet both edges, each within a hundredth of a unit.
        return starts && ends ? "column" : $"{min:0.##}..{max:0.##} against the text {column.XMin:0.##}..{column.XMax:0.##}";
    }

    [Theory]
    [MemberData(nameof(Cards))]
    public void A_row_of_several_buttons_spans_the_text_column_exactly_in_both_directions(string scene, string card, string primary, string secondaries)
    {
        foreach (var language in new[] { "English", "Arabic" })
        {
            using var t = Load(scene, language);
            Assert.Equal("column", RowAgainstColumn(t.World, card, primary, secondaries));
        }
    }

    [Fact]
    public void Every_side_aligned_shipped_label_keeps_to_its_reading_start_and_every_button_mirrors()
    {
        foreach (var scene in new[] { "Landing.scene.json", "Permission.scene.json" })
        {
            using var t = Load(scene, "Arabic");
            t.Step();
            // Inactive objects are included because screens that are hidden at load must be right
            // when they are shown later.
            var labels = t.World.LoadedScenes.SelectMany(s => s.Roots).SelectMany(r => r.GetComponentsInChildren<TextLabel>(includeInactive: true)).ToList();
            // Assert.All passes on an empty list, so this keeps the label check from succeeding
            // without having looked at anything.
            Assert.NotEmpty(labels);
            // Centred labels are exempt, having no reading side. The others must be right-aligned
            // and also carry RTLFix.
            Assert.All(labels, l => Assert.True(
                l.HorizontalAlignment == TextHorizontalAlignment.Center || (l.HorizontalAlignment == TextHorizontalAlignment.Right && l.GetComponent<RTLFix>() is not null),
                $"{l.SceneObject.Path}: {l.HorizontalAlignment} in Arabic"));
            var buttons = t.World.LoadedScenes.SelectMany(s => s.Roots).SelectMany(r => r.GetComponentsInChildren<Button>(includeInactive: true)).ToList();
            // The pattern fails both for a button without the mirror component and for one whose
            // mirror is not switched on.
            Assert.All(buttons, b => Assert.True(b.GetComponent<RightToLeftMirror>() is { IsMirrored: true }, b.SceneObject.Path + " is not mirrored"));
        }
    }
}
