using System.Text.RegularExpressions;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tapolis.Desktop.Art;
using Tapolis.Desktop.Render;
using Tapolis.Game.Platform;
using RectangleF = System.Drawing.RectangleF;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRect = Microsoft.Xna.Framework.Rectangle;
using Tapolis.Desktop.Input;
using Tapolis.Desktop.Loop;

namespace Tapolis.Desktop.Render;

/// <summary>
/// Draws the scene model: the whole back buffer black, the camera's before-render notice, then the
/// canvas in the camera's viewport, then the overlays. What to draw is worked out once per change of the
/// scene (its version) or of the window; a frame only walks that list and reads the pointer and the clock.
/// Text is rasterised at the size it appears on screen, so it stays sharp from a small window up to 4K.
/// </summary>
internal sealed partial class SceneRenderer : IRenderTarget, IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly ShapeAtlas _atlas;
    private readonly Shapes _shapes;
    private readonly ISceneArt _art;
    private readonly FontSystem _fonts;
    private readonly TextLayouts _texts;
    private readonly BasicEffect _flat;
    private readonly VertexPositionColor[] _gradient = new VertexPositionColor[4];
    private readonly RasterizerState _clipped = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private readonly SceneDrawList _list;
    private readonly OverlayCanvas _overlayCanvas;
    private readonly FrameLayers _layers = new();
    private RenderTarget2D? _still;

    public SceneRenderer(GraphicsDevice device)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _atlas = new ShapeAtlas(device);
        _shapes = new Shapes(_atlas, _batch);
        // The one place the city's drawings come from.
        _art = new CityArtPainter(_atlas, _batch);
        _flat = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = false, LightingEnabled = false };
        _fonts = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1f, KernelWidth = 0, KernelHeight = 0, TextureWidth = 512, TextureHeight = 512 });
        BundledFonts.AddTo(_fonts);
        _texts = new TextLayouts(_fonts);
        _list = new SceneDrawList(_texts);
        _overlayCanvas = new OverlayCanvas(_shapes, _texts);
    }

    private int Width => _device.PresentationParameters.BackBufferWidth;
    private int Height => _device.PresentationParameters.BackBufferHeight;

    /// <summary>How many times the draw list was worked out; it should follow the scene's changes, not the frames.</summary>
    internal int Rebuilds => _list.Rebuilds;

    /// <summary>How many times the still layer was drawn; a changing head-up text alone does not do it.</summary>
    internal int StillRebuilds => _layers.StillRebuilds;

    /// <summary>The mapping of the canvas onto the back buffer through the scene's camera, as it is now.</summary>
    public CanvasMapping MappingFor(Scene scene) =>
        new(scene.MainCamera?.Viewport ?? ViewportRect.Full, Width, Height);

    public void Draw(Scene scene, PointerInput input, IReadOnlyList<IOverlay>? overlays = null) => DrawFrame(scene, input, overlays);

    /// <summary>Longest a still picture is kept before it is drawn again anyway (slow animation, an exposed window).</summary>
    private const double RefreshSeconds = 0.5;

    private SceneObject? _drawnHover;
    private SceneObject? _drawnHeld;
    private double _drawnAt = double.NegativeInfinity;

    /// <summary>
    /// How soon a frame whose only news is new text (the dollars counting up with income) is drawn after
    /// the last one: 30 times a second is as fast as anyone can read a number, and half the work of 60.
    /// Every other change (a press, a screen, hover) is drawn in the very next frame.
    /// </summary>
    internal const double TextOnlySeconds = 1.0 / 30.0 - 0.002;

    /// <summary>
    /// Whether the next frame could look any different from the one on screen: the scene or the window
    /// changed, the pointer moved onto or off a control, the coin is bouncing, the city art or the coin's
    /// shine has its next ambient step due, an overlay is up, or the picture is getting old. An idle game then costs the window almost nothing.
    /// </summary>
    public bool NeedsDraw(Scene scene, PointerInput input, int overlays)
    {
        var now = scene.Platform.Time.Time;
        var mapping = MappingFor(scene);
        return overlays > 0
            || now - _drawnAt >= RefreshSeconds || now < _drawnAt
            || _list.IsStale(scene, mapping) && (!_list.OnlyTextChanged(scene, mapping) || now - _drawnAt >= TextOnlySeconds)
            || input.Hovered != _drawnHover || input.Held != _drawnHeld
            || _list.Animating(now)
            || _list.Ambient && now - _drawnAt >= AmbientInterval(now);
    }

    // The coin at rest only needs its quick sweep of light drawn smoothly; between sweeps its sparkle
    // pulses slowly enough for the still picture's refresh. City art moves all the time, at a gentle pace.
    private double AmbientInterval(double now)
    {
        if (_list.AmbientArt) return 1.0 / FrameLayers.SlowAmbientFps;
        return Art.Coin.IsSweeping((float)(now % 3600.0)) ? 1.0 / FrameLayers.AmbientFps : RefreshSeconds;
    }

    /// <summary>
    /// Draws the frame into a texture first and saves it to each path, then shows it. Reading the back
    /// buffer itself is not reliable: parts of a window that is not fully on screen yet may read back
    /// as black on some systems, while a texture always holds exactly what was drawn.
    /// </summary>
    public void DrawAndCapture(Scene scene, PointerInput input, IReadOnlyList<string> paths, Action<string, Exception?> saved,
        IReadOnlyList<IOverlay>? overlays = null)
    {
        var w = Width;
        var h = Height;
        using var target = new RenderTarget2D(_device, w, h, false, SurfaceFormat.Color, DepthFormat.Depth24);
        var drawn = Contrast is null ? null : new List<TextProbe.Drawn>();
        if (drawn is not null)
        {
            // Every text must be drawn in this frame to be seen, not only those outside the still layer.
            _layers.Invalidate();
            TextProbe.Record(drawn);
        }
        _device.SetRenderTarget(target);
        try
        {
            DrawFrame(scene, input, overlays, target);
        }
        finally
        {
            TextProbe.Stop();
        }
        _device.SetRenderTarget(null);
        if (drawn is not null) MeasureContrast(scene, input, overlays, paths, drawn);

        var data = new XnaColor[w * h];
        target.GetData(data);
        // The blend leaves partial alpha where text was drawn; a screenshot is opaque.
        for (var i = 0; i < data.Length; i++) data[i].A = 255;
        using (var opaque = new Texture2D(_device, w, h))
        {
            opaque.SetData(data);
            foreach (var path in paths)
            {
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
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp);
        _batch.Draw(target, Vector2.Zero, XnaColor.White);
        _batch.End();
    }

    /// <summary>Where the contrast of each captured frame's texts is written, or null.</summary>
    public ContrastReport? Contrast { get; set; }

    // The same frame once more without its text fills: the pixels each text stands on.
    private void MeasureContrast(Scene scene, PointerInput input, IReadOnlyList<IOverlay>? overlays, IReadOnlyList<string> paths,
        List<TextProbe.Drawn> drawn)
    {
        var w = Width;
        var h = Height;
        using var target = new RenderTarget2D(_device, w, h, false, SurfaceFormat.Color, DepthFormat.Depth24);
        _layers.Invalidate();
        TextProbe.LeaveOutText = true;
        _device.SetRenderTarget(target);
        try
        {
            DrawFrame(scene, input, overlays, target);
        }
        finally
        {
            TextProbe.LeaveOutText = false;
            _device.SetRenderTarget(null);
            // The still layer now lacks its texts: the next frame draws it again.
            _layers.Invalidate();
        }
        var behind = new XnaColor[w * h];
        target.GetData(behind);
        try
        {
            Contrast!.Add(string.Join(" ", paths.Select(Path.GetFileName)), drawn, behind, w, h);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            scene.Platform.Log.Line($"contrast report: cannot write {Contrast!.Path} ({e.Message})");
        }
    }

    private void DrawFrame(Scene scene, PointerInput input, IReadOnlyList<IOverlay>? overlays, RenderTarget2D? output = null)
    {
        var camera = scene.MainCamera;
        if (camera is null)
        {
            _device.Viewport = new Viewport(0, 0, Width, Height);
            _device.Clear(XnaColor.Black);
            return;
        }
        // The still layer is brought up to date first: coming back from its texture may wipe the target,
        // so the clear and the camera's notice come after it.
        var mapping = MappingFor(scene);
        var time = (float)(scene.Platform.Time.Time % 3600.0);
        if (!mapping.Viewport.IsEmpty) UpdateStill(scene, input, mapping, time, output);

        _device.Viewport = new Viewport(0, 0, Width, Height);
        _device.Clear(XnaColor.Black);
        scene.BeforeCameraRender(camera);
        mapping = MappingFor(scene);
        if (mapping.Viewport.IsEmpty) return;
        // The notice moved the camera or changed the scene: this frame's still layer is drawn again.
        if (_list.IsStale(scene, mapping)) UpdateStill(scene, input, mapping, time, output, redrawOutput: true);
        _drawnHover = input.Hovered;
        _drawnHeld = input.Held;
        _drawnAt = scene.Platform.Time.Time;

        var viewport = ToXna(mapping.Viewport);
        var items = _list.Items;
        // The still layer is opaque over the whole canvas: copied, not blended.
        _device.Viewport = new Viewport(0, 0, Width, Height);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _batch.Draw(_still!, viewport, viewport, XnaColor.White);
        _batch.End();

        _device.ScissorRectangle = viewport;
        Begin();
        for (var i = 0; i < items.Count; i++)
            if (_layers.LayerOf(i) != Layer.Still)
                DrawItem(items[i], mapping, input, time, viewport, _layers.LayerOf(i), still: false);

        if (overlays is { Count: > 0 })
        {
            _overlayCanvas.Set(mapping, time);
            for (var i = 0; i < overlays.Count; i++) overlays[i].Draw(_overlayCanvas);
        }
        _batch.End();
    }

    private void UpdateStill(Scene scene, PointerInput input, CanvasMapping mapping, float time, RenderTarget2D? output, bool redrawOutput = false)
    {
        _list.Update(scene, mapping);
        var items = _list.Items;
        var viewport = ToXna(mapping.Viewport);
        var state = new FrameState(Width, Height, mapping.Viewport, _list.BackgroundTop, _list.BackgroundBottom, _list.Outdoors,
            input.Hovered, input.Held, FrameLayers.AmbientStep(scene.Platform.Time.Time));
        var margin = 10f * mapping.ScaleY + 2f;
        if (!_layers.Classify(items, state, margin, SliderValue, coin => Pressed(coin, input) || _list.CoinPulse(coin, time) > 0f)
            && _still is not null) return;
        EnsureStillTarget();
        _device.SetRenderTarget(_still);
        _device.Viewport = new Viewport(0, 0, Width, Height);
        _device.ScissorRectangle = viewport;
        DrawBackground(mapping, _list.BackgroundTop, _list.BackgroundBottom);
        Begin();
        if (_list.Outdoors) DrawOutdoors(mapping, time);
        for (var i = 0; i < items.Count; i++)
            if (_layers.LayerOf(i) != Layer.Live) DrawItem(items[i], mapping, input, time, viewport, _layers.LayerOf(i), still: true);
        _batch.End();
        _device.SetRenderTarget(output);
        _layers.StillDrawn(items);
        if (!redrawOutput) return;
        // Coming back wiped what the notice drew: the black outside the canvas again.
        _device.Viewport = new Viewport(0, 0, Width, Height);
        _device.Clear(XnaColor.Black);
    }

    private static float SliderValue(SceneObject obj) => obj.Get<Slider>()?.Value ?? 0f;

    /// <summary>The still layer's texture, the size of the back buffer.</summary>
    private void EnsureStillTarget()
    {
        if (_still is { } t && t.Width == Width && t.Height == Height) return;
        _still?.Dispose();
        _still = new RenderTarget2D(_device, Width, Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        _layers.Invalidate();
    }

    private void Begin() =>
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _clipped);

    public void Clear(ViewportRect viewport, ColorRgba color, bool depth)
    {
        var rect = CanvasMapping.ToPixels(viewport, Width, Height);
        var c = new XnaColor(color.R, color.G, color.B, color.A);
        _device.Viewport = new Viewport(0, 0, Width, Height);
        if (rect == new PixelRect(0, 0, Width, Height))
        {
            _device.Clear(depth ? ClearOptions.Target | ClearOptions.DepthBuffer : ClearOptions.Target, c, 1f, 0);
            return;
        }
        // A clear of part of the screen: the 2D canvas has no depth to keep, so filling the rectangle is the clear.
        if (rect.IsEmpty) return;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque);
        _shapes.Fill(new RectangleF(rect.X, rect.Y, rect.Width, rect.Height), c);
        _batch.End();
    }

    /// <summary>
    /// The backdrop of the topmost screen: one opaque quad whose colours the rasteriser blends from top to
    /// bottom. It covers the whole canvas every frame, so it is drawn the cheapest way there is.
    /// </summary>
    private void DrawBackground(CanvasMapping m, XnaColor top, XnaColor bottom)
    {
        var v = m.Viewport;
        _device.Viewport = new Viewport(v.X, v.Y, v.Width, v.Height);
        _gradient[0] = new VertexPositionColor(new Vector3(-1, 1, 0), top);
        _gradient[1] = new VertexPositionColor(new Vector3(1, 1, 0), top);
        _gradient[2] = new VertexPositionColor(new Vector3(-1, -1, 0), bottom);
        _gradient[3] = new VertexPositionColor(new Vector3(1, -1, 0), bottom);
        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = RasterizerState.CullNone;
        foreach (var pass in _flat.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserPrimitives(PrimitiveType.TriangleStrip, _gradient, 0, 2);
        }
        _device.Viewport = new Viewport(0, 0, Width, Height);
    }

    // Drifting clouds and rolling hills under the tap screen's sky.
    private void DrawOutdoors(CanvasMapping m, float time)
    {
        var s = m.ScaleY;
        for (var i = 0; i < 4; i++)
        {
            var w = (260f + 70f * i) * s;
            var span = m.Viewport.Width + w * 2;
            var x = m.Viewport.X - w + i * 0.29f * span % span;
            var y = m.Viewport.Y + (150f + 95f * ((i * 37) % 4)) * s;
            Cloud(x, y, w);
        }
        var baseY = m.Viewport.Y + 790f * s;
        var left = m.Viewport.X;
        var width = m.Viewport.Width;
        _shapes.Ellipse(new RectangleF(left - 200 * s, baseY - 40 * s, 1100 * s, 340 * s), Look.HillFar);
        _shapes.Ellipse(new RectangleF(left + 1050 * s, baseY - 70 * s, 1200 * s, 380 * s), Look.HillFar);
        _shapes.Ellipse(new RectangleF(left + 420 * s, baseY + 10 * s, 1200 * s, 300 * s), Look.HillNear);
        _shapes.Fill(new RectangleF(left, baseY + 110 * s, width, 70 * s), Look.Ground);
    }

    private void Cloud(float x, float y, float w)
    {
        var c = Look.Cloud * 0.85f;
        _shapes.Ellipse(new RectangleF(x, y + w * 0.12f, w, w * 0.3f), c);
        _shapes.Ellipse(new RectangleF(x + w * 0.18f, y - w * 0.02f, w * 0.42f, w * 0.34f), c);
        _shapes.Ellipse(new RectangleF(x + w * 0.45f, y + w * 0.04f, w * 0.34f, w * 0.26f), c);
    }

    private void DrawItem(in DrawItem it, CanvasMapping m, PointerInput input, float time, XnaRect viewport, Layer layer, bool still)
    {
        var s = m.ScaleY;
        var r = it.Rect;
        switch (it.Kind)
        {
            case ItemKind.Fill:
                _shapes.Fill(r, it.Color);
                if (it.Color.A < 255 && r.Width >= viewport.Width && r.Height >= viewport.Height) TextProbe.Scrim();
                break;
            case ItemKind.Panel:
                _shapes.Rounded(Offset(r, 0, 5 * s), Look.PanelRadius * s, Look.Shadow);
                _shapes.Rounded(r, Look.PanelRadius * s, it.Color);
                break;
            case ItemKind.Bar:
                _shapes.Fill(new RectangleF(r.X, r.Y - 4 * s, r.Width, 4 * s), Look.BarEdge);
                _shapes.Fill(r, Look.Bar);
                break;
            case ItemKind.Button:
            case ItemKind.NavButton:
                DrawButton(it, input, s);
                break;
            case ItemKind.Card:
                DrawCard(it, input, s);
                break;
            case ItemKind.Coin:
            {
                var pressed = Pressed(it.Obj, input);
                var k = pressed ? 0.94f : 1f - 0.05f * _list.CoinPulse(it.Obj, time);
                var c = new RectangleF(r.X + r.Width * (1 - k) / 2, r.Y + r.Height * (1 - k) / 2, r.Width * k, r.Height * k);
                var parts = layer != Layer.Split ? CoinParts.All : still ? CoinParts.Body : CoinParts.Shine;
                _art.DrawCoin(c, pressed, time, parts);
                break;
            }
            case ItemKind.Text:
                DrawText(it, input, s);
                break;
            case ItemKind.Tier:
                _shapes.Rounded(r, 16 * s, Look.TierBadge);
                break;
            case ItemKind.Slider:
                DrawSlider(it, input, s);
                break;
            case ItemKind.Art:
                if (!_art.DrawObject(it.Obj.Name, r, time) && it.Color.A > 0) _shapes.Rounded(r, 12 * s, it.Color);
                break;
            case ItemKind.Popup:
                break;
            case ItemKind.ClipBegin:
                _batch.End();
                _device.ScissorRectangle = XnaRect.Intersect(viewport, new XnaRect((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height));
                Begin();
                break;
            case ItemKind.ClipEnd:
                _batch.End();
                _device.ScissorRectangle = viewport;
                Begin();
                if (still && it.ThumbLength < 1f)
                {
                    var bar = new RectangleF(r.Right + 6 * s, r.Y, 8 * s, r.Height);
                    _shapes.Rounded(bar, 4 * s, Look.Track);
                    _shapes.Rounded(new RectangleF(bar.X, r.Y + r.Height * it.ThumbStart, bar.Width, r.Height * it.ThumbLength), 4 * s, Look.ScrollThumb);
                }
                break;
        }
    }

    private static bool Pressed(SceneObject control, PointerInput input) => input.Held == control && input.Hovered == control;

    private void DrawButton(in DrawItem it, PointerInput input, float s)
    {
        var button = it.Obj.Get<Button>();
        var enabled = button?.Interactable ?? true;
        var pressed = enabled && Pressed(it.Obj, input);
        var hover = enabled && !pressed && input.Hovered == it.Obj && (input.Held is null || input.Held == it.Obj);
        var nav = it.Kind == ItemKind.NavButton;
        var active = nav && it.Dimmed; // the bar's button of the screen on show
        var face = !enabled ? Look.ButtonDisabled
            : nav ? (pressed ? Look.NavPressed : active ? Look.NavActive : hover ? Look.NavHover : Look.NavFace)
            : pressed ? Look.ButtonPressed : hover ? Look.ButtonHover : Look.ButtonFace;
        var r = it.Rect;
        var lift = MathF.Max(2f, Look.Lift * s);
        var radius = Look.ButtonRadius * s;
        _shapes.Rounded(Offset(r, 0, lift), radius, Look.Shadow);
        _shapes.Rounded(Offset(r, 0, lift * 0.6f), radius, XnaColor.Lerp(face, XnaColor.Black, 0.22f));
        var top = Offset(r, 0, pressed ? lift * 0.5f : hover ? -lift * 0.15f : 0f);
        _shapes.Rounded(top, radius, face);
        // A soft highlight along the upper half makes the face read as raised.
        _shapes.Rounded(new RectangleF(top.X + 4 * s, top.Y + 3 * s, top.Width - 8 * s, top.Height * 0.42f), radius * 0.8f, XnaColor.White * 0.16f);
    }

    private void DrawCard(in DrawItem it, PointerInput input, float s)
    {
        var pressed = Pressed(it.Obj, input);
        var hover = !pressed && input.Hovered == it.Obj && input.Held is null;
        var r = Offset(it.Rect, 0, pressed ? 3 * s : 0);
        var radius = Look.CardRadius * s;
        var face = it.Dimmed ? Look.CardDimmed : pressed ? Look.CardPressed : hover ? Look.CardHover : Look.CardFace;
        if (!it.Dimmed) _shapes.Rounded(Offset(it.Rect, 0, 6 * s), radius, Look.Shadow);
        if (hover) _shapes.Rounded(Inflate(r, 3 * s), radius + 3 * s, Look.ButtonFace);
        _shapes.Rounded(r, radius, face);
        var stripe = it.Dimmed ? Look.CardStripeDimmed : it.Number <= 4 ? Look.CardJob : Look.CardBusiness;
        _shapes.Rounded(new RectangleF(r.X, r.Y, Look.CardStripe * s * 2, r.Height), radius, stripe);
        _shapes.Fill(new RectangleF(r.X + Look.CardStripe * s, r.Y, Look.CardStripe * s, r.Height), face);
    }

    private void DrawSlider(in DrawItem it, PointerInput input, float s)
    {
        var slider = it.Obj.Get<Slider>();
        if (slider is null) return;
        var r = it.Rect;
        var range = slider.MaxValue - slider.MinValue;
        var t = range > 0 ? (slider.Value - slider.MinValue) / range : 0f;
        var trackH = MathF.Max(4f, 12f * s);
        var knob = MathF.Max(12f, r.Height * 1.1f);
        var track = new RectangleF(r.X, r.Y + (r.Height - trackH) / 2, r.Width, trackH);
        _shapes.Rounded(track, trackH / 2, Look.Track);
        _shapes.Rounded(new RectangleF(track.X, track.Y, MathF.Max(trackH, r.Width * t), trackH), trackH / 2, Look.TrackFill);
        var kx = r.X + r.Width * t - knob / 2;
        var ky = r.Y + (r.Height - knob) / 2;
        var held = input.Held == it.Obj;
        var hover = input.Hovered == it.Obj;
        _shapes.Ellipse(new RectangleF(kx, ky + 3 * s, knob, knob), Look.Shadow);
        _shapes.Ellipse(new RectangleF(kx, ky, knob, knob), held ? Look.ButtonPressed : hover ? Look.ButtonHover : Look.ButtonFace);
        _shapes.Ellipse(new RectangleF(kx + knob * 0.3f, ky + knob * 0.3f, knob * 0.4f, knob * 0.4f), XnaColor.White * 0.9f);
    }

    private void DrawText(in DrawItem it, PointerInput input, float s)
    {
        var layout = it.Text!;
        var r = it.Rect;
        var dy = 0f;
        if (it.Control is { } control)
        {
            var pressed = Pressed(control, input);
            var hover = !pressed && input.Hovered == control && input.Held is null;
            var lift = MathF.Max(2f, Look.Lift * s);
            if (it.Role == TextRole.OnButton) dy = pressed ? lift * 0.5f : hover ? -lift * 0.15f : 0f;
            else if (it.Role == TextRole.OnCard && pressed) dy = 3 * s;
        }
        var y = MathF.Round((it.FromTop ? r.Y + layout.LineHeight * 0.4f : r.Y + (r.Height - layout.Size.Y) / 2f) + dy);
        var bold = it.Role is TextRole.Title or TextRole.OnButton or TextRole.Popup or TextRole.OnCoin;
        var boldOffset = MathF.Max(1f, layout.PixelSize / 36f);
        for (var i = 0; i < layout.Lines.Length; i++, y += layout.LineHeight)
        {
            var line = layout.Lines[i];
            if (line.Length == 0) continue;
            var x = MathF.Round(it.Centered ? r.X + (r.Width - layout.Widths[i]) / 2f : r.X);
            var p = new Vector2(x, y);
            var color = it.Color;
            // On a card the first line is the name: a touch heavier than the figures under it.
            var heavy = bold || it.Role == TextRole.OnCard && i == 0;
            switch (it.Role)
            {
                case TextRole.OnButton:
                    _batch.DrawString(layout.Font, line, p + new Vector2(0, MathF.Max(1, layout.PixelSize / 18f)), Look.Shadow);
                    break;
                case TextRole.Popup:
                    var o = MathF.Max(1.5f, layout.PixelSize / 16f);
                    var edge = Look.PopupOutline * (color.A / 255f);
                    _batch.DrawString(layout.Font, line, p + new Vector2(-o, 0), edge);
                    _batch.DrawString(layout.Font, line, p + new Vector2(o + boldOffset, 0), edge);
                    _batch.DrawString(layout.Font, line, p + new Vector2(0, -o), edge);
                    _batch.DrawString(layout.Font, line, p + new Vector2(0, o), edge);
                    break;
            }
            TextProbe.DrawString(_batch, layout.Font, line, p, color, it.Obj.Name);
            if (heavy) TextProbe.DrawString(_batch, layout.Font, line, p + new Vector2(boldOffset, 0), color, it.Obj.Name);
        }
    }

    private static RectangleF Offset(RectangleF r, float dx, float dy) => new(r.X + dx, r.Y + dy, r.Width, r.Height);
    private static RectangleF Inflate(RectangleF r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    [GeneratedRegex("<[^<>]*>")]
    private static partial Regex MarkupTag();

    internal static string StripMarkup(string text) => MarkupTag().Replace(text, "");

    private static XnaRect ToXna(PixelRect r) => new(r.X, r.Y, r.Width, r.Height);

    public void Dispose()
    {
        _still?.Dispose();
        _batch.Dispose();
        _atlas.Dispose();
        _art.Dispose();
        _fonts.Dispose();
        _clipped.Dispose();
        _flat.Dispose();
    }
}
