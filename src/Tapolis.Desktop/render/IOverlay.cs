using System.Numerics;
using Tapolis.Desktop.Overlays;

namespace Tapolis.Desktop.Render;

internal enum OverlayPointer
{
    Moved,
    Down,
    Up,
    Wheel,
}

/// <summary>
/// Something drawn over the whole scene, such as the sponsor break or an in-game dialog. Overlays see
/// pointer input first (the last added first) and draw after the scene, in the order they were added.
/// </summary>
internal interface IOverlay
{
    /// <summary>True when the overlay took the input, so the scene must not see it.</summary>
    bool HandlePointer(OverlayPointer kind, Vector2 canvas, float wheel);

    /// <summary>Draws with the frame's painter, whose sprite batch is begun.</summary>
    void Draw(OverlayPainter painter);
}
