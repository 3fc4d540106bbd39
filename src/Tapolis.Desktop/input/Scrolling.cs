using System.Numerics;
using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Input;

/// <summary>The scrolling lists of the scene: which one lies under a point, and how far each may go.</summary>
internal static class Scrolling
{
    /// <summary>The list that holds what the pointer is over (a dialog over a list keeps it still), or null.</summary>
    public static LayoutRect? ScrollAt(Scene scene, Vector2 canvas)
    {
        for (var o = PointerInput.ObjectAt(scene, canvas); o is not null; o = o.Parent)
            if (o.Get<LayoutRect>() is { Scrolls: true } list) return list;
        return null;
    }

    /// <summary>Moves the list's content to the offset, kept between the top and the last child's bottom.</summary>
    public static void ScrollTo(LayoutRect list, float offset)
    {
        var max = MathF.Max(0f, ContentHeight(list) - list.Height);
        list.ScrollOffset = float.IsNaN(offset) ? 0f : Math.Clamp(offset, 0f, max);
    }

    /// <summary>From the list's top to the lowest bottom edge among its children, in canvas pixels.</summary>
    public static float ContentHeight(LayoutRect list)
    {
        var bottom = 0f;
        foreach (var child in list.Owner.Children)
            if (child.Shown && child.Get<LayoutRect>() is { } r) bottom = MathF.Max(bottom, r.Y + r.Height);
        return bottom;
    }
}
