using System.Text;
using System.Text.Json;
using Tapolis.Desktop.Loop;
using Tapolis.Desktop.Overlays;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Scripting;

/// <summary>The scene as JSON: one entry per object in scene order, with what a test or a player can see of it.</summary>
internal static class SceneDump
{
    public static string ToJson(Scene scene, CanvasMapping mapping, IEnumerable<OverlayEntry>? overlays = null)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartArray();
            foreach (var obj in scene.AllObjects()) WriteObject(w, obj, mapping);
            // Overlays are no scene objects; they follow the scene, under the path "Overlay".
            foreach (var entry in overlays ?? []) WriteOverlay(w, entry, mapping);
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Writes the dump the way the save is written: into a new temporary file of a unique name, created
    /// exclusively (so a link planted beside the target is never followed), then renamed over the target.
    /// The folder must exist: a path with a typo should fail, not make folders.
    /// </summary>
    public static void Write(string path, Scene scene, CanvasMapping mapping, IEnumerable<OverlayEntry>? overlays = null) =>
        AtomicFile.Write(path, new UTF8Encoding(false).GetBytes(ToJson(scene, mapping, overlays)));

    private static void WriteObject(Utf8JsonWriter w, SceneObject obj, CanvasMapping mapping)
    {
        w.WriteStartObject();
        w.WriteString("name", obj.Name);
        w.WriteString("path", obj.Path);
        w.WriteBoolean("shown", obj.Shown);
        w.WriteBoolean("visible", obj.Visible);

        var text = obj.Get<TextLabel>()?.Text ?? obj.Get<RichTextLabel>()?.Text;
        if (text is null) w.WriteNull("text");
        else w.WriteString("text", text);

        if (obj.Get<Button>() is { } button) w.WriteBoolean("interactable", button.Interactable);
        else w.WriteNull("interactable");

        if (obj.Get<Slider>() is { } slider) w.WriteNumber("value", slider.Value);
        else w.WriteNull("value");

        if (obj.Get<LayoutRect>() is { } layout)
        {
            var c = layout.CanvasRect();
            WriteRect(w, mapping, c.X, c.Y, c.Width, c.Height);
        }
        else
        {
            w.WriteNull("rect");
        }
        w.WriteEndObject();
    }

    private static void WriteOverlay(Utf8JsonWriter w, OverlayEntry e, CanvasMapping mapping)
    {
        w.WriteStartObject();
        w.WriteString("name", e.Name);
        w.WriteString("path", e.Path);
        w.WriteBoolean("shown", e.Shown);
        w.WriteBoolean("visible", e.Visible);
        if (e.Text is null) w.WriteNull("text");
        else w.WriteString("text", e.Text);
        if (e.Interactable is { } interactable) w.WriteBoolean("interactable", interactable);
        else w.WriteNull("interactable");
        w.WriteNull("value");
        if (e.Rect is { } c) WriteRect(w, mapping, c.X, c.Y, c.Width, c.Height);
        else w.WriteNull("rect");
        w.WriteEndObject();
    }

    // Where the object is drawn, in window pixels, rounded as drawing and hit-testing round it.
    private static void WriteRect(Utf8JsonWriter w, CanvasMapping mapping, float x, float y, float width, float height)
    {
        var r = mapping.CanvasToWindow(x, y, width, height);
        w.WriteStartArray("rect");
        w.WriteNumberValue(r.X);
        w.WriteNumberValue(r.Y);
        w.WriteNumberValue(r.Width);
        w.WriteNumberValue(r.Height);
        w.WriteEndArray();
    }
}
