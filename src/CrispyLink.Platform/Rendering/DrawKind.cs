namespace CrispyLink.Platform.Rendering;

/// <summary>
/// The kind of each <see cref="IRenderer"/> call, as the frame's sum records it and as the
/// drawing pass that follows that sum counts its calls (one item a call).
/// </summary>
internal enum DrawKind : byte
{
    Rect = 1,
    Line,
    Circle,
    Texture,
    Text,
    RoundedRect,
    RectOutline,
    Polygon,
    TexturedPolygon,
    PushTransform,
    PopTransform,
    PushClip,
    PopClip,
}
