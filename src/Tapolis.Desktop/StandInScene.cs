/*
 * Assembles a scene in code and ties its pieces together with events. Build creates the objects,
 * then connects the button to a tap counter and the sliders to their audio sources. The counter
 * loads its total from the preference store at scene start and writes it back when the app pauses.
 * The letterbox checks the screen size at scene start and on each frame tick, and paints the bars
 * before a camera renders.
 */
using System.Globalization;
using Tapolis.Game.Platform;

namespace Tapolis.Desktop;

/// <summary>
/// A small scene on the real scene model that exercises the whole window: a tap button with a counter,
/// two volume sliders, a looping music source and a camera kept at 16:9. The game's own layout takes its
/// place through <see cref="ISceneFactory"/>.
/// </summary>
internal sealed class StandInSceneFactory : ISceneFactory
{
    public Scene Build(PlatformServices platform)
    {
        var scene = new Scene(platform);

        var cameraObject = scene.CreateObject("MainCamera");
        scene.MainCamera = cameraObject.Add(new Camera());
        cameraObject.Add(new StandInLetterbox());

        var music = scene.CreateObject("Music");
        var musicSource = music.Add(new AudioSource { Clip = SoundBank.Music, Loop = true, PlayOnStart = true, Volume = 0.5f });
        var effects = scene.CreateObject("Effects");
        var effectsSource = effects.Add(new AudioSource { Volume = 1f });

        var count = Place(scene.CreateObject("TapCount"), 560, 180, 800, 140);
        var countLabel = count.Add(new TextLabel("Taps: 0"));

        var tap = Place(scene.CreateObject("TapButton"), 710, 400, 500, 260);
        var button = tap.Add(new Button());
        Place(tap.AddChild("TapButtonText"), 0, 0, 500, 260).Add(new TextLabel("Tap"));

        // Each slider starts from its source's current volume, so the two agree before any
        // ValueChanged arrives.
        var musicSlider = Place(scene.CreateObject("MusicVolumeSlider"), 560, 780, 800, 60).Add(new Slider(0f, 1f, musicSource.Volume));
        var effectsSlider = Place(scene.CreateObject("EffectsVolumeSlider"), 560, 900, 800, 60).Add(new Slider(0f, 1f, effectsSource.Volume));

        var counter = scene.CreateObject("StandIn").Add(new StandInTapCounter(countLabel, effectsSource));
        button.Pressed += counter.Tap;
        musicSlider.ValueChanged += v => musicSource.Volume = v;
        effectsSlider.ValueChanged += v => effectsSource.Volume = v;
        return scene;
    }

    private static SceneObject Place(SceneObject obj, float x, float y, float width, float height)
    {
        obj.Add(new LayoutRect(x, y, width, height));
        return obj;
    }
}

/// <summary>Counts taps, plays the click, and keeps the count across runs in the preference store.</summary>
internal sealed class StandInTapCounter(TextLabel label, AudioSource effects) : Behaviour
{
    internal const string Key = "standInTaps";
    private int _taps;

    public void Tap()
    {
        _taps++;
        label.Text = "Taps: " + _taps.ToString(CultureInfo.CurrentCulture);
        effects.PlayOneShot(SoundBank.Click);
    }

    protected internal override void OnSceneStart()
    {
        _taps = Scene.Platform.Prefs.GetInt(Key, 0);
        label.Text = "Taps: " + _taps.ToString(CultureInfo.CurrentCulture);
    }

    protected internal override void OnAppPause(bool pauseStatus)
    {
        // Taps change only the count in memory; a pause copies it to the store, and the call with
        // false writes nothing.
        if (pauseStatus) Scene.Platform.Prefs.SetInt(Key, _taps);
    }
}

/// <summary>Keeps the camera at 16:9 with black bars, until the game's own camera behaviour takes over.</summary>
internal sealed class StandInLetterbox : Behaviour
{
    /// <summary>
    /// The screen size the viewport was last fitted to. Both start at zero, so the first real size
    /// differs and gets fitted.
    /// </summary>
    private int _width;
    private int _height;

    protected internal override void OnSceneStart() => Rescale();
    protected internal override void OnFrameTick() => Rescale();

    protected internal override void OnBeforeCameraRender(Camera camera)
    {
        var main = Scene.MainCamera;
        if (main is null) return;
        // Opening the viewport to the full window lets the clear reach the bars; putting it back
        // keeps the scene inside the 16:9 area.
        var kept = main.Viewport;
        main.Viewport = ViewportRect.Full;
        main.Clear(ColorRgba.Black);
        main.Viewport = kept;
    }

    private void Rescale()
    {
        var screen = Scene.Platform.Screen;
        if (screen.Width == _width && screen.Height == _height) return;
        // Screen aspect relative to 16:9. At 1920x1200 it is 0.9, so the view takes 90% of the
        // height with 5% bars above and below; at 2560x1080 it is about 1.33, so the view takes
        // 75% of the width with 12.5% bars at the sides.
        var scale = (float)screen.Width / screen.Height / (16f / 9f);
        var camera = Owner.Get<Camera>()!;
        if (scale < 1f)
        {
            camera.Viewport = new ViewportRect(0f, (1f - scale) * 0.5f, 1f, scale);
        }
        else
        {
            var s = 1f / scale;
            camera.Viewport = new ViewportRect((1f - s) * 0.5f, 0f, s, 1f);
        }
        _width = screen.Width;
        _height = screen.Height;
    }
}
