using Tapolis.Game.Platform;

namespace Tapolis.Game.Screens;

/// <summary>The effects volume: remembered in the store, applied to the effects source every frame.</summary>
public sealed class Sound : Behaviour
{
    private AudioSource? audioSrc;
    public Slider thisSlider = null!;
    public float musicVolume = 1f;

    protected internal override void OnSceneStart()
    {
        audioSrc = Owner.Get<AudioSource>();
        // The slider may echo the value back through SetVolume; the field ends the same either way.
        thisSlider.Value = StoredVolume.Read(Scene, Persistence.SaveFormat.EffectsVolume.Key, musicVolume);
        musicVolume = StoredVolume.Read(Scene, Persistence.SaveFormat.EffectsVolume.Key, musicVolume);
    }

    protected internal override void OnFrameTick()
    {
        if (audioSrc is not null) audioSrc.Volume = musicVolume;
    }

    /// <summary>The effects slider's action. Stored at once, heard from the next frame.</summary>
    public void SetVolume(float vol)
    {
        musicVolume = vol;
        Scene.Platform.Prefs.SetFloat(Persistence.SaveFormat.EffectsVolume.Key, vol);
    }
}
