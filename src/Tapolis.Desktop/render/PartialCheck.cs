using Microsoft.Xna.Framework.Graphics;
using Tapolis.Desktop.Loop;
using Tapolis.Game.Platform;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRect = Microsoft.Xna.Framework.Rectangle;

namespace Tapolis.Desktop.Render;

// The proof that a frame drawn in part shows what a whole redraw would: with the check on, the back
// buffer is read after each such frame, the frame is drawn again whole over it from a still layer of its
// own, and the two are compared pixel by pixel. The whole redraw goes to the back buffer too, because a
// texture is drawn upside down and rounds a few edge pixels the other way.
internal sealed partial class SceneRenderer
{
    private const int MismatchesLogged = 20;

    private RenderTarget2D? _checkStill;
    private XnaColor[] _checkScreen = [];
    private XnaColor[] _checkWhole = [];
    private long _partialFrames;
    private long _checkedFrames;
    private long _mismatchedFrames;

    /// <summary>Compare every frame drawn in part with a whole redraw, and log each difference.</summary>
    public bool CheckPartial { get; set; }

    /// <summary>Frames drawn in part so far.</summary>
    public long PartialFrames => _partialFrames;

    /// <summary>What the check found, for the log at the end of a run.</summary>
    public string CheckSummary() =>
        $"partial check: {_checkedFrames} partial frames checked, {_mismatchedFrames} differed from a whole redraw; " +
        $"{_scrollCopies} scrolls of a list kept its painted rows, {_screenShifts} of them on the screen too";

    /// <summary>What the check of the first frame found, once it has run.</summary>
    public string? FirstFrameCheck { get; private set; }

    // The first frame, drawn straight to the screen, against the same frame drawn as the later ones are:
    // sorted into layers, the still layer painted into a texture of the check's own, then composed. The
    // screen is left with the latter; the game's own still layer is still to be made by the next frame.
    private void CheckFirst(Scene scene, CanvasMapping mapping, XnaRect viewport, double now, IReadOnlyList<IOverlay>? overlays)
    {
        ReadScreen();
        _layers.CoinLive = false;
        _layers.Classify(_list.Items, _looks, mapping.ScaleY);
        DrawWholeForCheck(mapping, viewport, now, overlays);
        // A texture is drawn upside down, so the layered drawing may round an edge pixel the other way:
        // those differ by a level. Anything drawn wrong or missing differs by more.
        var differ = Differences(out var x0, out var y0, out var x1, out var y1, out var most);
        FirstFrameCheck = differ == 0
            ? "first frame check: drawn straight to the screen, it matches the layered drawing"
            : $"first frame check: drawn straight to the screen, it differs from the layered drawing in {differ} pixels, " +
              $"by at most {most} levels, within {x0},{y0} to {x1},{y1}";
        scene.Platform.Log.Line(FirstFrameCheck);
    }

    private void ReadScreen()
    {
        var w = Width;
        var h = Height;
        if (_checkScreen.Length != w * h)
        {
            _checkScreen = new XnaColor[w * h];
            _checkWhole = new XnaColor[w * h];
        }
        _device.GetBackBufferData(_checkScreen);
    }

    // The pixels whose colour differs between the screen as read and the whole redraw, their bounds, and
    // the largest difference of a colour channel.
    private int Differences(out int x0, out int y0, out int x1, out int y1, out int most)
    {
        var w = Width;
        var h = Height;
        var differ = 0;
        x0 = w;
        y0 = h;
        x1 = -1;
        y1 = -1;
        most = 0;
        for (var i = 0; i < _checkScreen.Length; i++)
        {
            var a = _checkScreen[i];
            var b = _checkWhole[i];
            if (a.R == b.R && a.G == b.G && a.B == b.B) continue;
            differ++;
            most = Math.Max(most, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
            var x = i % w;
            var y = i / w;
            x0 = Math.Min(x0, x);
            y0 = Math.Min(y0, y);
            x1 = Math.Max(x1, x);
            y1 = Math.Max(y1, y);
        }
        return differ;
    }

    // The whole layered picture, from a still layer painted into the check's own texture, read back into
    // _checkWhole: what the frame on screen is compared with.
    private void DrawWholeForCheck(CanvasMapping mapping, XnaRect viewport, double now, IReadOnlyList<IOverlay>? overlays)
    {
        EnsureCheckStill();
        _device.SetRenderTarget(_checkStill);
        PaintStill(mapping, now, viewport, null);
        _device.SetRenderTarget(null);
        Compose(mapping, viewport, now, overlays, _checkStill!);
        _device.GetBackBufferData(_checkWhole);
    }

    private void Check(Scene scene, CanvasMapping mapping, XnaRect viewport, double now)
    {
        var w = Width;
        var h = Height;
        ReadScreen();
        DrawWholeForCheck(mapping, viewport, now, null);

        _checkedFrames++;
        if (_checkedFrames % 100 == 0) scene.Platform.Log.Line($"partial check: {_checkedFrames} frames checked so far");
        var differ = Differences(out var x0, out var y0, out var x1, out var y1, out _);
        if (differ == 0) return;
        _mismatchedFrames++;
        if (_mismatchedFrames <= MismatchesLogged)
            scene.Platform.Log.Line($"partial check: frame {_checkedFrames} differs in {differ} pixels, within {x0},{y0} to {x1},{y1}; " +
                                    $"repainted {string.Join(" ", _repaint.Rects.Select(r => $"{r.X},{r.Y},{r.Width}x{r.Height}"))}");
    }

    private void EnsureCheckStill()
    {
        if (_checkStill is { } cs && cs.Width == Width && cs.Height == Height) return;
        DisposeCheck();
        _checkStill = new RenderTarget2D(_device, Width, Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
    }

    private void DisposeCheck()
    {
        _checkStill?.Dispose();
        _checkStill = null;
    }
}
