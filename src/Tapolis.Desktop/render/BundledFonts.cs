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
        var faces = new List<byte[]> { Read(MainFile) };
        foreach (var file in FallbackFiles) faces.Add(Read(file));
        return faces;
    }

    private static byte[] Read(string file)
    {
        using var stream = typeof(BundledFonts).Assembly.GetManifestResourceStream("Tapolis.Desktop.fonts." + file)
            ?? throw new InvalidOperationException($"the font {file} is missing from the executable");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
