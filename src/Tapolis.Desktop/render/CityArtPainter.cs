using Microsoft.Xna.Framework.Graphics;
using Tapolis.Desktop.Art;
using RectangleF = System.Drawing.RectangleF;

namespace Tapolis.Desktop.Render;

/// <summary>The city's drawings and the coin, from the game's own art.</summary>
internal sealed class CityArtPainter(ShapeAtlas atlas, SpriteBatch batch) : ISceneArt
{
    // The city view's three layers go by the names the menu gives them; the art knows them by what they show.
    private static readonly Dictionary<string, string> Aliases = new(StringComparer.Ordinal)
    {
        ["Big"] = "Sky",
        ["Small"] = "Ground",
    };

    private readonly Painter _painter = new(atlas, batch);

    public bool DrawObject(string name, RectangleF rect, float time) =>
        CityArt.Draw(_painter, Aliases.GetValueOrDefault(name, name), rect, time);

    public void DrawCoin(RectangleF rect, bool pressed, float time, CoinParts parts) => CityArt.DrawCoin(_painter, rect, pressed, time, parts);

    public void Dispose() => _painter.Dispose();
}
