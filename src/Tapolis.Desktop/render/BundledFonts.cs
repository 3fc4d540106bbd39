using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using FontStashSharp;

namespace Tapolis.Desktop.Render;

/// <summary>
/// The faces every text is drawn with: the main face, then fallbacks for the scripts it lacks (Arabic,
/// with the Arabic decimal separator and the bidi marks that some cultures put into numbers, and
/// Devanagari). A font system asks them in this order, so a fallback only serves what the main face
/// has no glyph for. All are open-licence fonts shipped inside the executable, their licence beside
/// them in the source and in the output.
/// </summary>
internal static class BundledFonts
{
    public const string MainFile = "Inter-Regular.ttf";

    public static readonly IReadOnlyList<string> FallbackFiles = ["NotoSansArabic-Regular.ttf", "NotoSansDevanagari-Regular.ttf"];

    private static readonly Lazy<byte[]> _main = new(() => Read(MainFile));
    private static readonly Lazy<IReadOnlyList<byte[]>> _fallbacks = new(() => FallbackFiles.Select(f => WithLineOf(Main, Read(f))).ToList());

    /// <summary>The main face.</summary>
    public static byte[] Main => _main.Value;

    /// <summary>The main face first, then the fallbacks.</summary>
    public static IReadOnlyList<byte[]> Faces => [Main, .. _fallbacks.Value];

    /// <summary>Every face, for a font system that is to draw any text from the start.</summary>
    public static void AddTo(FontSystem fonts)
    {
        foreach (var face in Faces) fonts.AddFont(face);
    }

    /// <summary>
    /// The main face alone: most players never see a letter of the fallbacks' scripts, which are nearly
    /// half a mebibyte of faces. <see cref="Cover"/> adds them when a text first needs them.
    /// </summary>
    public static void AddMainTo(FontSystem fonts)
    {
        fonts.AddFont(Main);
        MainOnly.AddOrUpdate(fonts, MainOnly);
    }

    /// <summary>
    /// Before <paramref name="text"/> is measured or drawn with <paramref name="fonts"/>: a font system
    /// that has the main face alone gets the fallbacks as soon as a text has a character the main face
    /// lacks. No glyph the main face lacks was asked for before that, so nothing the font system keeps
    /// (its glyphs, its atlas, the fonts of each size) can hold a missing one, and none needs resetting.
    /// </summary>
    public static void Cover(FontSystem fonts, string text)
    {
        if (!MainOnly.TryGetValue(fonts, out _)) return;
        foreach (var rune in text.EnumerateRunes())
        {
            // Line breaks and tabs are layout, not glyphs.
            if (rune.Value is '\n' or '\r' or '\t' || MainCovers.Value.Has(rune.Value)) continue;
            MainOnly.Remove(fonts);
            foreach (var face in _fallbacks.Value) fonts.AddFont(face);
            return;
        }
    }

    /// <summary>Whether <paramref name="fonts"/> has the main face alone and no text has needed more yet.</summary>
    internal static bool WaitsForFallbacks(FontSystem fonts) => MainOnly.TryGetValue(fonts, out _);

    // Font systems that have the main face and still wait for the fallbacks.
    private static readonly ConditionalWeakTable<FontSystem, object> MainOnly = new();

    private static readonly Lazy<CharacterSet> MainCovers = new(() => CharacterSet.Of(Main));

    /// <summary>The characters a TrueType face has glyphs for, from its character map (formats 4 and 12).</summary>
    internal sealed class CharacterSet
    {
        private readonly ulong[] _basic = new ulong[0x10000 / 64];
        private readonly HashSet<int> _beyond = new();

        public bool Has(int c) => c < 0x10000 ? (_basic[c >> 6] & (1UL << (c & 63))) != 0 : _beyond.Contains(c);

        private void Add(int c)
        {
            if (c < 0x10000) _basic[c >> 6] |= 1UL << (c & 63);
            else _beyond.Add(c);
        }

