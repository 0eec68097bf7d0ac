using System.Numerics;
using System.Text.Json;
using Careloom.Platform;
using Careloom.Platform.Rendering;

namespace Careloom.Desktop.Automation;

/// <summary>
/// An object's world-space pose and the box around what it draws, taken when the query runs. The box is the union of
/// the world bounds of the enabled renderers on and under it (each renderer's own, so a deformed pose counts);
/// null when none of them draws anything.
/// </summary>
internal sealed record ObjectReport(string Path, bool Active, Vector3 Position, Vector3 Rotation, Vector3 Scale, Bounds? Bounds)
{
    public static ObjectReport Of(SceneObject target)
    {
        var transform = target.Transform;
        Bounds? union = null;
        foreach (var renderer in target.GetComponentsInChildren<Renderer>())
        {
            if (!renderer.IsActiveAndEnabled || renderer.LocalBounds == default)
                continue;
            var bounds = renderer.Bounds;
            if (union is { } so)
            {
                so.Encapsulate(bounds);
                union = so;
            }
            else
            {
                union = bounds;
            }
        }
        return new ObjectReport(target.Path, target.ActiveInHierarchy, transform.Position, transform.EulerAngles, transform.LossyScale, union);
    }

    public void Write(Utf8JsonWriter w)
    {
        w.WriteString("path", Path);
        w.WriteBoolean("active", Active);
        WriteVector(w, "position", Position);
        WriteVector(w, "rotation", Rotation);
        WriteVector(w, "scale", Scale);
        if (Bounds is { } bounds)
        {
            w.WriteStartObject("bounds");
            WriteVector(w, "center", bounds.Center);
            WriteVector(w, "size", bounds.Size);
            w.WriteEndObject();
        }
        else
        {
            w.WriteNull("bounds");
        }
    }

    private static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(Round(v.X));
        w.WriteNumberValue(Round(v.Y));
        w.WriteNumberValue(Round(v.Z));
        w.WriteEndArray();
    }

    // A tenth of a millimetre or degree; adding zero turns a negative zero into 0.
    private static double Round(float value) => Math.Round((double)value, 4) + 0.0;
}
