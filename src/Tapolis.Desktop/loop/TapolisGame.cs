using System.Diagnostics;
using Vector2 = System.Numerics.Vector2;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Tapolis.Desktop.Overlays;
using Tapolis.Desktop.Render;
using Tapolis.Game.Design;
using Tapolis.Game.Platform;
using Tapolis.Game.Core;
using Tapolis.Game.Screens;
using Tapolis.Desktop.Input;
using Tapolis.Desktop.Platform;
using Tapolis.Desktop.Scripting;

namespace Tapolis.Desktop.Loop;

/// <summary>
/// The window and its one-thread main loop. Each iteration runs, in order: input, button and slider
/// notices, service completions, frame ticks, delayed destroys, rendering (with the camera's
/// before-render notice), and the store flush. Where pointer input goes is the input router's to say,
/// what a script does the script host's, and what a frame looks like the renderer's.
/// </summary>
internal sealed partial class TapolisGame : Microsoft.Xna.Framework.Game, IKeyHost
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private readonly DesktopOptions _options;
    private Scene _scene = null!; // given by Host before the loop runs; replaced only when the player chooses the cloud save
    private PlatformServices _platform = null!; // given by Host, as are the store and the quit
    private IStoreHost _store = null!;
    private readonly Log _log;
    private readonly GraphicsDeviceManager _graphics;
    private PointerInput _input = null!;
    private AppPauseGate _pause = null!;
    private QuitSave _quit = null!;
    private readonly InputRouter _router;
    private readonly ScriptRunner? _script;
    private readonly Screenshots _screenshots;
    // The services' dialogs and screens.
    private ServiceOverlays _overlays = null!;
    private readonly GameKeys _keys = new();
    private bool _fullscreen;
    private (int Width, int Height) _windowedSize;
    private SceneRenderer? _renderer;
    private DesktopAudio? _audio;
    private bool _audioOpened;
    private bool _watchInstalled;
    private bool _focused = true;
    private bool _minimized;
    private long _frames;
    private bool _firstFrameLogged;
    private string? _quitReason;
    private bool _finished;
    // Frame pacing: see FramePacing. The game's time is this wall clock, not the library's step count.
    private readonly FramePacing _pacing;
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private bool _unmapped;
    private Point _drawnWindowSize;

    /// <summary>
    /// Opens the window. The save may still be loading, and the scene in the making, on another thread
    /// meanwhile, so nothing here touches either: <see cref="Host"/> hands them over before the loop runs.
    /// </summary>
    public TapolisGame(DesktopOptions options, Log log, Script? script)
    {
        _options = options;
        _log = log;
        _pacing = new FramePacing(_log);
        _screenshots = new Screenshots(_log);
        _router = new InputRouter(() => _scene, () => _input, Overlays, ToCanvas);
        if (script is not null)
            _script = new ScriptRunner(script, new ScriptHost(() => _scene, _router, () => _overlays, () => _pause, _screenshots, Quit,
                OnlinePress, OnlineType));

        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.WindowWidth ?? DefaultWidth,
            PreferredBackBufferHeight = options.WindowHeight ?? DefaultHeight,
            SynchronizeWithVerticalRetrace = true,
            // The canvas is flat: a depth buffer would only be cleared and filled for nothing every frame.
            PreferredDepthStencilFormat = DepthFormat.None,
            HardwareModeSwitch = false,
            IsFullScreen = options.Fullscreen,
        };
        // Partial redraws build on the picture already in the back buffer: coming back to it from a
        // texture must not wipe it.
        _graphics.PreparingDeviceSettings += (_, e) =>
            e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        // The loop paces itself (see FramePacing): the window library's fixed step would spin on the clock
        // between frames. In the background it sleeps, and wakes on the first window event.
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.Title = "Tapolis";
        Window.AllowUserResizing = true;
    }

    /// <summary>The save, its quit and the scene this window shows, once they are ready; called once, before <c>Run</c>.</summary>
    public void Host(PlatformServices platform, IStoreHost store, QuitSave quit, Scene scene)
    {
        _platform = platform;
        _store = store;
        _quit = quit;
        _scene = scene;
        _input = new PointerInput(scene);
        _pause = new AppPauseGate(scene, _log);
        _overlays = new ServiceOverlays(_platform) { DollarsNow = DollarsNow };
        _platform.Clipboard = new SdlClipboard(_log);
        _quit.QuitPause = why => _pause.Quit(why);
    }

    /// <summary>Drawn over the scene in this order; the last sees pointer input first and may keep it from the scene.</summary>
    public List<IOverlay> Overlays { get; } = new();

    /// <summary>Set from a signal handler thread; the main loop picks it up at the next input phase.</summary>
    public volatile string? ExternalQuitRequest;

    protected override void Initialize()
    {
        StartupTrace.Mark("graphics device");
        _windowedSize = (_graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight);
        // The command line decides when it says anything about the window; otherwise the player's last choice.
        var prefs = _platform.Prefs;
        _fullscreen = _options.Fullscreen || (_options.WindowWidth is null && OnOffOption.Fullscreen(prefs));
        if (OnOffOption.Fullscreen(prefs) != _fullscreen) prefs.SetInt(OnOffOption.FullscreenKey, _fullscreen ? 1 : 0);
        if (_fullscreen) ApplyFullscreen(true);
        Window.ClientSizeChanged += (_, _) => OnClientSizeChanged();
        // Typing and the dialog keys go to the overlays. Control characters arrive as keys, not as text.
        // These arrive while the library pumps events, outside Update: they take the state lock too.
        Window.TextInput += (_, e) => { lock (_quit.StateLock) if (_quitReason is null && !OnlineText(e.Character)) _overlays.Text(e.Character); };
        Window.KeyDown += (_, e) => { lock (_quit.StateLock) OnKeyDown(e.Key); };
        Window.KeyUp += (_, e) => { lock (_quit.StateLock) _keys.Up(e.Key); };
        Activated += (_, _) => { lock (_quit.StateLock) if (!_watchInstalled) OnFocus(true); };
        Deactivated += (_, _) => { lock (_quit.StateLock) if (!_watchInstalled) OnFocus(false); };
        _watchInstalled = SdlEventWatch.TryInstall(out var problem);
        if (!_watchInstalled) _log.Line($"input: no event watch ({problem}); reading the mouse once a frame, so very short clicks can be missed");
        if (!DisplayLossHook.TryInstall(out var hookProblem) && hookProblem.Length > 0)
            _log.Line($"quit: no hook for a lost display ({hookProblem}); losing the display would end the game without a save");
        base.Initialize();
    }

    protected override void LoadContent()
    {
        // The window opens at the window library's own size and is then given the game's; the software
        // GL learns of the new size only at a present. Without one here the first frame would be shown
        // cut to that first size, the rest of the window left black.
        GraphicsDevice.Clear(Color.Black);
        GraphicsDevice.Present();
        StartupTrace.Mark("init");
        _renderer = new SceneRenderer(GraphicsDevice) { CheckPartial = _options.CheckPartial };
        StartupTrace.Mark("renderer");
        var surfaceProblem = "";
        if (WindowSurface.TryOpen(Window.Handle, out surfaceProblem) is { } surface) _renderer.SurfaceSize = surface.Size;
        else if (surfaceProblem.Length > 0) _log.Line($"render: cannot ask the window system for the window's size ({surfaceProblem}); a resize may show one odd frame");
        _platform.RenderTarget = _renderer;
        if (_options.ContrastReport is { } report) _renderer.Contrast = StartContrastReport(report);
        UpdateScreenSize();
    }

    // The sound device opens once the first frame is on screen (or, in a window that draws nothing yet,
    // after half a second of ticks): that frame has nothing to play, and opening the device is one of the
    // slower steps of the start. It opens before the tick's input, so the first tap is heard.
    private void OpenAudioAfterFirstFrame()
    {
        if (_audioOpened || _quitReason is not null || (!_firstFrameLogged && _frames < 30)) return;
        _audioOpened = true;
        _audio = DesktopAudio.TryCreate(_log);
        if (_audio is not null) _platform.Audio = _audio;
    }

    // Asked afresh each time: an imported save or a change of service builds the scene anew.
    private double DollarsNow() => _scene.Find(GameScene.ControllerName)?.Get<Click>()?.coins ?? 0;

    private ContrastReport? StartContrastReport(string path)
    {
        try
        {
            // Each run reports afresh.
            File.WriteAllText(path, "");
            return new ContrastReport(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Line($"contrast report: cannot write {path} ({e.Message}); no report");
            return null;
        }
    }

    protected override void Update(GameTime gameTime)
    {
        // Frame pacing: sleep until the tick is due; in the background a window event wakes the loop early.
        var wait = _pacing.WaitBeforeTick(_wall.Elapsed);
        if (_pacing.Throttled) EventWait.For(wait, _watchInstalled);
        else if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        lock (_quit.StateLock) UpdateState();
        base.Update(gameTime);
    }

    private void UpdateState()
    {
        var dt = _pacing.TakeDelta(_wall.Elapsed);
        if (!_scene.Started)
        {
            _scene.Start();
            StartupTrace.Mark("scene start");
        }
        OpenAudioAfterFirstFrame();
        // A quit signal has been saved already; input after it belongs to no save.
        if (ExternalQuitRequest is { } early) Quit(early);
        if (_quitReason is not null)
        {
            _pause.Quit("quit");
            return;
        }
        UpdateScreenSize();
        SyncOverlays();

        // Input, then the notices it causes. A quit asked for meanwhile lets the input before it count,
        // and pauses after it.
        ReadInput();
        _keys.Dispatch(_scene, _input, this, () => _overlays.IsOpen || _onlineOverlay?.NeedsDrawing == true);
        // A screenshot asked for is taken by the next draw; when frames lag behind and several updates run
        // before it, the script waits for it, so the picture shows the moment the script meant.
        if (_quitReason is null && !_screenshots.Pending) _script?.Step(dt);
        _input.DispatchNotices();
        if (ExternalQuitRequest is { } signal) Quit(signal);
        if (_quitReason is not null)
        {
            _pause.Quit("quit");
            return;
        }

        // Service completions, frame ticks, delayed destroys.
        RestartIfCloudChosen(); // online
        _platform.MainLoop.Advance(dt);
        _platform.MainLoop.RunDue();
        _scene.Tick(dt);
        _scene.RunDestroys();
        FollowFullscreen();
        Invalidation.ReduceMotion = OnOffOption.ReduceMotion(_platform.Prefs);
        _audio?.Update(_scene);
        SyncOverlays();

        _frames++;
        if (_frames == 1) StartupTrace.Mark("first tick");
        if (_options.Frames is { } limit && _frames >= limit)
        {
            Quit($"{limit} frames");
            _pause.Quit("quit");
        }
        PaceFrame();
    }

    protected override void Draw(GameTime gameTime)
    {
        lock (_quit.StateLock) DrawState();
        base.Draw(gameTime);
    }

    private void DrawState()
    {
        if (_quitReason is not null && _options.Screenshot is { } last) _screenshots.Add(last);
        // The window may have been resized before the library has told the back buffer: its drawable is new.
        var bounds = Window.ClientBounds.Size;
        if (bounds != _drawnWindowSize) _renderer!.Invalidate();
        _drawnWindowSize = bounds;
        if (_screenshots.Pending) _screenshots.Take(_renderer!, _scene, _input, Overlays);
        else _renderer!.Draw(_scene, _input, Overlays);

        _pacing.Drawn(_wall.Elapsed);
        if (!_firstFrameLogged) StartupTrace.Mark("first draw");
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        lock (_quit.StateLock) AfterPresent();
    }

    // The frame is on screen once it has been presented (the rasteriser does much of its work there), so
    // the start-up trace ends here, and the quit's save and the store's flush wait until the player has it.
    private void AfterPresent()
    {
        if (!_firstFrameLogged)
        {
            _firstFrameLogged = true;
            _log.Line(StartupTrace.FirstFrame());
        }

        if (_quitReason is not null)
        {
            Finish();
            Exit();
        }
        else
        {
            FlushStore();
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // Closing by any path the loop did not see coming still pauses, dumps and saves.
        if (_quit is null)
        {
            // Nothing was hosted, so nothing was loaded that a save could keep.
            base.OnExiting(sender, args);
            return;
        }
        lock (_quit.StateLock)
        {
            if (_quitReason is null) Quit("window closed");
            Finish();
        }
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            SdlEventWatch.Uninstall();
            _audio?.Dispose();
            _renderer?.Dispose();
        }
        base.Dispose(disposing);
    }

    /// <summary>
    /// Quits as a player would: the notices of this frame's input, then the app pause, the last frame, the
    /// dump, the save and the exit.
    /// </summary>
    public void Quit(string reason)
    {
        if (_quitReason is not null) return;
        _quitReason = reason;
        _log.Line($"quit ({reason})");
    }

    private void Finish()
    {
        if (_finished) return;
        _finished = true;
        _pause.Quit("quit");
        if (_options.CheckPartial && _renderer is not null) _log.Line(_renderer.CheckSummary());
        if (_options.DumpScene is { } dump)
        {
            try
            {
                SceneDump.Write(dump, _scene, Mapping, _overlays.Entries().Concat(OnlineEntries()));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Line($"dump: cannot write {dump} ({e.Message})");
            }
        }
        _quit.Save("quit");
        FlushOnlineAtExit(); // online
        QuitSave.DrainLastReports(_platform.MainLoop);
    }

    private void FlushStore()
    {
        try
        {
            _store.FlushIfChanged();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next iteration tries again; progress stays in memory meanwhile.
            _log.Line($"store: cannot save ({e.Message})");
        }
    }

    private void UpdateScreenSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        _platform.Screen.Width = Math.Max(1, pp.BackBufferWidth);
        _platform.Screen.Height = Math.Max(1, pp.BackBufferHeight);
    }

    private void OnClientSizeChanged()
    {
        var bounds = Window.ClientBounds;
        // A minimised window reports no size; the last real size stays.
        if (bounds.Width < 1 || bounds.Height < 1) return;
        if (bounds.Width == _graphics.PreferredBackBufferWidth && bounds.Height == _graphics.PreferredBackBufferHeight) return;
        _graphics.PreferredBackBufferWidth = bounds.Width;
        _graphics.PreferredBackBufferHeight = bounds.Height;
        _graphics.ApplyChanges();
        _renderer?.Invalidate();
        _log.Line($"window: {bounds.Width}x{bounds.Height}");
    }

    private void ReadInput()
    {
        if (_watchInstalled)
        {
            // Input after a close request belongs to no frame the player will see.
            while (_quitReason is null && SdlEventWatch.TryDequeue(out var e)) Apply(e);
        }
        else
        {
            _router.Poll(Mouse.GetState(Window));
        }
    }

    private void Apply(RawEvent e)
    {
        if (_router.Apply(e)) return;
        switch (e.Kind)
        {
            case RawEventKind.FocusGained: OnFocus(true); break;
            case RawEventKind.FocusLost: OnFocus(false); break;
            case RawEventKind.Minimized: _minimized = true; UpdatePause("minimised"); break;
            case RawEventKind.Restored: _minimized = false; UpdatePause("restored"); break;
            case RawEventKind.Shown: _unmapped = false; _pacing.Invalidate(); _renderer?.Invalidate(); break;
            case RawEventKind.Hidden: _unmapped = true; break;
            case RawEventKind.Exposed: _pacing.Invalidate(); _renderer?.Invalidate(); break;
            case RawEventKind.QuitRequested: Quit("window closed"); break;
        }
    }

    private void OnFocus(bool focused)
    {
        _focused = focused;
        if (!focused) _keys.ReleaseAll();
        UpdatePause(focused ? "focus gained" : "focus lost");
    }

    private void UpdatePause(string why)
    {
        if (_quitReason is not null) return;
        _pause.Set(!_focused || _minimized, why);
    }

    // ---- frame pacing ----

    /// <summary>
    /// Applies the pace for the window's state and the player's option, and skips the draw when the
    /// frame would show nothing new or the pace does not draw yet (the store is still flushed, as every
    /// iteration does).
    /// </summary>
    private void PaceFrame()
    {
        var now = _wall.Elapsed;
        _pacing.Focused = _focused;
        _pacing.Hidden = _minimized || _unmapped;
        _pacing.LowPowerEnabled = LowPowerOption.IsOn(_platform.Prefs);
        _pacing.Update(now);
        var must = _quitReason is not null || _screenshots.Pending;
        var changed = _renderer is null || _renderer.NeedsDraw(_scene, _input, Overlays.Count);
        if (_pacing.ShouldDraw(now, changed, must)) return;
        // Nothing on screen would change, or not yet at this pace: the window keeps its picture, and only
        // the store is looked after.
        SuppressDraw();
        FlushStore();
    }

    // The service overlays are in the list only while they have something to draw (and for the
    // one frame that takes them off the screen), so an idle window still keeps its picture.
    private void SyncOverlays()
    {
        var listed = Overlays.Contains(_overlays);
        if (_overlays.NeedsDrawing && !listed) Overlays.Add(_overlays);
        else if (!_overlays.NeedsDrawing && listed) Overlays.Remove(_overlays);
        SyncOnlineOverlay(); // online: above the service overlays, so its dialogs come first
    }

    /// <summary>Window coordinates to canvas units, through the back buffer (which may be denser on a high-DPI screen).</summary>
    private Vector2 ToCanvas(float x, float y)
    {
        var bounds = Window.ClientBounds;
        var pp = GraphicsDevice.PresentationParameters;
        var sx = bounds.Width > 0 ? (float)pp.BackBufferWidth / bounds.Width : 1f;
        var sy = bounds.Height > 0 ? (float)pp.BackBufferHeight / bounds.Height : 1f;
        return Mapping.WindowToCanvas(new Vector2(x * sx, y * sy));
    }

    /// <summary>The canvas on the back buffer through the scene's camera, as it is now.</summary>
    private CanvasMapping Mapping =>
        CanvasMapping.Of(_scene, GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);

    // ---- keys and the full screen ----

    private void OnKeyDown(Keys key)
    {
        if (_quitReason is not null) return;
        // The window's own keys come first; the rest belong to an overlay while one is open.
        if (_keys.IsWindowKey(key)) _keys.Down(key);
        else _keys.Down(key, taken: OnlineKey(key) || _overlays.Key(key));
    }

    void IKeyHost.ToggleFullscreen()
    {
        var prefs = _platform.Prefs;
        prefs.SetInt(OnOffOption.FullscreenKey, OnOffOption.Fullscreen(prefs) ? 0 : 1);
        FollowFullscreen();
    }

    void IKeyHost.SaveNow()
    {
        GameScene.ControllerOf(_scene).SaveNow();
        _scene.Find("Toast")?.Get<Toasts>()?.Show("Saved");
        _log.Line("saved (Ctrl+S)");
    }

    void IKeyHost.Quit(string reason) => Quit(reason);

    // The stored choice is the one truth: the options switch and the keys both only change it.
    private void FollowFullscreen()
    {
        var want = OnOffOption.Fullscreen(_platform.Prefs);
        if (want == _fullscreen) return;
        _fullscreen = want;
        ApplyFullscreen(want);
    }

    private void ApplyFullscreen(bool on)
    {
        if (on)
        {
            if (!_graphics.IsFullScreen) _windowedSize = (_graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight);
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
        }
        else
        {
            _graphics.PreferredBackBufferWidth = _windowedSize.Width;
            _graphics.PreferredBackBufferHeight = _windowedSize.Height;
        }
        _graphics.IsFullScreen = on;
        _graphics.ApplyChanges();
        _renderer?.Invalidate();
        _log.Line($"fullscreen {(on ? "on" : "off")}: {_graphics.PreferredBackBufferWidth}x{_graphics.PreferredBackBufferHeight}");
    }
}
