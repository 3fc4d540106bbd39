using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tapolis.Desktop.Art;
using RectangleF = System.Drawing.RectangleF;

namespace Tapolis.Desktop.Render;

/// <summary>
/// The coin's body (its rim, face, embossed dollar and shadow) painted once for its size on screen, at
/// rest and pressed, and then drawn as one picture: a tap redraws the coin every frame of its bounce, and
/// its strokes are the costliest drawing of the game. Only its shine is painted live.
/// </summary>
internal sealed class CoinCache(GraphicsDevice device, Painter paint) : IDisposable
{
    // The shadow reaches a little past the coin's rectangle.
    private const float Margin = 0.15f;
    private const float PressedScale = 0.94f;

    private RenderTarget2D? _rest;
    private RenderTarget2D? _pressed;
    private bool _pressedPainted;
    private bool _pressedWanted;
    private int _width;
    private int _height;

    /// <summary>
    /// Paints the body again when the coin on show has a new size; <paramref name="output"/> is the frame's
    /// target. The pressed picture waits for the first press: a player who only watches the income never
    /// needs it, and it is a texture as large as the coin. The press that asks for it draws the coin
    /// directly, and the frame after it paints the picture for the presses to come.
    /// </summary>
    public void Prepare(IReadOnlyList<DrawItem> items, RenderTarget2D? output)
    {
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].Kind != ItemKind.Coin) continue;
            var w = (int)MathF.Ceiling(items[i].Rect.Width);
            var h = (int)MathF.Ceiling(items[i].Rect.Height);
            if (w < 1 || h < 1) return;
            if (w == _width && h == _height && _rest is not null)
            {
                if (_pressedPainted || !_pressedWanted) return;
                _pressed = Paint(_pressed, true);
                _pressedPainted = true;
            }
            else
            {
                _width = w;
                _height = h;
                _rest = Paint(_rest, false);
                _pressedPainted = false;
            }
            device.SetRenderTarget(output);
            return;
        }
    }

    /// <summary>The body of the coin in <paramref name="rect"/>, drawn at <paramref name="scale"/> of its size about its centre.</summary>
    public void DrawBody(SpriteBatch batch, RectangleF rect, bool pressed, float scale)
    {
        if (pressed) _pressedWanted = true;
        var texture = pressed ? (_pressedPainted ? _pressed : null) : _rest;
        if (texture is null || (int)MathF.Ceiling(rect.Width) != _width || (int)MathF.Ceiling(rect.Height) != _height)
        {
            // Not painted for this size yet: draw it directly.
            var c = Scaled(rect, scale);
            CityArt.DrawCoin(paint, c, pressed, 0f, CoinParts.Body);
            return;
        }
        // The pressed picture is painted at its pressed size already.
        var k = pressed ? 1f : scale;
        var m = MathF.Ceiling(_width * Margin);
        var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        var origin = new Vector2(m + _width / 2f, m + _height / 2f);
        batch.Draw(texture, centre, null, Color.White, 0f, origin, k, SpriteEffects.None, 0f);
    }

    private RenderTarget2D Paint(RenderTarget2D? target, bool pressed)
    {
        var m = (int)MathF.Ceiling(_width * Margin);
        var w = _width + 2 * m;
        var h = _height + 2 * m;
        if (target is null || target.Width != w || target.Height != h)
        {
            target?.Dispose();
            target = new RenderTarget2D(device, w, h, false, SurfaceFormat.Color, DepthFormat.None);
        }
        device.SetRenderTarget(target);
        device.Clear(Color.Transparent);
        paint.Batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        var rect = new RectangleF(m, m, _width, _height);
        CityArt.DrawCoin(paint, pressed ? Scaled(rect, PressedScale) : rect, pressed, 0f, CoinParts.Body);
        paint.Batch.End();
        return target;
    }

    private static RectangleF Scaled(RectangleF r, float k) =>
        new(r.X + r.Width * (1 - k) / 2, r.Y + r.Height * (1 - k) / 2, r.Width * k, r.Height * k);

    public void Dispose()
    {
        _rest?.Dispose();
        _pressed?.Dispose();
    }
}
