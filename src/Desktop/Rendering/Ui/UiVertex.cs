using System.Numerics;

namespace Careloom.Desktop.Rendering.Ui;

/// <summary>A UI vertex: window units (top left, y down), texture coordinate as uploaded, premultiplied colour.</summary>
internal readonly record struct UiVertex(Vector2 Position, Vector2 Uv, Vector4 Color);
