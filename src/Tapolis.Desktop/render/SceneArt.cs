using Tapolis.Desktop.Art;
using RectangleF = System.Drawing.RectangleF;

namespace Tapolis.Desktop.Render;

/// <summary>The scene's building and scenery objects as the city art knows them.</summary>
internal static class SceneArt
{
    // The city view's three layers go by the names the menu gives them; the art knows them by what they show.
    private static readonly Dictionary<string, string> Aliases = new(StringComparer.Ordinal)
    {
        ["Big"] = "Sky",
        ["Medium"] = "Hills",
        ["Small"] = "Ground",
    };

    /// <summary>The art's name for a scene object.</summary>
    public static string ArtName(string objectName) => Aliases.GetValueOrDefault(objectName, objectName);

    public static bool Knows(string objectName) => CityArt.Knows(ArtName(objectName));

    /// <summary>Draws the object; false, drawing nothing, for a name the art does not know.</summary>
    public static bool Draw(Painter painter, string objectName, RectangleF rect, float time) =>
        CityArt.Draw(painter, ArtName(objectName), rect, time);
}
