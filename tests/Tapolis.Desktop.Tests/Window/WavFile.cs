/*
 * Turns a recorded WAV file into one float per frame, so that a test can ask how loud the
 * recording gets. Load walks the file's chunks, remembers the format and passes the first data
 * chunk to Decode, which averages the channels. MaxWindowRms then works on the finished samples
 * alone.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tapolis.Desktop.Tests.Window;

/// <summary>Reads the audio backend's recording: 16-bit or float PCM, any channel count, as mono-mixed floats.</summary>
public sealed class WavFile
{
    private WavFile(float[] samples, int sampleRate)
    {
        Samples = samples;
        SampleRate = sampleRate;
    }

    public float[] Samples { get; }
    public int SampleRate { get; }

    public static WavFile Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12 || Encoding.ASCII.GetString(bytes, 0, 4) != "RIFF" || Encoding.ASCII.GetString(bytes, 8, 4) != "WAVE")
            throw new InvalidDataException("not a WAV file");
        // The first chunk starts after the 12-byte RIFF header. The format chunk has to come
        // before the data, because decoding starts as soon as the data chunk is met.
        int pos = 12, channels = 1, rate = 0, bits = 16, format = 1;
        while (pos + 8 <= bytes.Length)
        {
            var id = Encoding.ASCII.GetString(bytes, pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 4));
            var body = pos + 8;
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 14));
                // In an extensible header this field only says that the real format code stands in
                // the first two bytes of the sub-format, 24 bytes into the chunk.
                if (format == 0xFFFE) format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 24));
            }
            else if (id == "data")
            {
                // A recording cut short keeps its header's placeholder size; the bytes on disk are what counts.
                var available = bytes.Length - body;
                // With 100 bytes left, a stated size of 40 gives 40, while 0, a negative size or
                // 5000 gives 100.
                var length = size <= 0 || size > available ? available : size;
                return new WavFile(Decode(bytes.AsSpan(body, length), format, channels, bits), rate);
            }
            // Chunks are padded to an even length: one of 5 bytes is followed by a filler byte, so
            // the next starts at body + 6.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("WAV file without data");
    }

    private static float[] Decode(ReadOnlySpan<byte> data, int format, int channels, int bits)
    {
        // 16-bit stereo has 2 * 16 / 8 = 4 bytes to a frame. The division below drops an
        // incomplete last frame: 10 bytes make 2 frames.
        var frameBytes = channels * bits / 8;
        var frames = data.Length / frameBytes;
        var mono = new float[frames];
        for (var f = 0; f < frames; f++)
        {
            float sum = 0;
            for (var c = 0; c < channels; c++)
            {
                var at = data.Slice(f * frameBytes + c * bits / 8);
                // Integer samples are scaled to the range from -1 to just under 1. 8-bit samples
                // are unsigned with silence at 128, so that is subtracted first.
                sum += (format, bits) switch
                {
                    (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(at),
                    (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(at) / 32768f,
                    (1, 8) => (at[0] - 128) / 128f,
                    _ => throw new NotSupportedException($"WAV format {format} with {bits} bits"),
                };
            }
            // The mean, not the sum, keeps the level independent of the channel count.
            mono[f] = sum / channels;
        }
        return mono;
    }

    /// <summary>The loudest stretch: the highest RMS over windows of the given length.</summary>
    public double MaxWindowRms(double seconds)
    {
        // At 48000 Hz, 0.25 seconds make windows of 12000 samples, starting every 6000, so a sound
        // cut by the edge of one window lies further inside the next. A recording shorter than one
        // window yields 0.
        var n = Math.Max(1, (int)(SampleRate * seconds));
        double best = 0;
        for (var start = 0; start + n <= Samples.Length; start += n / 2)
        {
            double sum = 0;
            // The cast makes the product and the sum double, so that long windows do not pile up
            // float rounding.
            for (var i = start; i < start + n; i++) sum += Samples[i] * (double)Samples[i];
            best = Math.Max(best, Math.Sqrt(sum / n));
        }
        return best;
    }
}
