using Tapolis.Game.Design;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Screens;

/// <summary>What the keys mean in the scene's own terms: which button a key stands for right now.</summary>
public static class KeyCommands
{
    /// <summary>The close button of the topmost open panel, else the way back to the tap screen.</summary>
    public static Button? EscapeTarget(Scene scene)
    {
        var closes = SceneBindings.EscapeCloses.ToDictionary(p => p.Panel, p => p.Close, StringComparer.Ordinal);
        string? top = null;
        // Scene order is drawing order: the last open panel is the one on top.
        foreach (var obj in scene.AllObjects())
            if (closes.TryGetValue(obj.Name, out var close) && obj.Visible) top = close;
        return scene.Find(top ?? SceneBindings.EscapeHome)?.Get<Button>();
    }

    /// <summary>The shown button of the bottom bar's slot 1 to 5, or null.</summary>
    public static Button? BarSlot(Scene scene, int slot)
    {
        if (slot < 1 || slot > SceneBindings.BarSlots.Count) return null;
        foreach (var name in SceneBindings.BarSlots[slot - 1])
            if (scene.Find(name) is { Visible: true } obj && obj.Get<Button>() is { } b) return b;
        return null;
    }
}
