using System.Text.Json;
using Tapolis.Desktop.Loop;
using Tapolis.Desktop.Scripting;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Tests.Scripting;

public sealed class SceneDumpTests
{
    [Fact]
    public void Objects_come_in_scene_order_with_what_each_one_has()
    {
        var scene = new Scene(new PlatformServices(new PreferenceStore()));
        var menu = scene.CreateObject("Menu", shown: false);
        menu.Add(new LayoutRect(100, 50, 400, 300));
        var item = menu.AddChild("Item");
        item.Add(new LayoutRect(10, 20, 100, 50));
        item.Add(new Button { Interactable = false });
        item.AddChild("Caption").Add(new RichTextLabel("<b>Buy</b>"));
        scene.CreateObject("Volume").Add(new Slider(0, 1, 0.25f));

        var dump = JsonDocument.Parse(SceneDump.ToJson(scene, new CanvasMapping(new ViewportRect(0.125f, 0, 0.75f, 1), 2560, 1080))).RootElement;

        Assert.Equal(["Menu", "Item", "Caption", "Volume"], dump.EnumerateArray().Select(e => e.GetProperty("name").GetString()));
        var entry = dump[1];
        Assert.Equal("Menu/Item", entry.GetProperty("path").GetString());
        Assert.True(entry.GetProperty("shown").GetBoolean());
        Assert.False(entry.GetProperty("visible").GetBoolean());
        Assert.False(entry.GetProperty("interactable").GetBoolean());
        // Canvas (110, 70, 100, 50), each rectangle relative to its parent's, behind a 320-pixel bar.
        Assert.Equal([430, 70, 100, 50], entry.GetProperty("rect").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal("<b>Buy</b>", dump[2].GetProperty("text").GetString());
        Assert.Equal(JsonValueKind.Null, dump[2].GetProperty("rect").ValueKind);
        Assert.Equal(0.25, dump[3].GetProperty("value").GetDouble());
        Assert.Equal(JsonValueKind.Null, dump[3].GetProperty("text").ValueKind);
    }
}
