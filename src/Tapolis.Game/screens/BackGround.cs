using Tapolis.Game.Platform;

namespace Tapolis.Game.Screens;

/// <summary>The music volume: remembered in the store, applied to the music source every frame.</summary>
public sealed class BackGround : Behaviour
{
    private AudioSource? audioSrc;
    public Slider thisSlider = null!;
    public float musicVolume2 = 1f;

    protected internal override void OnSceneStart()
    {
        audioSrc = Owner.Get<AudioSource>();
        // The slider may echo the value back through SetVolume; the field ends the same either way.
        thisSlider.Value = StoredVolume.Read(Scene, Persistence.SaveFormat.MusicVolume.Key, musicVolume2);
        musicVolume2 = StoredVolume.Read(Scene, Persistence.SaveFormat.MusicVolume.Key, musicVolume2);
    }

    protected internal override void OnFrameTick()
    {
        if (audioSrc is not null) audioSrc.Volume = musicVolume2;
    }

    /// <summary>The music slider's action. Stored at once, heard from the next frame.</summary>
    public void SetVolume(float vol)
    {
        musicVolume2 = vol;
        Scene.Platform.Prefs.SetFloat(Persistence.SaveFormat.MusicVolume.Key, vol);
    }
}
