using System.Runtime.InteropServices;
using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Platform;

/// <summary>
/// The game's sounds, made in code: a short soft click for each tap and a calm looping music track.
/// Both are built once, on first use; the music, which takes a moment, on a worker while the window opens.
/// </summary>
internal static class SoundBank
{
    public const int SampleRate = 44100;

    private static readonly Lazy<AudioClip> ClickClip = new(() => new AudioClip("click", SynthesizeClick(), SampleRate));
    private static readonly Lazy<Task<float[]>> MusicWork = new(() => Task.Run(SynthesizeMusic));
    private static readonly Lazy<AudioClip> MusicClip =
        new(() => new AudioClip("music", new Lazy<float[]>(() => MusicWork.Value.GetAwaiter().GetResult()), SampleRate));

    /// <summary>Starts making the music in the background; the first player of it waits for whatever is left.</summary>
    public static void Prepare() => _ = MusicWork.Value;

    public static AudioClip Click => ClickClip.Value;
    public static AudioClip Music => MusicClip.Value;

    /// <summary>About 60 ms: a bright tick on top of a rounder body, both fading fast so taps never smear.</summary>
    internal static float[] SynthesizeClick()
    {
        var n = SampleRate * 60 / 1000;
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / SampleRate;
            var attack = Math.Min(1.0, t / 0.0015);
            var tail = Math.Min(1.0, (n - 1 - i) / (SampleRate * 0.004)); // reach zero at the very end
            var body = Math.Sin(2 * Math.PI * (660 + 220 * Math.Exp(-t / 0.01)) * t) * Math.Exp(-t / 0.018);
            var tick = Math.Sin(2 * Math.PI * 2200 * t) * Math.Exp(-t / 0.004);
            samples[i] = (float)(0.55 * attack * tail * (0.75 * body + 0.35 * tick));
        }
        return samples;
    }

    /// <summary>
    /// Eight seconds in C major pentatonic: four bars of soft chords with a slow arpeggio over them. Each
    /// note's tail wraps round to the start, so the loop joins without a seam.
    /// </summary>
    internal static unsafe float[] SynthesizeMusic()
    {
        var length = (int)(SampleRate * BarSeconds * Bars);
        // The mix is summed in double precision and needed only until the samples are out: nearly three
        // mebibytes, which the collector would keep committed as free space for the whole game. Taken
        // from the system and handed back at once, it costs nothing after the start.
        var memory = (double*)NativeMemory.AllocZeroed((nuint)length, sizeof(double));
        try
        {
            return Mix(new Span<double>(memory, length));
        }
        finally
        {
            NativeMemory.Free(memory);
        }
    }

    private const double BarSeconds = 2.0;
    private const int Bars = 4;

    private static float[] Mix(Span<double> mix)
    {
        const double barSeconds = BarSeconds;
        const int bars = Bars;
        var length = mix.Length;

        // Chords by root in MIDI notes (C, A minor, F, G) and the pentatonic line over each bar.
        int[][] chords = [[48, 52, 55], [45, 48, 52], [41, 45, 48], [43, 47, 50]];
        int[][] arpeggio = [[72, 76, 79, 81, 79, 76, 74, 76], [69, 72, 76, 79, 76, 72, 74, 72],
                            [69, 72, 74, 77, 76, 74, 72, 69], [67, 71, 74, 79, 76, 74, 71, 74]];

        for (var bar = 0; bar < bars; bar++)
        {
            var barStart = bar * barSeconds;
            foreach (var note in chords[bar])
                AddNote(mix, Frequency(note), barStart, barSeconds * 1.4, 0.055, attack: 0.35, decay: 1.6, brightness: 0.15);
            var step = barSeconds / arpeggio[bar].Length;
            for (var k = 0; k < arpeggio[bar].Length; k++)
                AddNote(mix, Frequency(arpeggio[bar][k]), barStart + k * step, 1.2, 0.075, attack: 0.008, decay: 0.35, brightness: 0.3);
        }

        var peak = 0.0;
        foreach (var v in mix) peak = Math.Max(peak, Math.Abs(v));
        var gain = peak > 0 ? 0.4 / peak : 0;
        var samples = new float[length];
        for (var i = 0; i < length; i++) samples[i] = (float)(mix[i] * gain);
        return samples;
    }

    private static double Frequency(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    // The track is made at every start, so the sines and the decay run by recurrence instead of a
    // library call per sample: a rotating phasor gives the note's sine and cosine, the overtones follow
    // from them, and the decay is one multiplication a sample.
    private static void AddNote(Span<double> mix, double frequency, double start, double duration, double level, double attack, double decay, double brightness)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(duration * SampleRate);
        var step = 2 * Math.PI * frequency / SampleRate;
        double stepCos = Math.Cos(step), stepSin = Math.Sin(step);
        double cos = 1, sin = 0;
        var fall = Math.Exp(-1.0 / (SampleRate * decay));
        var decayed = 1.0;
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / SampleRate;
            var envelope = Math.Min(1.0, t / attack) * decayed * Math.Min(1.0, (count - i) / (SampleRate * 0.05));
            // sin 2x = 2 sin x cos x, sin 3x = 3 sin x - 4 sin^3 x
            var tone = sin + brightness * 2 * sin * cos + brightness * 0.3 * (3 * sin - 4 * sin * sin * sin);
            // A note that runs past the end wraps round to the start (it is shorter than the track).
            var at = first + i;
            if (at >= mix.Length) at -= mix.Length;
            mix[at] += level * envelope * tone;
            (cos, sin) = (cos * stepCos - sin * stepSin, sin * stepCos + cos * stepSin);
            decayed *= fall;
        }
    }
}
