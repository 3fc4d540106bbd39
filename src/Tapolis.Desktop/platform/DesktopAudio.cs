using Microsoft.Xna.Framework.Audio;
using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Platform;

/// <summary>
/// Plays the scene's sound through the audio device: one-shots as fire-and-forget sound effects, and each
/// looping source as its own instance whose volume follows the source every frame. Without a working
/// device the game stays silent and says so in one log line, once.
/// </summary>
internal sealed class DesktopAudio : IAudioOutput, IDisposable
{
    private readonly Log _log;
    private readonly Dictionary<AudioClip, SoundEffect> _effects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, SoundEffectInstance> _loops = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _loopSources = new();
    private long _scannedVersion = -1;
    private bool _failed;

    private DesktopAudio(Log log) => _log = log;

    /// <summary>An output on the audio device, or null (after one log line) when there is none.</summary>
    public static DesktopAudio? TryCreate(Log log)
    {
        var audio = new DesktopAudio(log);
        try
        {
            // The first sound effect opens the device; this is where a machine without one says so.
            audio.EffectFor(SoundBank.Click);
            return audio;
        }
        catch (Exception e)
        {
            log.Line($"audio: no sound device ({e.GetType().Name}: {e.Message}); playing silently");
            return null;
        }
    }

    public void PlayOneShot(AudioSource source, AudioClip clip)
    {
        if (_failed) return;
        try
        {
            EffectFor(clip).Play(SafeVolume(source.Volume), 0f, 0f);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    /// <summary>Starts, pauses and re-levels the looping sources; called once per frame after the ticks.</summary>
    public void Update(Scene scene)
    {
        if (_failed) return;
        try
        {
            if (scene.Version != _scannedVersion)
            {
                _scannedVersion = scene.Version;
                Rescan(scene);
            }
            foreach (var source in _loopSources)
            {
                if (!_loops.TryGetValue(source, out var instance))
                {
                    instance = EffectFor(source.Clip!).CreateInstance();
                    instance.IsLooped = true;
                    _loops[source] = instance;
                }
                instance.Volume = SafeVolume(source.Volume);
                var audible = source.Owner.Visible;
                if (audible && instance.State != SoundState.Playing) instance.Play();
                else if (!audible && instance.State == SoundState.Playing) instance.Pause();
            }
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private void Rescan(Scene scene)
    {
        _loopSources.Clear();
        foreach (var obj in scene.AllObjects())
            foreach (var c in obj.Components)
                if (c is AudioSource { Loop: true, PlayOnStart: true, Clip: not null } s) _loopSources.Add(s);

        // Sources that left the scene stop for good.
        foreach (var gone in _loops.Keys.Where(s => !_loopSources.Contains(s)).ToList())
        {
            _loops[gone].Dispose();
            _loops.Remove(gone);
        }
    }

    private SoundEffect EffectFor(AudioClip clip)
    {
        if (_effects.TryGetValue(clip, out var effect)) return effect;
        effect = new SoundEffect(ToPcm16(clip.Samples), clip.SampleRate, AudioChannels.Mono);
        _effects[clip] = effect;
        return effect;
    }

    internal static byte[] ToPcm16(float[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            bytes[2 * i] = (byte)s;
            bytes[2 * i + 1] = (byte)(s >> 8);
        }
        return bytes;
    }

    private void Fail(Exception e)
    {
        _failed = true;
        _log.Line($"audio: the sound device failed ({e.GetType().Name}: {e.Message}); playing silently from now on");
    }

    public void Dispose()
    {
        foreach (var instance in _loops.Values) instance.Dispose();
        _loops.Clear();
        foreach (var effect in _effects.Values) effect.Dispose();
        _effects.Clear();
    }

    // The device refuses values outside 0..1, and NaN slips through a plain clamp.
    private static float SafeVolume(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
}
