/*
 * Checks the two volume settings from slider to store to audio source. A moved slider writes its
 * key at once, while the sources take the volume over on the next tick, and do so on every tick.
 * Effects are stored under "musicVolume" and music under "musicVolume2", so the tests keep
 * checking that one does not disturb the other. Restarts are played by flushing one store and
 * opening another on the same folder.
 */
using Tapolis.Game.Design;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;
using Tapolis.Game.Screens;
using Tapolis.Game.Tests.Persistence;

namespace Tapolis.Game.Tests.Screens;

public class VolumeTests
{
    /// <summary>
    /// The properties look the objects up on each access, so they give the present state of this
    /// launch.
    /// </summary>
    private sealed record Launch(TestGame Game, FilePreferenceStore Store)
    {
        public Slider Effects => Game.Scene.Find("EffectsVolumeSlider")!.Get<Slider>()!;
        public Slider Music => Game.Scene.Find("MusicVolumeSlider")!.Get<Slider>()!;
        public AudioSource EffectsSource => Game.Click.myFx;
        public AudioSource MusicSource => Game.Scene.Find("Music")!.Get<AudioSource>()!;
        public Sound Sound => Game.Scene.Find(GameScene.ControllerName)!.Get<Sound>()!;
        public BackGround BackGround => Game.Scene.Find("Music")!.Get<BackGround>()!;
    }

    /// <summary>
    /// Calling it twice with one folder plays a restart, provided that the first store was flushed.
    /// The tick lets the sources take over the stored volume before a test looks at them.
    /// </summary>
    private static Launch Start(TempFolder folder)
    {
        var store = folder.Open();
        var game = new TestGame(store: store).Start();
        game.Tick();
        return new Launch(game, store);
    }

    [Fact]
    public void First_start_has_both_sliders_and_sources_at_full_volume()
    {
        using var folder = new TempFolder();
        var run = Start(folder);
        Assert.Equal(1f, run.Effects.Value);
        Assert.Equal(1f, run.Music.Value);
        Assert.Equal(1f, run.EffectsSource.Volume);
        Assert.Equal(1f, run.MusicSource.Volume);
        // Full volume comes from the default for a missing key, and starting the game must not
        // write that default.
        Assert.False(run.Store.HasKey("musicVolume"));
        Assert.False(run.Store.HasKey("musicVolume2"));
    }

    [Fact]
    public void An_effects_setting_survives_a_restart_and_leaves_the_music_alone()
    {
        using var folder = new TempFolder();
        var first = Start(folder);
        // Setting the value acts like a player's move of the slider, store write included.
        first.Effects.Value = 0.25f;
        // Stored at the move itself, not at the next save.
        Assert.Equal(0.25f, first.Store.GetFloat("musicVolume", -1f));
        // Without the flush the second store might open before the value is on disk.
        Assert.True(first.Store.Flush());

        var second = Start(folder);
        Assert.Equal(0.25f, second.Effects.Value);
        Assert.Equal(0.25f, second.Sound.musicVolume);
        Assert.Equal(0.25f, second.EffectsSource.Volume);
        // Music has no stored value here, so 1 proves that the effects key is not read for it.
        Assert.Equal(1f, second.Music.Value);
        Assert.Equal(1f, second.BackGround.musicVolume2);
        Assert.Equal(1f, second.MusicSource.Volume);
    }

    [Fact]
    public void A_music_setting_survives_a_restart_under_its_own_key()
    {
        using var folder = new TempFolder();
        var first = Start(folder);
        first.Music.Value = 0.6f;
        // The fallback of -1 cannot be mistaken for a volume, so the check fails if the key is
        // missing.
        Assert.Equal(0.6f, first.Store.GetFloat("musicVolume2", -1f));
        Assert.False(first.Store.HasKey("musicVolume"));
        Assert.True(first.Store.Flush());

        var second = Start(folder);
        Assert.Equal(0.6f, second.Music.Value);
        Assert.Equal(0.6f, second.MusicSource.Volume);
        Assert.Equal(1f, second.EffectsSource.Volume);
    }

    [Fact]
    public void A_slider_moved_during_a_frame_is_heard_from_the_next_tick()
    {
        using var folder = new TempFolder();
        var run = Start(folder);
        run.Effects.Value = 0.4f;
        run.Music.Value = 0.7f;
        // Slider and store already hold the new values, but the sources still have those of the
        // last tick.
        Assert.Equal(1f, run.EffectsSource.Volume);
        Assert.Equal(1f, run.MusicSource.Volume);
        run.Game.Tick();
        Assert.Equal(0.4f, run.EffectsSource.Volume);
        Assert.Equal(0.7f, run.MusicSource.Volume);
    }

    [Fact]
    public void The_volume_is_applied_every_tick_even_when_it_did_not_change()
    {
        using var folder = new TempFolder();
        var run = Start(folder);
        // Changed behind the sliders' back. The next tick must bring back 1, so a source cannot
        // stay out of step with its slider.
        run.EffectsSource.Volume = 0.1f;
        run.MusicSource.Volume = 0.1f;
        run.Game.Tick();
        Assert.Equal(1f, run.EffectsSource.Volume);
        Assert.Equal(1f, run.MusicSource.Volume);
    }

    [Fact]
    public void The_game_save_does_not_touch_the_volume_keys()
    {
        using var folder = new TempFolder();
        var run = Start(folder);
        // A pause makes the game save itself. The volume keys belong to the sliders, and with none
        // moved they must stay absent.
        run.Game.Scene.Pause(true);
        Assert.False(run.Store.HasKey("musicVolume"));
        Assert.False(run.Store.HasKey("musicVolume2"));
    }

    /// <summary>
    /// Values beyond the range go to its nearer end: 7 to 1, -3 to 0. NaN has no nearer end and
    /// would pass through a plain clamp, so it needs a case of its own and gives full volume.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(7f, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void A_damaged_stored_volume_never_reaches_the_audio_source(float stored, float expected)
    {
        using var folder = new TempFolder();
        var store = folder.Open();
        store.SetFloat("musicVolume", stored);
        store.SetFloat("musicVolume2", stored);
        // Start opens its own store on this folder, so the damaged values must be on disk first.
        Assert.True(store.Flush());

        var run = Start(folder);
        Assert.Equal(expected, run.EffectsSource.Volume);
        Assert.Equal(expected, run.MusicSource.Volume);
        Assert.Equal(expected, run.Effects.Value);
    }
}
