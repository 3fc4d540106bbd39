using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tapolis.BareWindow;

/// <summary>
/// A window that only clears and presents, with the game's frame pacing, so that a whole-process run of
/// the game can be compared with the cost of the window alone.
/// </summary>
internal sealed class BareWindow : Microsoft.Xna.Framework.Game
{
    private readonly int? _frames;
    private long _count;
    private bool _drawn;
    private readonly bool _sprite;
    private SpriteBatch? _batch;
    private Texture2D? _pixel;

    public BareWindow(int width, int height, int? frames, bool sprite)
    {
        _frames = frames;
        _sprite = sprite;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = true,
            // Like the game, which draws a flat canvas: the floor must not pay for a depth buffer either.
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        Window.Title = "Tapolis bare window";
    }

    protected override void LoadContent()
    {
        // As the game does: the window opens at the window library's own size and is then given this
        // one, which the software GL takes only at a present. Without this the first frame would be
        // shown cut to that first size, and the figure would time less than a whole frame.
        GraphicsDevice.Clear(Color.Black);
        GraphicsDevice.Present();
        base.LoadContent();
    }

    protected override void Update(GameTime gameTime)
    {
        _count++;
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        if (_sprite)
        {
            // One textured quad: what any drawing at all costs the graphics driver, with nothing of the game.
            _batch ??= new SpriteBatch(GraphicsDevice);
            if (_pixel is null)
            {
                _pixel = new Texture2D(GraphicsDevice, 1, 1);
                _pixel.SetData([Color.White]);
            }
            _batch.Begin();
            _batch.Draw(_pixel, new Rectangle(16, 16, 64, 64), Color.Gold);
            _batch.End();
        }
        base.Draw(gameTime);
        // Like the game, the last frame is drawn before leaving: "--frames 1" is one frame on screen.
        if (_frames is { } n && _count >= n) Exit();
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        // Said once the frame has been presented, as the game says it: the rasteriser does much of a
        // frame's work in the present itself.
        if (_drawn) return;
        _drawn = true;
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine($"first frame drawn {since.TotalMilliseconds:F0} ms after start");
    }

    public static int Main(string[] args)
    {
        int width = 1280, height = 720;
        int? frames = null;
        var sprite = false;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--window" when TryParseSize(value, out width, out height):
                    i++;
                    break;
                case "--frames" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1:
                    frames = n;
                    i++;
                    break;
                case "--sprite":
                    sprite = true;
                    break;
                default:
                    Console.Error.WriteLine($"bare window: bad option '{args[i]}' (options: --window WxH, --frames N, --sprite)");
                    return 2;
            }
        }
        using var game = new BareWindow(width, height, frames, sprite);
        game.Run();
        return 0;
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width >= 1 && height >= 1;
    }
}
