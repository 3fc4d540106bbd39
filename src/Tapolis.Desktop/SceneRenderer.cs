/*
 * Turns a scene into sprites and one background quad on the graphics device. Draw and
 * DrawAndCapture both go through DrawFrame, which clears, notifies the scene, paints the sky and
 * then walks the object tree inside one sprite batch. DrawTree, DrawObject, DrawLabel and
 * FillRoundedRect add to that open batch, so they may only be called between its Begin and End.
 * Clear opens its own batch and must be called outside it. The textures, effect and fonts are made
 * once in the constructor and live until Dispose.
 */
using System.Text.RegularExpressions;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tapolis.Game.Platform;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRect = Microsoft.Xna.Framework.Rectangle;

namespace Tapolis.Desktop;

/// <summary>
/// Draws the scene model: the whole back buffer black, the camera's before-render notice, then the
/// canvas scaled into the camera's viewport. Text is rasterised at the size it appears on screen, so it
/// stays sharp from a small window up to 4K.
/// </summary>
internal sealed partial class SceneRenderer : IRenderTarget, IDisposable
{
    /// <summary>
    /// Even, so that FillRoundedRect can cut the circle into four equal quarters of 64 pixels for
    /// the corners.
    /// </summary>
    private const int CircleSize = 128;
    private static readonly XnaColor SkyTop = new(120, 196, 240);
    private static readonly XnaColor SkyBottom = new(200, 236, 250);
    private static readonly XnaColor ButtonFace = new(255, 170, 40);
    private static readonly XnaColor ButtonHover = new(255, 192, 80);
    private static readonly XnaColor ButtonPressed = new(226, 138, 20);
    private static readonly XnaColor ButtonDisabled = new(170, 170, 170);
    private static readonly XnaColor Shadow = new(0, 0, 0, 60);
    private static readonly XnaColor TextDark = new(24, 44, 72);
    private static readonly XnaColor TrackColor = XnaColor.White * 0.6f; // premultiplied, as the sprite blend expects
    private static readonly XnaColor TrackFill = new(40, 130, 210);

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    /// <summary>
    /// A single white texel, stretched and tinted to make any plain rectangle.
    /// </summary>
    private readonly Texture2D _pixel;
    private readonly Texture2D _circle;
    private readonly FontSystem _fonts;
    private readonly BasicEffect _flat;
    /// <summary>
    /// Filled again for each background, which avoids an allocation per frame.
    /// </summary>
    private readonly VertexPositionColor[] _gradient = new VertexPositionColor[4];
    /// <summary>
    /// The scissor test keeps sprites that reach past the camera's viewport from painting over the
    /// black bars. DrawFrame sets the rectangle.
    /// </summary>
    private readonly RasterizerState _clipped = new() { ScissorTestEnable = true, CullMode = CullMode.None };