        /// <summary>
        /// A face whose map cannot be read covers printable ASCII alone: every other text then brings the
        /// fallbacks, as it would have with all faces loaded from the start.
        /// </summary>
        public static CharacterSet Of(byte[] face)
        {
            var set = new CharacterSet();
            try
            {
                if (Table(face, "cmap") is not { } cmap) throw new InvalidDataException("no character map");
                var d = face.AsSpan();
                var subtables = BinaryPrimitives.ReadUInt16BigEndian(d[(cmap + 2)..]);
                for (var i = 0; i < subtables; i++)
                {
                    var at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d[(cmap + 4 + 8 * i + 4)..]);
                    switch (BinaryPrimitives.ReadUInt16BigEndian(d[at..]))
                    {
                        case 4: set.Format4(d, at); break;
                        case 12: set.Format12(d, at); break;
                    }
                }
            }
            catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidDataException)
            {
                set = new CharacterSet();
                for (var c = 0x20; c < 0x7F; c++) set.Add(c);
            }
            return set;
        }

        private void Format4(ReadOnlySpan<byte> d, int at)
        {
            var segments = BinaryPrimitives.ReadUInt16BigEndian(d[(at + 6)..]) / 2;
            var ends = at + 14;
            var starts = ends + 2 * segments + 2;
            var deltas = starts + 2 * segments;
            var offsets = deltas + 2 * segments;
            for (var k = 0; k < segments; k++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(d[(ends + 2 * k)..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(d[(starts + 2 * k)..]);
                int delta = BinaryPrimitives.ReadInt16BigEndian(d[(deltas + 2 * k)..]);
                int offset = BinaryPrimitives.ReadUInt16BigEndian(d[(offsets + 2 * k)..]);
                for (var c = start; c <= end && c != 0xFFFF; c++)
                {
                    // Glyph 0 is the face's "missing" glyph.
                    var glyph = offset == 0 ? (c + delta) & 0xFFFF
                        : BinaryPrimitives.ReadUInt16BigEndian(d[(offsets + 2 * k + offset + 2 * (c - start))..]) is var g and not 0 ? (g + delta) & 0xFFFF : 0;
                    if (glyph != 0) Add(c);
                }
            }
        }

        private void Format12(ReadOnlySpan<byte> d, int at)
        {
            var groups = BinaryPrimitives.ReadUInt32BigEndian(d[(at + 12)..]);
            for (var k = 0; k < groups; k++)
            {
                var g = at + 16 + 12 * k;
                var first = (int)BinaryPrimitives.ReadUInt32BigEndian(d[g..]);
                var last = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(d[(g + 4)..]), 0x10FFFF);
                for (var c = first; c <= last; c++) Add(c);
            }
        }
    }

    /// <summary>
    /// A font system sizes each face by its own line height (ascent to descent). The Arabic face keeps a
    /// tall one for its stacked marks, which drew its letters at little more than half the size of the
    /// main face's; giving each fallback the main face's line, in its own units, draws all at one size
    /// on one baseline. Only the face in memory changes: <paramref name="face"/> is changed where it lies.
    /// </summary>
    internal static byte[] WithLineOf(byte[] main, byte[] face)
    {
        if (Table(main, "head") is not { } mainHead || Table(main, "hhea") is not { } mainLine
            || Table(face, "head") is not { } head || Table(face, "hhea") is not { } line) return face;
        var mainUnits = BinaryPrimitives.ReadUInt16BigEndian(main.AsSpan(mainHead + 18));
        var units = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(head + 18));
        if (mainUnits == 0 || units == 0) return face;
        var ascent = BinaryPrimitives.ReadInt16BigEndian(main.AsSpan(mainLine + 4));
        var descent = BinaryPrimitives.ReadInt16BigEndian(main.AsSpan(mainLine + 6));
        BinaryPrimitives.WriteInt16BigEndian(face.AsSpan(line + 4), (short)Math.Round(ascent * (double)units / mainUnits));
        BinaryPrimitives.WriteInt16BigEndian(face.AsSpan(line + 6), (short)Math.Round(descent * (double)units / mainUnits));
        return face;
    }

    /// <summary>Where a table of a TrueType face begins, or null when it has none.</summary>
    private static int? Table(byte[] face, string tag)
    {
        if (face.Length < 12) return null;
        var count = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
        for (var i = 0; i < count && 12 + 16 * i + 16 <= face.Length; i++)
        {
            var entry = 12 + 16 * i;
            if (face[entry] == tag[0] && face[entry + 1] == tag[1] && face[entry + 2] == tag[2] && face[entry + 3] == tag[3])
            {
                var at = (int)BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(entry + 8));
                return at + 54 <= face.Length ? at : null;
            }
        }
        return null;
    }

    private static byte[] Read(string file)
    {
        using var stream = typeof(BundledFonts).Assembly.GetManifestResourceStream("Tapolis.Desktop.fonts." + file)
            ?? throw new InvalidOperationException($"the font {file} is missing from the executable");
        // Read straight into an array of the face's size: a growing copy leaves several times the face
        // in garbage that only a full collection frees.
        var face = new byte[stream.Length];
        stream.ReadExactly(face);
        return face;
    }
}
