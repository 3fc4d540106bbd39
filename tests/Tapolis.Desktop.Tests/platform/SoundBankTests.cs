/*
 * Checks the click and the music that SoundBank computes as float samples, and how DesktopAudio
 * turns such samples into 16-bit PCM.
 */
using Tapolis.Desktop.Platform;
namespace Tapolis.Desktop.Tests.Platform;

public sealed class SoundBankTests
{
    [Fact]
    public void The_click_is_short_audible_and_ends_in_silence()
    {
        var click = SoundBank.SynthesizeClick();
        // Samples divided by the sample rate give seconds, so the click must last 50 to 70 ms.
        Assert.InRange(click.Length / (double)SoundBank.SampleRate, 0.05, 0.07);
        Assert.InRange(click.Max(MathF.Abs), 0.2f, 1f);
        Assert.True(MathF.Abs(click[^1]) < 1e-3f, "a click that stops mid-wave pops");
    }

    [Fact]
    public void The_music_loops_without_a_jump_at_the_seam()
    {
        var music = SoundBank.SynthesizeMusic();
        Assert.InRange(music.Max(MathF.Abs), 0.2f, 0.5f);
        // The step across the seam is no bigger than the steps inside the track.
        var seam = MathF.Abs(music[0] - music[^1]);
        var largestStep = 0f;
        for (var i = 1; i < music.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(music[i] - music[i - 1]));
        Assert.True(seam <= largestStep, $"seam {seam} against largest step {largestStep}");
    }

    [Fact]
    public void Pcm_conversion_clips_instead_of_wrapping()
    {
        // Low byte first: 2 is clipped to 32767 (FF 7F) and -2 to -32767 (01 80), not to -32768.
        // Wrapping would turn a loud peak into a jump to the opposite sign.
        var pcm = DesktopAudio.ToPcm16([2f, -2f, 0f]);
        Assert.Equal([0xFF, 0x7F, 0x01, 0x80, 0, 0], pcm);
    }
}
