namespace Tapolis.Game.Platform;

/// <summary>A sound: mono 32-bit float samples at a sample rate.</summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> _samples;

    public AudioClip(string name, float[] samples, int sampleRate)
        : this(name, new Lazy<float[]>(samples), sampleRate)
    {
    }

    /// <summary>A clip whose samples are still being made; the first reader of <see cref="Samples"/> waits for them.</summary>
    public AudioClip(string name, Lazy<float[]> samples, int sampleRate)
    {
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples => _samples.Value;
    public int SampleRate { get; }
    public double LengthSeconds => SampleRate == 0 ? 0 : (double)Samples.Length / SampleRate;
}

/// <summary>
/// Where sound goes. The desktop plays it through its audio device; a game without one uses
/// <see cref="SilentAudioOutput"/> and stays quiet.
/// </summary>
public interface IAudioOutput
{
    void PlayOneShot(AudioSource source, AudioClip clip);
}

public sealed class SilentAudioOutput : IAudioOutput
{
    public void PlayOneShot(AudioSource source, AudioClip clip) { }
}

/// <summary>A sound emitter on a scene object: a volume, an optional looping clip, and one-shots.</summary>
public sealed class AudioSource : Component
{
    public float Volume { get; set; } = 1f;
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnStart { get; set; }

    /// <summary>How many one-shots were started, for the diagnostics.</summary>
    public int OneShotCount { get; private set; }

    /// <summary>Plays the clip once on top of whatever this source is playing.</summary>
    public void PlayOneShot(AudioClip clip)
    {
        OneShotCount++;
        Owner.Scene.Platform.Audio.PlayOneShot(this, clip);
    }
}
