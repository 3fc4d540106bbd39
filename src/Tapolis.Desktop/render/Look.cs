using Microsoft.Xna.Framework;

namespace Tapolis.Desktop.Render;

/// <summary>The game's colours and proportions, in one place. Sizes are canvas pixels.</summary>
internal static class Look
{
    public static readonly Color SkyTop = new(104, 186, 240);
    public static readonly Color SkyBottom = new(206, 238, 252);
    public static readonly Color HillFar = new(150, 210, 130);
    public static readonly Color HillNear = new(112, 186, 96);
    public static readonly Color Ground = new(96, 168, 82);
    public static readonly Color Cloud = new(255, 255, 255);

    public static readonly Color Ink = new(31, 42, 55);
    public static readonly Color Muted = new(91, 107, 123);
    public static readonly Color Faded = new(150, 158, 168);
    public static readonly Color Shadow = new Color(20, 40, 70) * 0.22f;

    public static readonly Color ButtonFace = new(255, 160, 32);
    public static readonly Color ButtonHover = new(255, 184, 72);
    public static readonly Color ButtonPressed = new(222, 126, 14);
    public static readonly Color ButtonDisabled = new(186, 190, 196);

    public static readonly Color NavFace = new(52, 128, 214);
    public static readonly Color NavHover = new(82, 152, 232);
    public static readonly Color NavPressed = new(34, 100, 182);
    public static readonly Color NavActive = new(255, 160, 32);

    public static readonly Color CardFace = new(255, 255, 255);
    public static readonly Color CardHover = new(255, 247, 228);
    public static readonly Color CardPressed = new(255, 234, 190);
    public static readonly Color CardDimmed = new(232, 235, 239);
    public static readonly Color CardJob = new(76, 175, 80);
    public static readonly Color CardBusiness = new(42, 150, 236);
    public static readonly Color CardStripeDimmed = new(192, 198, 206);

    public static readonly Color Bar = new(255, 255, 255);
    public static readonly Color BarEdge = new Color(20, 40, 70) * 0.12f;
    public static readonly Color Track = new(214, 224, 236);
    public static readonly Color TrackFill = new(52, 128, 214);
    public static readonly Color TierBadge = new(228, 238, 250);
    public static readonly Color ScrollThumb = new Color(31, 42, 55) * 0.35f;
    public static readonly Color PopupOutline = new(120, 70, 0);
    public static readonly Color CoinInk = new(176, 108, 6);

    public const float ButtonRadius = 20f;
    public const float PanelRadius = 26f;
    public const float CardRadius = 18f;
    public const float Lift = 7f;
    public const float CardStripe = 14f;
    public const float CardPadding = 34f;

    public static Color FromRgba(uint rgba) =>
        Color.FromNonPremultiplied((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    public static byte Alpha(uint rgba) => (byte)rgba;
}
