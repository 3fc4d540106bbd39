using Tapolis.Desktop.Render;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRect = Microsoft.Xna.Framework.Rectangle;

namespace Tapolis.Desktop.Tests.Render;

/// <summary>
/// Frames drawn in part are only as right as what the back buffer is believed to hold: an age is used only
/// once the markers proved it, and the repaint covers every frame the buffer missed.
/// </summary>
public sealed class BufferAgeTests
{
    private static readonly XnaColor Other = new(10, 20, 30, 255);

    // Frames as the renderer draws them: read the corner if asked, then leave the marker if one is due.
    private static int AgeAfter(BufferAge age, params XnaColor[] corners)
    {
        age.MarkerFor();
        foreach (var corner in corners)
        {
            if (age.WantsRead) age.Observe(corner);
            age.MarkerFor();
        }
        return age.Age;
    }

    public static TheoryData<string, int> Reads => new()
    {
        { "first then second marker", 1 },
        { "the first marker a frame late", 2 },
        { "neither marker", 0 },
        { "the first marker twice", 0 },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void An_age_is_only_what_the_markers_show(string reads, int expected)
    {
        var (a, b) = reads switch
        {
            "first then second marker" => (BufferAge.FirstMarker, BufferAge.SecondMarker),
            "the first marker a frame late" => (Other, BufferAge.FirstMarker),
            "neither marker" => (Other, Other),
            _ => (BufferAge.FirstMarker, BufferAge.FirstMarker),
        };
        Assert.Equal(expected, AgeAfter(new BufferAge(), a, b));
    }

    [Fact]
    public void A_trusted_age_is_dropped_at_the_first_wrong_read_and_by_anything_that_may_replace_the_buffers()
    {
        var age = new BufferAge();
        Assert.Equal(1, AgeAfter(age, BufferAge.FirstMarker, BufferAge.SecondMarker));
        Assert.NotNull(age.TakeNews());

        // The next check comes round; the buffer no longer holds the frame just shown.
        var frames = 1;
        while (age.MarkerFor() is null) frames++;
        Assert.Equal(BufferAge.RecheckEvery, frames, tolerance: 1);
        Assert.Equal(1, age.Age);
        age.Observe(Other);
        Assert.Equal(0, age.Age);

        Assert.Equal(1, AgeAfter(new BufferAge(), BufferAge.FirstMarker, BufferAge.SecondMarker));
        age = new BufferAge();
        AgeAfter(age, BufferAge.FirstMarker, BufferAge.SecondMarker);
        age.Forget();
        Assert.Equal(0, age.Age);
        // Checked again at once.
        Assert.Equal(BufferAge.FirstMarker, age.MarkerFor());
    }

    [Fact]
    public void Failed_checks_are_tried_again_soon_then_less_often_and_soon_again_once_forgotten()
    {
        // Drawn frames from one failed check to the start of the next.
        static List<int> Gaps(BufferAge age, int checks)
        {
            var gaps = new List<int>();
            for (var c = 0; c < checks; c++)
            {
                var frames = 0;
                while (age.MarkerFor() is null) frames++;
                if (c > 0) gaps.Add(frames + 1);
                age.Observe(Other);
                age.MarkerFor();
                age.Observe(Other);
            }
            return gaps;
        }

        var age = new BufferAge();
        Assert.Equal([2, 4, 8, 16, 30, 30], Gaps(age, 7));
        Assert.Equal(0, age.Age);
        age.Forget();
        Assert.Equal([2, 4], Gaps(age, 3));
        // Proven at last, a later failure starts from a short wait again.
        while (age.MarkerFor() is null) { }
        age.Observe(BufferAge.FirstMarker);
        age.MarkerFor();
        age.Observe(BufferAge.SecondMarker);
        Assert.Equal(1, age.Age);
        while (age.MarkerFor() is null) { }
        age.Observe(Other);
        Assert.Equal(0, age.Age);
        var wait = 1;
        while (age.MarkerFor() is null) wait++;
        Assert.Equal(BufferAge.FirstRetryAfter, wait);
    }

    [Fact]
    public void The_repaint_for_an_age_covers_each_frame_since_that_buffer_was_shown()
    {
        var history = new DamageHistory();
        var region = new DamageRegion();
        var a = new DamageRegion();
        a.Add(new XnaRect(0, 0, 10, 10));
        var b = new DamageRegion();
        b.Add(new XnaRect(100, 100, 10, 10));

        history.Push(a);
        Assert.False(history.Repaint(2, region));   // one frame known: a buffer two frames old is not
        history.Push(b);
        Assert.True(history.Repaint(1, region));
        Assert.Equal([new XnaRect(100, 100, 10, 10)], region.Rects);
        Assert.True(history.Repaint(2, region));
        Assert.Equal(200, region.Area);
        Assert.False(history.Repaint(0, region));

        history.Push(null);                          // a frame whose changes are not known
        Assert.True(history.Repaint(1, region));
        Assert.True(region.Full);
    }

    [Fact]
    public void Damage_merges_what_touches_and_stays_a_few_rects()
    {
        var region = new DamageRegion();
        region.Add(new XnaRect(0, 0, 10, 10));
        region.Add(new XnaRect(10, 0, 10, 10));      // edge to edge
        Assert.Equal([new XnaRect(0, 0, 20, 10)], region.Rects);
        for (var i = 0; i < DamageRegion.MostRects + 2; i++) region.Add(new XnaRect(100 * (i + 1), 500, 5, 5));
        Assert.True(region.Rects.Count <= DamageRegion.MostRects);
        Assert.Contains(region.Rects, r => r.Contains(new XnaRect(0, 0, 20, 10)));
        Assert.Contains(region.Rects, r => r.Contains(new XnaRect(100 * (DamageRegion.MostRects + 2), 500, 5, 5)));
        region.ClipTo(50, 50);
        Assert.All(region.Rects, r => Assert.True(new XnaRect(0, 0, 50, 50).Contains(r)));
    }
}
