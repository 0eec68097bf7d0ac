using System.Numerics;
using Careloom.Platform.Rendering;
using Careloom.Testing;
using Quenmark.Careloom.UI;

namespace Careloom.Module.Tests.UI;

public sealed class SideFramingTests
{
    [Fact]
    public void What_stands_ahead_is_seen_beside_the_cards_in_every_window_shape_and_reading_direction()
    {
        using var t = TestWorld.Create();
        var cameraObject = t.CreateObject("NonARCamera");
        var camera = cameraObject.AddComponent<Camera>();
        var framing = cameraObject.AddComponent<SideFraming>();
        framing.pitch = 0f;
        var ahead = new Vector3(0f, 0f, 5f);

        // The greeting card's column ends 48 % of the way across a 16:9 window and 56 % across a 4:3 one; she stands
        // in the middle of the rest, mirrored when the language reads from the right.
        (int Width, int Height, string Language, float Across)[] cases =
        [
            (1280, 720, "English", 0.742f),
            (1920, 1080, "English", 0.742f),
            (1024, 768, "English", 0.779f),
            (1280, 720, "Arabic", 0.258f),
            (1024, 768, "Arabic", 0.221f),
        ];
        foreach (var (width, height, language, across) in cases)
        {
            t.World.Screen.Resize(width, height);
            Assert.True(t.World.Localization.SetCurrentLanguage(language));
            t.Step();
            var seen = camera.WorldToViewportPoint(ahead);
            Assert.True(MathF.Abs(seen.X - across) < 0.005f, $"{width}×{height} in {language}: at {seen.X}, not {across}");
            Assert.Equal(0.5f, seen.Y, 3);
        }
    }
}
