using Careloom.Platform.Animation;

namespace Careloom.Platform.Tests.Animation;

public sealed class CurveTests
{
    public static TheoryData<string, float, float> Cases => new()
    {
        // Clamped outside the keys.
        { "linear", -1f, 0f },
        { "linear", 0.25f, 0.25f },
        { "linear", 2f, 1f },
        // Flat tangents: the smoothstep 3t² - 2t³.
        { "easeInOut", 0.25f, 0.15625f },
        { "easeInOut", 0.5f, 0.5f },
        { "easeInOut", 1f, 1f },
        { "constant", 0.7f, 3f },
        { "constant", 9f, 3f },
        { "empty", 0.5f, 0f },
        { "single", -5f, 2f },
        { "single", 5f, 2f },
        // Keys authored out of order are sorted.
        { "unsorted", 0.5f, 0.5f },
        // An infinite tangent holds the left key's value up to the next key.
        { "stepped", 0.99f, 0f },
        { "stepped", 1f, 1f },
        // An authored overshoot key is met exactly.
        { "overshoot", 0.5f, 1.2f },
        { "overshoot", 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Evaluate(string curveName, float time, float expected)
    {
        var curve = curveName switch
        {
            "linear" => AnimationCurve.Linear(0, 0, 1, 1),
            "easeInOut" => AnimationCurve.EaseInOut(0, 0, 1, 1),
            "constant" => AnimationCurve.Constant(0, 1, 3),
            "empty" => new AnimationCurve(),
            "single" => new AnimationCurve(new Keyframe(1, 2)),
            "unsorted" => new AnimationCurve(new Keyframe(1, 1, 1, 1), new Keyframe(0, 0, 1, 1)),
            "stepped" => new AnimationCurve(new Keyframe(0, 0, 0, float.PositiveInfinity), new Keyframe(1, 1)),
            "overshoot" => new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1.2f), new Keyframe(1, 1)),
            _ => throw new ArgumentOutOfRangeException(nameof(curveName)),
        };

        Assert.Equal(expected, curve.Evaluate(time), 1e-5f);
    }

    [Fact]
    public void Hermite_segment_uses_the_out_and_in_tangents()
    {
        // From (0, 0) leaving with slope 2 to (2, 1) arriving with slope 0, at t = 1 (s = 0.5):
        // h00·0 + h10·span·m0 + h01·1 + h11·span·m1 = 0.125·2·2 + 0.5·1 = 1.
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(2, 1, 0, 0));

        Assert.Equal(1f, curve.Evaluate(1f), 1e-5f);
        Assert.Equal(0, curve.AddKey(new Keyframe(-1, 5)));
        Assert.Equal(5f, curve.Evaluate(-3f));
        Assert.Equal([-1f, 0f, 2f], curve.Keys.Select(k => k.Time));
    }
}
