/*
 * Checks that RightToLeftMirror flips a UI element within its parent when the current language
 * reads right to left, and restores the authored layout for other languages. Card builds a parent
 * with one element, records the authored layout and edges, and only then adds the mirror. Its two
 * assert methods compare the element with that record or with the computed mirror image. The tests
 * switch languages, toggle, copy or destroy the mirror in between, to show that mirroring is
 * applied at most once and can be undone.
 */
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Logging;
using Careloom.Platform.UI;
using Careloom.Testing;
using Quenmark.Careloom.UI;

namespace Careloom.Module.Tests.UI;

public sealed class RightToLeftMirrorTests
{
    private const string Arabic = "Arabic";
    private const string English = "English";

    /// <summary>A 1000 × 400 card at the origin with one element in it, authored for left-to-right reading.</summary>
    private sealed class Card : IDisposable
    {
        /// <summary>
        /// The language is set before the element exists, so a card can start out in Arabic. T is
        /// ready by then, because property initializers run before the constructor body.
        /// </summary>
        public Card(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, string language = English)
        {
            Assert.True(T.World.Localization.SetCurrentLanguage(language));
            Parent = T.World.CreateUiObject("Card");
            var parentRect = (RectTransform)Parent.Transform;
            (parentRect.AnchorMin, parentRect.AnchorMax, parentRect.Pivot) = (Vector2.Zero, Vector2.Zero, Vector2.Zero);
            (parentRect.AnchoredPosition, parentRect.SizeDelta) = (Vector2.Zero, new Vector2(1000f, 400f));
            var element = T.World.CreateUiObject("Button", Parent);
            Rect = (RectTransform)element.Transform;
            (Rect.AnchorMin, Rect.AnchorMax, Rect.Pivot, Rect.AnchoredPosition, Rect.SizeDelta) = (anchorMin, anchorMax, pivot, position, size);
            // The layout has to be recorded before the mirror is added: with Arabic current,
            // AddComponent mirrors the element at once and the record would hold the flipped
            // values.
            Authored = Snapshot();
            AuthoredBounds = Bounds();
            Mirror = element.AddComponent<RightToLeftMirror>();
        }

        public TestWorld T { get; } = TestWorld.Create();

        public SceneObject Parent { get; }

        public RectTransform Rect { get; }

        public RightToLeftMirror Mirror { get; }

        public (Vector2, Vector2, Vector2, Vector2, Vector2) Authored { get; }

        /// <summary>The element's left and right edges and its bottom and top, in the card.</summary>
        public Vector4 AuthoredBounds { get; }

        public (Vector2, Vector2, Vector2, Vector2, Vector2) Snapshot() => (Rect.AnchorMin, Rect.AnchorMax, Rect.Pivot, Rect.AnchoredPosition, Rect.SizeDelta);

        public Vector4 Bounds()
        {
            var r = Rect.ScreenRect;
            return new Vector4(r.XMin, r.XMax, r.YMin, r.YMax);
        }

        /// <summary>Where the authored element appears when the card is read from the right.</summary>
        public Vector4 MirroredBounds
        {
            get
            {
                var card = ((RectTransform)Parent.Transform).ScreenRect;
                // Reflects both edges about the middle of the card, so the old right edge gives
                // the new left one. The "bottom right" element spans 616 to 936 in a card from 0
                // to 1000, and its image spans 64 to 384. Bottom and top stay the same.
                return new(card.XMin + card.XMax - AuthoredBounds.Y, card.XMin + card.XMax - AuthoredBounds.X, AuthoredBounds.Z, AuthoredBounds.W);
            }
        }

        public bool Switch(string language) => T.World.Localization.SetCurrentLanguage(language);

