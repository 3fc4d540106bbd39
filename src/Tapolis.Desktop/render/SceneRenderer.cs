using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tapolis.Desktop.Art;
using Tapolis.Desktop.Input;
using Tapolis.Desktop.Loop;
using Tapolis.Desktop.Overlays;
using Tapolis.Game.Platform;
using RectangleF = System.Drawing.RectangleF;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRect = Microsoft.Xna.Framework.Rectangle;

namespace Tapolis.Desktop.Render;

/// <summary>
/// Draws the scene model: the whole back buffer black, the camera's before-render notice, then the
/// canvas in the camera's viewport, then the overlays. What to draw is worked out once per change of the
/// scene (its version) or of the window; a frame only walks that list with each control's look under
/// the pointer and the ambient clocks. Text is rasterised at the size it appears on screen, so it stays
/// sharp from a small window up to 4K. One painter, over one shape atlas, and one font system draw it all.
/// </summary>
internal sealed partial class SceneRenderer : IRenderTarget, IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly ShapeAtlas _atlas;
    private readonly Painter _paint;
    private readonly FontSystem _fonts;
    private readonly TextLayouts _texts;
    private readonly SpriteEffect _flat;
    private readonly VertexPositionColorTexture[] _gradient = new VertexPositionColorTexture[4];
    private readonly RasterizerState _clipped = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private readonly SceneDrawList _list;
    private readonly OverlayPainter _overlayPainter;
    private readonly FrameLayers _layers = new();
    private readonly Invalidation _invalidation = new();
    private readonly List<PointerLook> _looks = new();
    private readonly CoinCache _coins;
    private readonly ArtSplit _split = new();
    private RenderTarget2D? _still;
    private bool _inFrame;
    private bool _clearedPart;
    private XnaColor _bars = XnaColor.Black;
    private XnaColor _lastBars = XnaColor.Black;
    private int _lastWidth;
    private int _lastHeight;
    private XnaRect _clipBase;
    private readonly BufferAge _age = new();
    private readonly DamageHistory _history = new();
    private readonly DamageRegion _damage = new();
    private readonly DamageRegion _repaint = new();
    private readonly DamageRegion _stillDamage = new();
    private readonly XnaColor[] _corner = new XnaColor[1];
    private bool _markerPending;
    private bool _afterDirect;
    private bool _drawnDirect;
    private readonly List<XnaRect> _stillRects = new();
    private long _scrollCopies;
    // This frame's one painting of the still layer, when it was a list's rows moved by _rowsDy.
    private XnaRect? _movedRows;
    private int _rowsDy;
    private int _stillPaints;
    private readonly List<RectangleF> _lastLiveReach = new();
    private readonly List<XnaRect> _screenRects = new();
    private readonly List<XnaRect> _one = new();
    private readonly List<XnaRect> _liveOver = new();
    private readonly List<XnaRect> _pieces = new();
    private readonly List<int> _liveItems = new();
    private long _screenShifts;
    private bool _scrollCopyTold;
    private string? _scrollNews;

    public SceneRenderer(GraphicsDevice device)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _atlas = new ShapeAtlas(device);
        _paint = new Painter(_atlas, _batch);
        // The sprite batch's own effect, over the atlas's white texel: the backdrop's colours are the
        // vertices', and the driver compiles no second program (nor its variants) for one quad a frame.
        _flat = new SpriteEffect(device);
        var page = TextLayouts.AtlasPageFor(DisplayHeight());
        _fonts = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1f, KernelWidth = 0, KernelHeight = 0, TextureWidth = page, TextureHeight = page });
        BundledFonts.AddMainTo(_fonts);
        _texts = new TextLayouts(_fonts, TextLayouts.LargestGlyphFor(page));
        _list = new SceneDrawList(_texts);
        _overlayPainter = new OverlayPainter(_paint, _fonts);
        _coins = new CoinCache(device, _paint);
        device.DeviceReset += (_, _) => Invalidate();
    }

    // The tallest a window can become here: the screen's height, or the back buffer's if that is taller.
    private int DisplayHeight()
    {
        var height = _device.PresentationParameters.BackBufferHeight;
        try
        {
            height = Math.Max(height, GraphicsAdapter.DefaultAdapter.CurrentDisplayMode.Height);
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
        {
            // No display mode to ask; the back buffer's height stands.
        }
        return height;
    }

    private int Width => _device.PresentationParameters.BackBufferWidth;
    private int Height => _device.PresentationParameters.BackBufferHeight;

    private CanvasMapping MappingFor(Scene scene) => CanvasMapping.Of(scene, Width, Height);

    public void Draw(Scene scene, PointerInput input, IReadOnlyList<IOverlay>? overlays = null) => DrawFrame(scene, input, overlays);

    /// <summary>Whether the next frame could look any different from the one on screen; see <see cref="Invalidation"/>.</summary>
    public bool NeedsDraw(Scene scene, PointerInput input, int overlays)
    {
        _list.Update(scene, MappingFor(scene));
        Invalidation.LooksOf(_list.Items, input.Hovered, input.Held, _looks);
        return _invalidation.NeedsDraw(_list, _looks, scene.Platform.Time.Time, overlays > 0);
    }

    private void DrawFrame(Scene scene, PointerInput input, IReadOnlyList<IOverlay>? overlays, RenderTarget2D? output = null)
    {
        var onScreen = output is null;
        // The first frame on screen is drawn straight into the back buffer (see ComposeDirect); only the
        // first: the frames after it make the still layer and build on it.
        var direct = onScreen && _still is null && !_drawnDirect;
        var log = scene.Platform.Log;
        // What the back buffer holds is read before anything of this frame touches it.
        if (onScreen) ObserveBackBuffer();
        else _age.Interrupt();
        _movedRows = null;
        _stillPaints = 0;
        var camera = scene.MainCamera;
        if (camera is null)
        {
            _device.Viewport = new Viewport(0, 0, Width, Height);
            _device.Clear(XnaColor.Black);
            _history.Push(null);
            _invalidation.Forget();
            return;
        }
        // The still layer is brought up to date first: it is drawn in a texture of its own, so the clear
        // and the camera's notice come after it.
        var now = scene.Platform.Time.Time;
        var mapping = MappingFor(scene);
        if (!mapping.Viewport.IsEmpty)
        {
            _list.Update(scene, mapping);
            // The coin's picture is made before anything of the frame is drawn, as it needs a target of its own.
            _coins.Prepare(_list.Items, output);
            UpdateLayers(scene, input, mapping, now, output, direct);
        }

        _device.Viewport = new Viewport(0, 0, Width, Height);
        _bars = XnaColor.Black;
        _inFrame = true;
        _clearedPart = false;
        scene.BeforeCameraRender(camera);
        _inFrame = false;
        mapping = MappingFor(scene);
        if (mapping.Viewport.IsEmpty)
        {
            _device.Clear(_bars);
            _history.Push(null);
            _invalidation.Forget();
            return;
        }
        // The notice moved the camera or changed the scene: this frame's still layer is drawn again.
        if (_list.IsStale(scene, mapping)) UpdateLayers(scene, input, mapping, now, output, direct);

        var viewport = ToXna(mapping.Viewport);
        var open = overlays is { Count: > 0 };

        // What changed since the picture on screen, and what the back buffer lacks of it.
        _damage.Clear();
        _invalidation.Damage(_list, _looks, now, open, mapping.ScaleY, _damage);
        if (_damage.IsEmpty || _bars != _lastBars || _clearedPart || Width != _lastWidth || Height != _lastHeight || _afterDirect) _damage.SetFull();
        if (_markerPending) _damage.Add(new XnaRect(0, 0, 1, 1));
        _damage.ClipTo(Width, Height);
        _history.Push(onScreen ? _damage : null);
        // The first frame's pixels are not drawn from the still layer: the frame after it is whole, and
        // counts as whole for the back buffer that still holds the first (see ComposeDirect).
        if (onScreen) _afterDirect = direct;
        _lastBars = _bars;
        _lastWidth = Width;
        _lastHeight = Height;

        // The repaint is exactly what the back buffer lacks for its proven age: the last frame's damage at
        // age 1. The check (--check-partial) compares every such frame with a whole redraw.
        var partial = onScreen && !direct && PartialAllowed && _history.Repaint(_age.Age, _repaint) && !_repaint.Full
            && _repaint.Area * 100 < (long)Width * Height * PartialMostPercent;
        if (partial)
        {
            if (ScreenRowsShifted(mapping.ScaleY)) ComposePartial(_screenRects, mapping, viewport, now);
            else ComposePartial(_repaint.Rects, mapping, viewport, now);
            _partialFrames++;
            if (CheckPartial) Check(scene, mapping, viewport, now);
        }
        else if (direct)
        {
            ComposeDirect(mapping, viewport, now, overlays);
            _drawnDirect = true;
            if (CheckPartial) CheckFirst(scene, mapping, viewport, now, overlays);
        }
        else
        {
            Compose(mapping, viewport, now, overlays, _still!);
        }

        if (onScreen)
        {
            var marker = _age.MarkerFor();
            if (marker is { } m) PaintMarker(m);
            _markerPending = marker is not null;
            if (_age.TakeNews() is { } news) log.Line(news);
            if (_scrollNews is { } scrolled) log.Line(scrolled);
            _scrollNews = null;
        }
        // The first frame sorted nothing into layers, and the frame after it is whole.
        if (direct) _lastLiveReach.Clear();
        else KeepLiveReach(mapping.ScaleY);
        _invalidation.Drawn(_list, _looks, now, open);
    }

    /// <summary>
    /// Past this share of the window, a frame is composed whole rather than rect by rect: the whole copy
    /// is then about as cheap. Below it sit the frames of a scrolled list (its view is about 70%).
    /// </summary>
    private const int PartialMostPercent = 85;

    /// <summary>Partial redraws want a back buffer that a return from a texture leaves as it was.</summary>
    private bool PartialAllowed => _device.PresentationParameters.RenderTargetUsage == RenderTargetUsage.PreserveContents;

    // The whole frame: the still layer copied over the canvas, the bars beside it, then the live items and overlays.
    private void Compose(CanvasMapping mapping, XnaRect viewport, double now, IReadOnlyList<IOverlay>? overlays, RenderTarget2D still)
    {
        var items = _list.Items;
        // The still layer is opaque over the whole canvas: copied, not blended. Only the bars beside it
        // need their colour; clearing the whole buffer first would fill every pixel twice.
        _device.Viewport = new Viewport(0, 0, Width, Height);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _batch.Draw(still, viewport, viewport, XnaColor.White);
        FillBars(viewport);
        _batch.End();

        _clipBase = viewport;
        _device.ScissorRectangle = viewport;
        Begin();
        for (var i = 0; i < items.Count; i++)
            if (_layers.LayerOf(i) != Layer.Still)
                DrawItem(items[i], _looks[i], mapping, now, viewport, _layers.LayerOf(i), still: false);

        if (overlays is { Count: > 0 })
        {
            _overlayPainter.Use(mapping, (float)(now % 3600.0));
            for (var i = 0; i < overlays.Count; i++) overlays[i].Draw(_overlayPainter);
        }
        _batch.End();
    }

    /// <summary>
    /// The first frame, painted straight into the back buffer in the order that the still layer and the
    /// live layer over it would give: the player waits for it, and the still layer's texture and the draw
    /// states that filling and copying it need (each new state costs the software rasteriser a compile)
    /// are made by the frames after it. It is the same picture, but for an edge pixel that the texture,
    /// drawn upside down, rounds a level the other way (--check-partial compares the two); the coin's body
    /// comes from its picture here too, since painting it in place rounds its soft edges otherwise.
    /// </summary>
    private void ComposeDirect(CanvasMapping mapping, XnaRect viewport, double now, IReadOnlyList<IOverlay>? overlays)
    {
        var items = _list.Items;
        _device.Viewport = new Viewport(0, 0, Width, Height);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        FillBars(viewport);
        _batch.End();

        BeginOnBackdrop(mapping, viewport);
        // Each item whole, the coin's body and shine together, and the lists' scroll bars where the still layer has them.
        for (var i = 1; i < items.Count; i++) DrawItem(items[i], _looks[i], mapping, now, viewport, Layer.Live, still: true);
        if (overlays is { Count: > 0 })
        {
            _overlayPainter.Use(mapping, (float)(now % 3600.0));
            for (var i = 0; i < overlays.Count; i++) overlays[i].Draw(_overlayPainter);
        }
        _batch.End();
    }

    // Only the damaged rects (which never overlap): the still layer's copy of each, the bars where a rect
    // reaches past the canvas, and the live items that reach into it, scissored to it. The rest of the
    // back buffer still holds the picture, as the buffer's age proved.
    private void ComposePartial(IReadOnlyList<XnaRect> rects, CanvasMapping mapping, XnaRect viewport, double now)
    {
        var items = _list.Items;
        var s = mapping.ScaleY;
        _device.Viewport = new Viewport(0, 0, Width, Height);
        // The copies are quads on whole pixels, each exactly its rect: one batch, with no scissor.
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        foreach (var rect in rects)
        {
            var copy = XnaRect.Intersect(rect, viewport);
            if (copy.Width > 0 && copy.Height > 0) _batch.Draw(_still!, copy, copy, XnaColor.White);
        }
        _batch.End();

        _liveItems.Clear();
        for (var i = 0; i < items.Count; i++)
            if (_layers.LayerOf(i) != Layer.Still) _liveItems.Add(i);
        foreach (var rect in rects)
        {
            if (!viewport.Contains(rect))
            {
                _device.ScissorRectangle = rect;
                _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, _clipped);
                FillBars(viewport);
                _batch.End();
            }
            var copy = XnaRect.Intersect(rect, viewport);
            if (copy.Width <= 0 || copy.Height <= 0) continue;
            var area = new RectangleF(copy.X, copy.Y, copy.Width, copy.Height);
            // A rect that no live item reaches holds the still layer alone (clips only set the scissor).
            var reached = false;
            foreach (var i in _liveItems)
                if (IsLive(i) && DamageDiff.Reach(items[i], s).IntersectsWith(area)) { reached = true; break; }
            if (!reached) continue;

            _clipBase = copy;
            _device.ScissorRectangle = copy;
            Begin();
            foreach (var i in _liveItems)
            {
                var it = items[i];
                if (it.Kind is not (ItemKind.ClipBegin or ItemKind.ClipEnd) && !DamageDiff.Reach(it, s).IntersectsWith(area)) continue;
                DrawItem(it, _looks[i], mapping, now, viewport, _layers.LayerOf(i), still: false);
            }
            _batch.End();
        }
        _clipBase = viewport;
    }

    // When this frame's still layer is the last one with a list's rows moved, and the back buffer holds the
    // last frame (age 1), the same rows are moved in the back buffer too. Then only these are composed,
    // into _screenRects, each pixel once: what the still layer painted over the rows; where live items
    // lie over them now, and where the move took the pixels of those of the last frame (they do not move
    // with the rows); and whatever else changed outside the list.
    private bool ScreenRowsShifted(float scale)
    {
        if (_movedRows is not { } rows || _stillPaints != 1 || _age.Age != 1 || rows.Contains(0, 0)) return false;
        if (!TextureCopy.ShiftScreenRows(Height, rows, _rowsDy)) return false;
        _screenShifts++;
        _liveOver.Clear();
        var items = _list.Items;
        for (var i = 0; i < items.Count; i++)
            if (IsLive(i)) AddOnce(_liveOver, PixelsOf(DamageDiff.Reach(items[i], scale)), 0, rows);
        foreach (var r in _lastLiveReach) AddOnce(_liveOver, PixelsOf(r), -_rowsDy, rows);
        _screenRects.Clear();
        foreach (var r in _stillRects) PixelRects.Subtract(XnaRect.Intersect(r, rows), _liveOver, _screenRects);
        _screenRects.AddRange(_liveOver);
        _one.Clear();
        _one.Add(rows);
        foreach (var r in _repaint.Rects) PixelRects.Subtract(r, _one, _screenRects);
        return true;
    }

    // Adds r, moved by dy and clipped to rows, as pieces that none of <paramref name="into"/> covers yet.
    private void AddOnce(List<XnaRect> into, XnaRect r, int dy, XnaRect rows)
    {
        var c = XnaRect.Intersect(rows, new XnaRect(r.X, r.Y + dy, r.Width, r.Height));
        if (c.Width <= 0 || c.Height <= 0) return;
        _pieces.Clear();
        PixelRects.Subtract(c, into, _pieces);
        into.AddRange(_pieces);
    }

    private static XnaRect PixelsOf(RectangleF r)
    {
        if (r.Width <= 0 || r.Height <= 0) return XnaRect.Empty;
        var x0 = (int)MathF.Floor(r.Left);
        var y0 = (int)MathF.Floor(r.Top);
        return new XnaRect(x0, y0, (int)MathF.Ceiling(r.Right) - x0, (int)MathF.Ceiling(r.Bottom) - y0);
    }

    // Where this frame's live items reach (and so where the next frame finds them in the back buffer).
    private void KeepLiveReach(float scale)
    {
        _lastLiveReach.Clear();
        var items = _list.Items;
        for (var i = 0; i < items.Count; i++)
            if (IsLive(i)) _lastLiveReach.Add(DamageDiff.Reach(items[i], scale));
    }

    private bool IsLive(int i) =>
        _layers.LayerOf(i) is Layer.Live or Layer.Split && _list.Items[i].Kind is not (ItemKind.ClipBegin or ItemKind.ClipEnd);

    // The draw list and how each item looks; the still layer too, unless this frame is drawn straight
    // into the back buffer (see ComposeDirect), which needs none.
    private void UpdateLayers(Scene scene, PointerInput input, CanvasMapping mapping, double now, RenderTarget2D? output, bool direct)
    {
        if (!direct)
        {
            UpdateStill(scene, input, mapping, now, output);
            return;
        }
        _list.Update(scene, mapping);
        Invalidation.LooksOf(_list.Items, input.Hovered, input.Held, _looks);
    }

    private void UpdateStill(Scene scene, PointerInput input, CanvasMapping mapping, double now, RenderTarget2D? output)
    {
        _list.Update(scene, mapping);
        var items = _list.Items;
        Invalidation.LooksOf(items, input.Hovered, input.Held, _looks);
        var viewport = ToXna(mapping.Viewport);
        _layers.CoinLive = output is null && _age.Age > 0;
        if (!_layers.Classify(items, _looks, mapping.ScaleY) && _still is not null) return;
        EnsureStillTarget();
        var shifted = ShiftedRows(viewport, output, out var rows, out var dy);
        _stillPaints++;
        if (shifted is true)
        {
            _device.SetRenderTarget(_still);
            PaintStill(mapping, now, viewport, _stillRects);
            _scrollCopies++;
            _movedRows = rows;
            _rowsDy = dy;
        }
        else
        {
            _stillDamage.Clear();
            _layers.StillDamage(_stillDamage);
            _stillDamage.ClipTo(Width, Height);
            // A shift that went wrong part way leaves the list's rows unknown.
            if (_stillDamage.Area * 10 >= (long)Width * Height * 6 || shifted is null) _stillDamage.SetFull();
            _device.SetRenderTarget(_still);
            PaintStill(mapping, now, viewport, _stillDamage.Full ? null : _stillDamage.Rects);
        }
        _device.SetRenderTarget(output);
        _layers.StillDrawn(items);
    }

    // When a list scrolled by whole pixels, its rows that stay in view are moved within the still texture,
    // pixel for pixel, so they are exactly what painting them there gives; what else to paint is then in
    // _stillRects. True when moved so; false when not (nothing was touched); null when the copy failed.
    private bool? ShiftedRows(XnaRect viewport, RenderTarget2D? output, out XnaRect rows, out int dy)
    {
        rows = default;
        dy = 0;
        // Pictures drawn off the screen (screenshots) are drawn the plain way.
        if (output is not null || _layers.ScrollDamage(viewport, _stillRects, out dy) is not { } moved) return false;
        rows = moved;
        if (!TextureCopy.Available)
        {
            if (!_scrollCopyTold) _scrollNews = $"scrolling: lists are painted again as they scroll ({TextureCopy.Missing})";
            _scrollCopyTold = true;
            return false;
        }
        if (!TextureCopy.ShiftRows(_still!, rows, dy))
        {
            _scrollNews = $"scrolling: lists are painted again as they scroll from now on ({TextureCopy.Missing})";
            return null;
        }
        if (!_scrollCopyTold) _scrollNews = "scrolling: a list's painted rows are moved as it scrolls, and only what comes into view is painted";
        _scrollCopyTold = true;
        return true;
    }

    // The still layer into the target that is set: all of it, or only the rects of <paramref name="region"/>.
    private void PaintStill(CanvasMapping mapping, double now, XnaRect viewport, IReadOnlyList<XnaRect>? region)
    {
        var count = region?.Count ?? 1;
        for (var k = 0; k < count; k++)
        {
            var clip = region is null ? viewport : XnaRect.Intersect(region[k], viewport);
            if (clip.Width <= 0 || clip.Height <= 0) continue;
            PaintStillPiece(mapping, now, viewport, clip, whole: region is null);
        }
        _clipBase = viewport;
    }

    // The screen's backdrop under the clip, and the batch begun for the items over it.
    private void BeginOnBackdrop(CanvasMapping mapping, XnaRect clip)
    {
        _clipBase = clip;
        _device.ScissorRectangle = clip;
        var backdrop = _list.Items[0];
        DrawBackground(mapping, backdrop.Color, backdrop.Bottom);
        Begin();
        if (backdrop.Outdoors) CityArt.DrawOutdoors(_paint, backdrop.Rect);
    }

    private void PaintStillPiece(CanvasMapping mapping, double now, XnaRect viewport, XnaRect clip, bool whole)
    {
        var items = _list.Items;
        var s = mapping.ScaleY;
        _device.Viewport = new Viewport(0, 0, Width, Height);
        var area = new RectangleF(clip.X, clip.Y, clip.Width, clip.Height);
        BeginOnBackdrop(mapping, clip);
        for (var i = 1; i < items.Count; i++)
        {
            var layer = _layers.LayerOf(i);
            if (layer == Layer.Live) continue;
            var it = items[i];
            if (!whole && it.Kind is not (ItemKind.ClipBegin or ItemKind.ClipEnd) && !DamageDiff.Reach(it, s).IntersectsWith(area)) continue;
            DrawItem(it, _looks[i], mapping, now, viewport, layer, still: true);
        }
        _batch.End();
    }


    /// <summary>The window's size as the window system has it this moment, where it can be asked.</summary>
    public Func<(int Width, int Height)?>? SurfaceSize { get; set; }

    // Reads the corner pixel while the buffer's age is being found out. While an age is trusted, the window
    // system is asked for the window's size first: a resize that the back buffer does not know of yet comes
    // with a new, empty buffer, and nothing of the back buffer is read until both agree again (reading a
    // buffer the driver is about to replace is not safe on every driver).
    private void ObserveBackBuffer()
    {
        if (Width != _lastWidth || Height != _lastHeight) _age.Forget();
        if (_age.Age == 0 && !_age.WantsRead) return;
        if (SurfaceSize?.Invoke() is { } size && (size.Width != Width || size.Height != Height))
        {
            _age.Forget();
            return;
        }
        if (!_age.WantsRead) return;
        _device.GetBackBufferData(new XnaRect(0, 0, 1, 1), _corner, 0, 1);
        _age.Observe(_corner[0]);
    }

    // The marker in the corner pixel, painted over the composed frame just before it is presented.
    private void PaintMarker(XnaColor marker)
    {
        _device.Viewport = new Viewport(0, 0, Width, Height);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _paint.Rect(new RectangleF(0, 0, 1, 1), marker);
        _batch.End();
    }

    /// <summary>
    /// Whatever the window shows may be gone (uncovered, shown again, resized, another full-screen state,
    /// a device reset): the next frame is drawn whole, and partial redraws wait until the back buffer is
    /// checked again.
    /// </summary>
    public void Invalidate()
    {
        _age.Forget();
        _invalidation.Forget();
    }

    // The parts of the back buffer beside the canvas, in the colour the camera cleared them to.
    private void FillBars(XnaRect canvas)
    {
        if (canvas.X > 0) _paint.Rect(new RectangleF(0, 0, canvas.X, Height), _bars);
        if (canvas.Right < Width) _paint.Rect(new RectangleF(canvas.Right, 0, Width - canvas.Right, Height), _bars);
        if (canvas.Y > 0) _paint.Rect(new RectangleF(canvas.X, 0, canvas.Width, canvas.Y), _bars);
        if (canvas.Bottom < Height) _paint.Rect(new RectangleF(canvas.X, canvas.Bottom, canvas.Width, Height - canvas.Bottom), _bars);
    }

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
        // The canvas is flat: there is no depth buffer to clear, whatever the camera asks.
        if (rect == new PixelRect(0, 0, Width, Height))
        {
            // While a frame is drawn, the still picture covers the canvas: only the bars take the colour.
            if (_inFrame) _bars = c;
            else _device.Clear(c);
            return;
        }
        // A clear of part of the screen: filling the rectangle is the clear.
        if (rect.IsEmpty) return;
        _clearedPart = true;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque);
        _paint.Rect(new RectangleF(rect.X, rect.Y, rect.Width, rect.Height), c);
        _batch.End();
    }

    /// <summary>
    /// The backdrop of the topmost screen: one opaque quad whose colours the rasteriser blends from top to
    /// bottom. It covers the whole canvas whenever the still layer is drawn, so it is drawn the cheapest way there is.
    /// </summary>
    private void DrawBackground(CanvasMapping m, XnaColor top, XnaColor bottom)
    {
        var v = m.Viewport;
        _device.Viewport = new Viewport(v.X, v.Y, v.Width, v.Height);
        var white = _atlas.Pixel;
        var texel = new Vector2((white.X + 0.5f) / _atlas.Texture.Width, (white.Y + 0.5f) / _atlas.Texture.Height);
        _gradient[0] = new VertexPositionColorTexture(new Vector3(0, 0, 0), top, texel);
        _gradient[1] = new VertexPositionColorTexture(new Vector3(v.Width, 0, 0), top, texel);
        _gradient[2] = new VertexPositionColorTexture(new Vector3(0, v.Height, 0), bottom, texel);
        _gradient[3] = new VertexPositionColorTexture(new Vector3(v.Width, v.Height, 0), bottom, texel);
        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = DepthStencilState.None;
        // Scissored to the part of the still layer being drawn (the whole canvas, or a damaged rect).
        _device.RasterizerState = _clipped;
        foreach (var pass in _flat.CurrentTechnique.Passes)
        {
            pass.Apply();
            // After the pass, which binds the effect's own (empty) texture slot.
            _device.Textures[0] = _atlas.Texture;
            _device.SamplerStates[0] = SamplerState.PointClamp;
            _device.DrawUserPrimitives(PrimitiveType.TriangleStrip, _gradient, 0, 2);
        }
        _device.Viewport = new Viewport(0, 0, Width, Height);
    }

    /// <summary>
    /// The text of a rich label without its tags: every "&lt;…&gt;" that holds no other angle bracket goes.
    /// A lone "&lt;" or "&gt;" is text and stays. Scanned by hand: this is the only pattern the renderer
    /// needs, and a pattern engine would be loaded and compiled for it at every start.
    /// </summary>
    internal static string StripMarkup(string text)
    {
        var open = text.IndexOf('<');
        if (open < 0) return text;
        var s = new System.Text.StringBuilder(text.Length);
        var from = 0;
        while (open >= 0)
        {
            var end = text.IndexOfAny(AngleBrackets, open + 1);
            if (end < 0) break;
            if (text[end] == '<')
            {
                // A "<" with no ">" before the next "<" opens no tag.
                s.Append(text, from, end - from);
                from = end;
                open = end;
                continue;
            }
            s.Append(text, from, open - from);
            from = end + 1;
            open = text.IndexOf('<', from);
        }
        s.Append(text, from, text.Length - from);
        return s.ToString();
    }

    private static readonly char[] AngleBrackets = ['<', '>'];

    private static XnaRect ToXna(PixelRect r) => new(r.X, r.Y, r.Width, r.Height);

    public void Dispose()
    {
        _still?.Dispose();
        DisposeCheck();
        _coins.Dispose();
        _batch.Dispose();
        _atlas.Dispose();
        _fonts.Dispose();
        _clipped.Dispose();
        _flat.Dispose();
    }
}
