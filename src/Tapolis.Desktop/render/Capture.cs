using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tapolis.Desktop.Input;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Tapolis.Desktop.Render;

// Screenshots: the frame drawn into a texture, saved, then shown.
internal sealed partial class SceneRenderer
{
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
        // Flat like the window: the canvas has no use for depth.
        using var target = new RenderTarget2D(_device, w, h, false, SurfaceFormat.Color, DepthFormat.None);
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
                    // Written as the save is: a unique temporary file, created exclusively, then renamed.
                    using var png = new MemoryStream();
                    opaque.SaveAsPng(png, w, h);
                    AtomicFile.Write(path, png.GetBuffer().AsSpan(0, (int)png.Length));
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
        using var target = new RenderTarget2D(_device, w, h, false, SurfaceFormat.Color, DepthFormat.None);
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
}

/// <summary>The screenshots asked for, each taken by the next frame drawn.</summary>
internal sealed class Screenshots(Log log)
{
    private readonly List<string> _paths = new();

    public bool Pending => _paths.Count > 0;

    public void Add(string path) => _paths.Add(path);

    /// <summary>Draws the frame into every path asked for, and says in the log where each went.</summary>
    public void Take(SceneRenderer renderer, Scene scene, PointerInput input, IReadOnlyList<IOverlay> overlays)
    {
        renderer.DrawAndCapture(scene, input, _paths, (path, problem) =>
            log.Line(problem is null ? $"screenshot saved: {path}" : $"screenshot: cannot write {path} ({problem.Message})"), overlays);
        _paths.Clear();
    }
}
