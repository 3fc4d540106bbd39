using FontStashSharp;

namespace Tapolis.Desktop.Render;

/// <summary>The game's one typeface and the one font system every text of a frame is drawn from.</summary>
internal static class Fonts
{
    /// <summary>Inter, shipped inside the executable (its licence is fonts/OFL.txt beside it).</summary>
    internal static byte[] LoadBundled()
    {
        using var stream = typeof(Fonts).Assembly.GetManifestResourceStream("Tapolis.Fonts.Inter-Regular.ttf")
            ?? throw new InvalidOperationException("the game's font is missing from the executable");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>A font system over the bundled typeface; glyphs are rasterised at the size they appear.</summary>
    public static FontSystem Create()
    {
        var fonts = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1f, KernelWidth = 0, KernelHeight = 0, TextureWidth = 512, TextureHeight = 512 });
        fonts.AddFont(LoadBundled());
        return fonts;
    }
}