    public SceneRenderer(GraphicsDevice device)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _pixel = new Texture2D(device, 1, 1);
        _pixel.SetData([XnaColor.White]);
        _circle = MakeCircle(device, CircleSize);
        // World, view and projection stay at identity, so DrawBackground gives its corners
        // directly in clip space, from -1 to 1.
        _flat = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = false, LightingEnabled = false };
        // Glyphs are rasterised at the requested size without oversampling, because DrawLabel
        // already asks for a size in screen pixels.
        _fonts = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1f, KernelWidth = 0, KernelHeight = 0 });
        _fonts.AddFont(LoadBundledFont());
    }

    /// <summary>
    /// Read from the device at each use, so a resized window counts from the next frame without any
    /// notice to this class.
    /// </summary>
    private int Width => _device.PresentationParameters.BackBufferWidth;
    private int Height => _device.PresentationParameters.BackBufferHeight;

    /// <summary>The mapping of the canvas onto the back buffer through the scene's camera, as it is now.</summary>
    public CanvasMapping MappingFor(Scene scene) =>
        new(scene.MainCamera?.Viewport ?? ViewportRect.Full, Width, Height);

    public void Draw(Scene scene, PointerInput input) => DrawFrame(scene, input);

    /// <summary>
    /// Draws the frame into a texture first and saves it to each path, then shows it. Reading the back
    /// buffer itself is not reliable: parts of a window that is not fully on screen yet may read back
    /// as black on some systems, while a texture always holds exactly what was drawn.
    /// </summary>
    public void DrawAndCapture(Scene scene, PointerInput input, IReadOnlyList<string> paths, Action<string, Exception?> saved)
    {
        var w = Width;
        var h = Height;
        // The depth buffer is there for a Clear call with depth set that arrives while the scene
        // is drawn into this target.
        using var target = new RenderTarget2D(_device, w, h, false, SurfaceFormat.Color, DepthFormat.Depth24);
        _device.SetRenderTarget(target);
        DrawFrame(scene, input);
        // The target must be unbound before its pixels can be read and before it can be drawn as a
        // texture below.
        _device.SetRenderTarget(null);

        var data = new XnaColor[w * h];
        target.GetData(data);
        // The blend leaves partial alpha where text was drawn; a screenshot is opaque.
        for (var i = 0; i < data.Length; i++) data[i].A = 255;
        // A second texture holds the opaque copy for the files; the window is still given the
        // target as it was drawn.
        using (var opaque = new Texture2D(_device, w, h))
        {
            opaque.SetData(data);
            foreach (var path in paths)
            {
                // Each path is tried on its own: a file error is handed to the callback and the
                // next path still gets its turn. Other kinds of exception end the capture.
                try
                {
                    var folder = Path.GetDirectoryName(Path.GetFullPath(path));
                    if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                    using var file = File.Create(path);
                    opaque.SaveAsPng(file, w, h);
                    saved(path, null);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
                {
                    saved(path, e);
                }
            }
        }

        _device.Viewport = new Viewport(0, 0, w, h);
        // An opaque, point-sampled copy at the same size, so each window pixel is exactly one
        // target pixel.
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp);
        _batch.Draw(target, Vector2.Zero, XnaColor.White);
        _batch.End();
    }

    private void DrawFrame(Scene scene, PointerInput input)
    {
        _device.Viewport = new Viewport(0, 0, Width, Height);
        _device.Clear(XnaColor.Black);
        var camera = scene.MainCamera;
        if (camera is null) return;
        // Comes after the clear, so that what the notice draws is kept, and before the mapping is
        // computed, so that a viewport it changes already counts in this frame.
        scene.BeforeCameraRender(camera);

        var mapping = MappingFor(scene);
        if (mapping.Viewport.IsEmpty) return;
        _device.Viewport = new Viewport(0, 0, Width, Height);
        _device.ScissorRectangle = ToXna(mapping.Viewport);
        // Must run before the batch begins, since it draws straight to the device and changes its
        // states and viewport.
        DrawBackground(mapping);
        // Deferred mode keeps the order of the draw calls, and without a depth test that order
        // decides what lies on top: children over parents, later siblings over earlier ones.
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _clipped);
        foreach (var child in scene.Root.Children) DrawTree(child, mapping, input);
        _batch.End();
    }

    public void Clear(ViewportRect viewport, ColorRgba color, bool depth)
    {
        var rect = CanvasMapping.ToPixels(viewport, Width, Height);
        var c = new XnaColor(color.R, color.G, color.B, color.A);
        _device.Viewport = new Viewport(0, 0, Width, Height);
        // A device clear ignores the idea of a partial area, so it is used only when the rectangle
        // is the whole back buffer.
        if (rect == new PixelRect(0, 0, Width, Height))
        {
            _device.Clear(depth ? ClearOptions.Target | ClearOptions.DepthBuffer : ClearOptions.Target, c, 1f, 0);
            return;
        }
        // A clear of part of the screen: the 2D canvas has no depth to keep, so filling the rectangle is the clear.
        if (rect.IsEmpty) return;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque);
        _batch.Draw(_pixel, ToXna(rect), c);
        _batch.End();
    }

    /// <summary>
    /// The sky: one opaque quad whose colours the rasteriser blends from top to bottom. It covers the
    /// whole canvas every frame, so it is drawn the cheapest way there is: no texture and no blending.
    /// </summary>
    private void DrawBackground(CanvasMapping m)
    {
        var v = m.Viewport;
        // With the viewport narrowed to the camera's area, clip coordinates from -1 to 1 span
        // exactly that area.
        _device.Viewport = new Viewport(v.X, v.Y, v.Width, v.Height);
        // Strip order: top left, top right, bottom left, bottom right. The two triangles share the
        // middle two corners.
        _gradient[0] = new VertexPositionColor(new Vector3(-1, 1, 0), SkyTop);
        _gradient[1] = new VertexPositionColor(new Vector3(1, 1, 0), SkyTop);
        _gradient[2] = new VertexPositionColor(new Vector3(-1, -1, 0), SkyBottom);
        _gradient[3] = new VertexPositionColor(new Vector3(1, -1, 0), SkyBottom);
        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = RasterizerState.CullNone;
        foreach (var pass in _flat.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserPrimitives(PrimitiveType.TriangleStrip, _gradient, 0, 2);
        }
        // SpriteBatch takes its coordinates from the viewport, and the sprites are placed in whole
        // back buffer pixels, so the full viewport has to be back before the batch is drawn.
        _device.Viewport = new Viewport(0, 0, Width, Height);
    }

    private void DrawTree(SceneObject obj, CanvasMapping m, PointerInput input)
    {
        // A hidden object hides its whole subtree. One without a LayoutRect draws nothing itself,
        // but its children are still visited.
        if (!obj.Shown) return;
        if (obj.Get<LayoutRect>() is { } layout) DrawObject(obj, layout, m, input);
        foreach (var child in obj.Children) DrawTree(child, m, input);
    }

    private void DrawObject(SceneObject obj, LayoutRect layout, CanvasMapping m, PointerInput input)
    {
        var c = layout.CanvasRect();
        var rect = m.CanvasToWindow(c.X, c.Y, c.Width, c.Height);
        if (rect.IsEmpty) return;
        // 24 canvas units scaled to the window, but at most half the shorter side: at scale 1 a
        // 200 by 40 object gets a radius of 20.
        var radius = (int)MathF.Min(24f * m.ScaleY, MathF.Min(rect.Width, rect.Height) / 2f);

        // A colour of 0 means that the object has no fill of its own.
        if (layout.Color != 0) FillRoundedRect(rect, radius, FromRgba(layout.Color));

        if (obj.Get<Button>() is { } button)
        {
            // The first match wins, so a disabled button shows no hover or press. Pressed needs
            // the pointer still over the button; dragging off it while held returns the normal
            // face.
            var face = !button.Interactable ? ButtonDisabled
                : input.Held == obj && input.Hovered == obj ? ButtonPressed
                : input.Hovered == obj ? ButtonHover
                : ButtonFace;
            // At scale 1 the shadow lies 8 pixels below the face, and a press moves the face down
            // 4 while the shadow stays. The minimum of 1 keeps an edge visible in tiny windows.
            var lift = Math.Max(1, (int)(8 * m.ScaleY));
            var pressedDown = input.Held == obj && input.Hovered == obj ? lift / 2 : 0;
            FillRoundedRect(new PixelRect(rect.X, rect.Y + lift, rect.Width, rect.Height), radius, Shadow);
            FillRoundedRect(new PixelRect(rect.X, rect.Y + pressedDown, rect.Width, rect.Height), radius, face);
        }

        if (obj.Get<Slider>() is { } slider)
        {
            var range = slider.MaxValue - slider.MinValue;
            // An empty range would divide by zero, so the knob then rests at the left end.
            var t = range > 0 ? (slider.Value - slider.MinValue) / range : 0f;
            var trackH = Math.Max(2, rect.Height / 4);
            var track = new PixelRect(rect.X, rect.Y + (rect.Height - trackH) / 2, rect.Width, trackH);
            FillRoundedRect(track, trackH / 2, TrackColor);
            FillRoundedRect(track with { Width = (int)(rect.Width * t) }, trackH / 2, TrackFill);
            var knob = rect.Height;
            // Centres the knob on the value. In a 400 by 40 slider at t = 0.25 the fill is 100
            // wide and the 40-pixel knob starts at 80. At either end half the knob reaches past
            // the track.
            var knobX = rect.X + (int)(rect.Width * t) - knob / 2;
            _batch.Draw(_circle, new XnaRect(knobX, rect.Y + knob / 12, knob, knob), Shadow);
            // Unlike a button, the knob keeps its pressed colour while held even when the pointer
            // has left the slider.
            _batch.Draw(_circle, new XnaRect(knobX, rect.Y, knob, knob), input.Held == obj ? ButtonPressed : ButtonFace);
        }

        // A TextLabel takes precedence, and the rich label is read only when that text is null.
        // Rich text is drawn plain, with its tags removed.
        var text = obj.Get<TextLabel>()?.Text ?? (obj.Get<RichTextLabel>()?.Text is { } rich ? StripMarkup(rich) : null);
        if (!string.IsNullOrEmpty(text)) DrawLabel(obj, text, rect, m, layout.FontSize);
    }

    private void DrawLabel(SceneObject obj, string text, PixelRect rect, CanvasMapping m, float fontSize)
    {
        var onButton = false;
        // The search starts at the object itself and goes up to the root, so a caption nested
        // anywhere below a button gets the white button style.
        for (var o = obj; o is not null; o = o.Parent) onButton |= o.Get<Button>() is not null;
        // A set font size is scaled with the canvas. Otherwise the text takes 45% of the object's
        // height, 45 for a height of 100 at scale 1. The added 6 in the upper bound keeps it from
        // falling below the lower one, for which Math.Clamp would throw.
        var size = fontSize > 0 ? MathF.Max(6f, fontSize * m.ScaleY) : Math.Clamp(rect.Height * 0.45f, 6f, 96f * m.ScaleY + 6f);
        // Whole sizes limit how many different glyph sets have to be rasterised as the window is
        // resized.
        var font = _fonts.GetFont(MathF.Round(size));
        var measured = font.MeasureString(text);
        if (measured.X > rect.Width * 0.95f && measured.X > 0)
        {
            // Shrinks in proportion to fit 95% of the width: text 380 wide at size 40 in a
            // 200-pixel object becomes 40 * 190 / 380 = 20. The size stops at 6, so very long text
            // can still overflow.
            font = _fonts.GetFont(MathF.Max(6f, MathF.Floor(size * rect.Width * 0.95f / measured.X)));
            measured = font.MeasureString(text);
        }
        var position = new Vector2(rect.X + (rect.Width - measured.X) / 2f, rect.Y + (rect.Height - measured.Y) / 2f);
        // Whole pixels keep the glyphs sharp, as the batch samples linearly and would blur them at
        // fractional positions.
        position = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
        if (onButton)
        {
            _batch.DrawString(font, text, position + new Vector2(0, MathF.Max(1, size / 24)), Shadow);
            _batch.DrawString(font, text, position, XnaColor.White);
        }
        else
        {
            _batch.DrawString(font, text, position, TextDark);
        }
    }

    private void FillRoundedRect(PixelRect r, int radius, XnaColor color)
    {
        if (r.IsEmpty) return;
        // Limited to half the shorter side, so the widths and heights below cannot become
        // negative. Under 2 pixels the rounding would hardly show, and one plain rectangle does.
        radius = Math.Clamp(radius, 0, Math.Min(r.Width, r.Height) / 2);
        if (radius < 2)
        {
            _batch.Draw(_pixel, ToXna(r), color);
            return;
        }
        // The seven pieces touch without overlapping, because an overlap would show as a darker
        // patch in translucent colours such as Shadow. For 100 by 40 with radius 10: a middle of
        // 80 by 40, two sides of 10 by 20 and four corners of 10 by 10.
        var d = radius * 2;
        var half = CircleSize / 2;
        // Middle column, then the left and right columns between the corners, then the four corners.
        _batch.Draw(_pixel, new XnaRect(r.X + radius, r.Y, r.Width - d, r.Height), color);
        _batch.Draw(_pixel, new XnaRect(r.X, r.Y + radius, radius, r.Height - d), color);
        _batch.Draw(_pixel, new XnaRect(r.X + r.Width - radius, r.Y + radius, radius, r.Height - d), color);
        _batch.Draw(_circle, new XnaRect(r.X, r.Y, radius, radius), new XnaRect(0, 0, half, half), color);
        _batch.Draw(_circle, new XnaRect(r.X + r.Width - radius, r.Y, radius, radius), new XnaRect(half, 0, half, half), color);
        _batch.Draw(_circle, new XnaRect(r.X, r.Y + r.Height - radius, radius, radius), new XnaRect(0, half, half, half), color);
        _batch.Draw(_circle, new XnaRect(r.X + r.Width - radius, r.Y + r.Height - radius, radius, radius), new XnaRect(half, half, half, half), color);
    }

    private static Texture2D MakeCircle(GraphicsDevice device, int size)
    {
        var data = new XnaColor[size * size];
        // The centre lies between the pixels, at 63.5 for a size of 128, which makes the four
        // quarters mirror images.
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dist = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                // Coverage falls from 1 to 0 over the last pixel of the radius, which smooths the
                // edge: the pixel at (0, 63) is about 63.5 from the centre and gets about 0.5,
                // while the corner gets 0.
                var a = Math.Clamp(size / 2f - dist, 0f, 1f);
                data[y * size + x] = XnaColor.White * a; // premultiplied, as the sprite blend expects
            }
        var texture = new Texture2D(device, size, size);
        texture.SetData(data);
        return texture;
    }

    private static byte[] LoadBundledFont()
    {
        // Relies on the exact resource name inside Myra's assembly. If that changes, the
        // constructor fails here with a clear message instead of later, at the first text.
        using var stream = typeof(Myra.MyraEnvironment).Assembly.GetManifestResourceStream("Myra.Resources.Inter-Regular.ttf")
            ?? throw new InvalidOperationException("the bundled font is missing from Myra");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>
    /// Matches an opening bracket up to the next closing one with no bracket between, so
    /// "&lt;b&gt;5&lt;/b&gt;" becomes "5" while "a &lt; b" stays whole.
    /// </summary>
    [GeneratedRegex("<[^<>]*>")]
    private static partial Regex MarkupTag();

    internal static string StripMarkup(string text) => MarkupTag().Replace(text, "");

    /// <summary>
    /// Red is in the highest byte and alpha in the lowest. The result is premultiplied for the
    /// sprite blend: 0xFF000080 becomes red 128 with alpha 128.
    /// </summary>
    private static XnaColor FromRgba(uint rgba) =>
        XnaColor.FromNonPremultiplied((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    private static XnaRect ToXna(PixelRect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// Releases what the constructor and field initialisers made. The graphics device was passed in
    /// and is left to its owner.
    /// </summary>
    public void Dispose()
    {
        _batch.Dispose();
        _pixel.Dispose();
        _circle.Dispose();
        _fonts.Dispose();
        _clipped.Dispose();
        _flat.Dispose();
    }
}