        public void AssertAuthored(string context)
        {
            // Each Vector3 packs a pair with one spare number, so the two calls together cover
            // both anchors and the pivot. The size is compared exactly, as mirroring leaves it
            // alone; the other values get a tolerance for rounding.
            var (min, max, pivot, position, size) = Snapshot();
            var (aMin, aMax, aPivot, aPosition, aSize) = Authored;
            Approx.Equal(new Vector3(aMin, aMax.X), new Vector3(min, max.X), 1e-5f, context + ": anchors");
            Approx.Equal(new Vector3(aPivot, aMax.Y), new Vector3(pivot, max.Y), 1e-5f, context + ": pivot");
            Approx.Equal(new Vector3(aPosition, 0f), new Vector3(position, 0f), 1e-3f, context + ": position");
            Assert.Equal(aSize, size);
            Assert.False(Mirror.IsMirrored, context);
        }

        /// <summary>
        /// Judges the visible edges instead of anchors and pivot, so the check does not depend on
        /// how the mirror reaches the result. SizeDelta must still equal the authored value, which
        /// rules out flipping by a change of size.
        /// </summary>
        public void AssertMirrored(string context)
        {
            var bounds = Bounds();
            Approx.Equal(new Vector3(MirroredBounds.X, MirroredBounds.Y, MirroredBounds.Z), new Vector3(bounds.X, bounds.Y, bounds.Z), 1e-3f, context + ": edges");
            Assert.Equal(MirroredBounds.W, bounds.W, 1e-3f);
            Assert.Equal(Authored.Item5, Rect.SizeDelta);
            Assert.True(Mirror.IsMirrored, context);
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// The cases differ in whether the anchors form a point or a span and in where the pivot lies,
    /// since each of these enters the reflection. "beside" spans 296 to 552 and mirrors to 448 to
    /// 704, which keeps its gap of 64 to the primary action on both sides.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2> Layouts() => new()
    {
        // The primary action: bottom right, 64 in from both edges.
        { "bottom right", new(1f, 0f), new(1f, 0f), new(1f, 0f), new(-64f, 64f), new(320f, 96f) },
        // A secondary action beside it, pivot in the middle.
        { "beside", new(1f, 0f), new(1f, 0f), new(0.5f, 0f), new(-576f, 64f), new(256f, 96f) },
        // A heading strip across the card, indented after an accent mark.
        { "strip", new(0f, 1f), new(1f, 1f), new(0f, 1f), new(96f, -64f), new(-160f, 64f) },
        // Anchors spanning part of the card, off centre, pivot off centre.
        { "part", new(0.2f, 0.25f), new(0.4f, 0.75f), new(0.25f, 0.5f), new(30f, 10f), new(40f, -20f) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void In_Arabic_the_element_is_the_mirror_image_and_switching_back_restores_the_authored_layout(string layout, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        using var card = new Card(anchorMin, anchorMax, pivot, position, size);
        card.T.Step();
        card.AssertAuthored(layout + ", English");

        // No step follows the switch, so the layout must already have changed when
        // SetCurrentLanguage returns.
        Assert.True(card.Switch(Arabic));
        card.AssertMirrored(layout + ", Arabic");

        Assert.True(card.Switch(English));
        card.AssertAuthored(layout + ", back to English");
    }

    /// <summary>
    /// The first check runs before any frame, so the flip has to happen as the component is added.
    /// The steps after it would expose a second flip in a later update.
    /// </summary>
    [Fact]
    public void A_card_made_while_Arabic_is_current_shows_mirrored_from_its_first_frame()
    {
        using var card = new Card(new(1f, 0f), new(1f, 0f), new(1f, 0f), new(-64f, 64f), new(320f, 96f), Arabic);

        card.AssertMirrored("on creation");
        card.T.Step(3);
        card.AssertMirrored("three frames later");
    }

    [Fact]
    public void Repeated_language_changes_and_re_enabling_never_mirror_twice()
    {
        using var card = new Card(new(1f, 0f), new(1f, 0f), new(1f, 0f), new(-64f, 64f), new(320f, 96f));

        // A second flip would put the element back at its authored place, so each repeated switch,
        // direct Apply and re-enable here has to notice that the layout is already mirrored.
        card.Switch(Arabic);
        card.Switch(Arabic);
        card.Mirror.Apply();
        card.Mirror.Enabled = false;
        card.Mirror.Enabled = true;
        card.Parent.SetActive(false);
        card.Parent.SetActive(true);
        card.T.Step();
        card.AssertMirrored("Arabic after repeats");

        // French and English both read left to right: one restore, whatever the number of changes.
        card.Switch("French");
        card.Switch(English);
        card.Mirror.Apply();
        card.AssertAuthored("back to left to right");

        // Five round trips would let rounding errors add up; the position must still match within
        // 0.001.
        for (var i = 0; i < 5; i++)
        {
            card.Switch(Arabic);
            card.Switch(English);
        }
        card.AssertAuthored("after five round trips");
    }

    /// <summary>
    /// While disabled the mirror ignores the switch to Arabic, and enabling it applies the language
    /// that is current by then.
    /// </summary>
    [Fact]
    public void A_language_change_while_disabled_is_caught_up_on_enable_and_a_destroyed_mirror_stops_listening()
    {
        using var card = new Card(new(1f, 0f), new(1f, 0f), new(1f, 0f), new(-64f, 64f), new(320f, 96f));
        card.Mirror.Enabled = false;

        card.Switch(Arabic);
        card.AssertAuthored("disabled");
        card.Mirror.Enabled = true;
        card.AssertMirrored("enabled again");

        card.T.World.Destroy(card.Mirror);
        // The step lets the destruction take effect before the language changes. IsMirrored can
        // still be read on the destroyed component, and staying true shows that the switch to
        // English did not reach it.
        card.T.Step();
        card.Switch(English);
        Assert.True(card.Mirror.IsMirrored, "a destroyed mirror still reacted to the language");
        Assert.Empty(card.T.Lines(LogLevel.Exception));
    }

    /// <summary>
    /// The element is copied while mirrored, so the copy starts with flipped values. Its mirror
    /// must know that they are flipped already, or it would flip them again in Arabic and have
    /// nothing right to return to in English.
    /// </summary>
    [Fact]
    public void A_copy_of_a_mirrored_element_stays_mirrored_once_and_restores_with_the_original()
    {
        using var card = new Card(new(1f, 0f), new(1f, 0f), new(1f, 0f), new(-64f, 64f), new(320f, 96f), Arabic);
        var copyObject = card.T.World.Instantiate(card.Rect.SceneObject, card.Parent);
        var copy = (RectTransform)copyObject.Transform;
        var mirror = copyObject.GetComponent<RightToLeftMirror>()!;
        card.T.Step();

        Assert.True(mirror.IsMirrored);
        Assert.Equal((card.Rect.AnchorMin, card.Rect.AnchorMax, card.Rect.Pivot, card.Rect.AnchoredPosition), (copy.AnchorMin, copy.AnchorMax, copy.Pivot, copy.AnchoredPosition));

        Assert.True(card.Switch(English));
        Assert.False(mirror.IsMirrored);
        // The copy is compared with the values recorded from the first element before mirroring;
        // the size is left out.
        var (min, max, pivot, position, _) = card.Authored;
        Assert.Equal((min, max, pivot, position), (copy.AnchorMin, copy.AnchorMax, copy.Pivot, copy.AnchoredPosition));
    }

    /// <summary>
    /// The object has a plain Transform without anchors or pivot to reflect. Three language
    /// switches follow so that a warning on each of them would break the Single check, and the
    /// position must stay at 2.
    /// </summary>
    [Fact]
    public void On_an_object_that_is_not_a_UI_object_it_warns_once_and_changes_nothing()
    {
        using var t = TestWorld.Create();
        var plain = t.CreateObject("Marker");
        plain.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        plain.AddComponent<RightToLeftMirror>();

        t.World.Localization.SetCurrentLanguage(Arabic);
        t.World.Localization.SetCurrentLanguage(English);
        t.World.Localization.SetCurrentLanguage(Arabic);

        Assert.Equal(new Vector3(2f, 0f, 0f), plain.Transform.LocalPosition);
        Assert.Single(t.Lines(LogLevel.Warning), l => l.EndsWith("Marker (RightToLeftMirror): not a UI object, nothing to mirror", StringComparison.Ordinal));
    }
}
