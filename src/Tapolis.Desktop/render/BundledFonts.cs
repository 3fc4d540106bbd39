using System.Buffers.Binary;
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

    private static readonly Lazy<IReadOnlyList<byte[]>> _faces = new(Load);

    /// <summary>The main face first, then the fallbacks.</summary>
    public static IReadOnlyList<byte[]> Faces => _faces.Value;

    public static void AddTo(FontSystem fonts)
    {
        foreach (var face in Faces) fonts.AddFont(face);
    }

    private static IReadOnlyList<byte[]> Load()
    {
        var main = Read(MainFile);
        var faces = new List<byte[]> { main };
        foreach (var file in FallbackFiles) faces.Add(WithLineOf(main, Read(file)));
        return faces;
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
