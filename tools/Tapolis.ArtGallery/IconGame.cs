using System.Buffers.Binary;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tapolis.Desktop.Art;
using RectangleF = System.Drawing.RectangleF;

namespace Tapolis.ArtGallery;

/// <summary>
/// Draws the game's icon, the coin at rest, at the usual icon sizes: a PNG for each (the desktop's
/// icon theme), the Windows icon file with all of them, and the bitmap the window shows as its own.
/// Each size is drawn four times larger and averaged down, so small icons keep a clean edge.
/// </summary>
internal sealed class IconGame : Game
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];
    private static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];
    public const int WindowIconSize = 128;
    private const int Oversample = 4;

    private readonly string _folder;
    private bool _done;

    public IconGame(string folder)
    {
        _folder = folder;
        var graphics = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 64, PreferredBackBufferHeight = 64 };
        graphics.ApplyChanges();
    }

    public string? Failure { get; private set; }

    protected override void Draw(GameTime gameTime)
    {
        if (_done) return;
        _done = true;
        try
        {
            Directory.CreateDirectory(_folder);
            var pngs = new Dictionary<int, byte[]>();
            foreach (var size in Sizes)
            {
                var rgba = Render(size);
                pngs[size] = Png(rgba, size);
                File.WriteAllBytes(Path.Combine(_folder, $"tapolis-{size}.png"), pngs[size]);
                if (size == WindowIconSize) File.WriteAllBytes(Path.Combine(_folder, "tapolis-window.bmp"), Bmp(rgba, size));
            }
            File.WriteAllBytes(Path.Combine(_folder, "tapolis.ico"), Ico(IcoSizes.Select(s => (s, pngs[s])).ToList()));
            Console.WriteLine($"wrote the icons into {_folder}");
        }
        catch (Exception e)
        {
            Failure = e.ToString();
        }
        Exit();
    }

    /// <summary>The coin at <paramref name="size"/> pixels, as straight-alpha RGBA.</summary>
    private byte[] Render(int size)
    {
        var big = size * Oversample;
        using var target = new RenderTarget2D(GraphicsDevice, big, big);
        using var batch = new SpriteBatch(GraphicsDevice);
        using var painter = new Painter(GraphicsDevice, batch);
        GraphicsDevice.SetRenderTarget(target);
        GraphicsDevice.Clear(Color.Transparent);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        // The coin with its rim fills the square; its drop shadow is left out, a desktop draws its own.
        Coin.Draw(painter, new RectangleF(0, 0, big, big), pressed: false, time: 0f, CoinParts.Body, shadow: false);
        batch.End();
        GraphicsDevice.SetRenderTarget(null);

        var pixels = new Color[big * big];
        target.GetData(pixels);
        var result = new byte[size * size * 4];
        const int n = Oversample * Oversample;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            int r = 0, g = 0, b = 0, a = 0;
            for (var dy = 0; dy < Oversample; dy++)
            for (var dx = 0; dx < Oversample; dx++)
            {
                var c = pixels[(y * Oversample + dy) * big + x * Oversample + dx];
                r += c.R; g += c.G; b += c.B; a += c.A;
            }
            var o = (y * size + x) * 4;
            // The target holds premultiplied colour; icon files want it straight.
            var alpha = a / n;
            result[o + 3] = (byte)alpha;
            if (a == 0) continue;
            result[o] = (byte)Math.Min(255, r * 255 / a);
            result[o + 1] = (byte)Math.Min(255, g * 255 / a);
            result[o + 2] = (byte)Math.Min(255, b * 255 / a);
        }
        return result;
    }

    private byte[] Png(byte[] rgba, int size)
    {
        using var texture = new Texture2D(GraphicsDevice, size, size, false, SurfaceFormat.Color);
        texture.SetData(rgba);
        using var stream = new MemoryStream();
        texture.SaveAsPng(stream, size, size);
        return stream.ToArray();
    }

    /// <summary>A 32-bit bitmap with an alpha mask (a version 4 header), which SDL reads with its transparency.</summary>
    private static byte[] Bmp(byte[] rgba, int size)
    {
        const int fileHeader = 14, infoHeader = 108;
        var pixelBytes = size * size * 4;
        var bmp = new byte[fileHeader + infoHeader + pixelBytes];
        var s = bmp.AsSpan();
        s[0] = (byte)'B';
        s[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(s[2..], bmp.Length);
        BinaryPrimitives.WriteInt32LittleEndian(s[10..], fileHeader + infoHeader);
        var h = s[fileHeader..];
        BinaryPrimitives.WriteInt32LittleEndian(h, infoHeader);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], size);
        BinaryPrimitives.WriteInt32LittleEndian(h[8..], size); // bottom-up rows
        BinaryPrimitives.WriteInt16LittleEndian(h[12..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[14..], 32);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 3); // bit fields
        BinaryPrimitives.WriteInt32LittleEndian(h[20..], pixelBytes);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], 2835);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], 2835);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], 0x00FF0000);
        BinaryPrimitives.WriteUInt32LittleEndian(h[44..], 0x0000FF00);
        BinaryPrimitives.WriteUInt32LittleEndian(h[48..], 0x000000FF);
        BinaryPrimitives.WriteUInt32LittleEndian(h[52..], 0xFF000000);
        BinaryPrimitives.WriteUInt32LittleEndian(h[56..], 0x73524742); // sRGB
        var p = s[(fileHeader + infoHeader)..];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var from = ((size - 1 - y) * size + x) * 4;
            var to = (y * size + x) * 4;
            p[to] = rgba[from + 2];
            p[to + 1] = rgba[from + 1];
            p[to + 2] = rgba[from];
            p[to + 3] = rgba[from + 3];
        }
        return bmp;
    }

    /// <summary>A Windows icon file whose images are PNGs, as Windows has read them since Vista.</summary>
    private static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write((short)0);
        w.Write((short)1);
        w.Write((short)images.Count);
        var offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((short)1);
            w.Write((short)32);
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images) w.Write(png);
        w.Flush();
        return stream.ToArray();
    }
}
