/*
 * Turns the design's packed colour tokens into ready-to-draw colours once, when the type is first
 * used, and keeps widget measures beside them. SceneDrawList picks from these colours as it builds
 * draw items, and calls Of itself for colours a layout carries. The fields hold premultiplied
 * values, so passing one through another straight-alpha conversion would darken translucent
 * colours twice.
 */
using Microsoft.Xna.Framework;
using Tapolis.Game.Design;

namespace Tapolis.Desktop.Render;

/// <summary>
/// The game's colour tokens as the sprite batch wants them (premultiplied), and the proportions of its
/// widgets. Sizes are canvas pixels.
/// </summary>
internal static class Look
{
    /// <summary>
    /// Of shifts each channel into the low byte, where the cast drops the rest, then scales it by
    /// alpha: 0xFF800080 becomes 128, 64, 0 at alpha 128.
    /// </summary>
    public static readonly Color SkyTop = Of(ColorTokens.SkyTop);
    public static readonly Color SkyBottom = Of(ColorTokens.SkyBottom);

    /// <summary>
    /// Text whose layout colour is 0 falls back to this in most roles, so it must stay readable on
    /// many surfaces.
    /// </summary>
    public static readonly Color Ink = Of(ColorTokens.Ink);
    public static readonly Color Muted = Of(ColorTokens.Muted);
    public static readonly Color Faded = Of(ColorTokens.Faded);
    public static readonly Color Shadow = Of(ColorTokens.Shadow);

    public static readonly Color ButtonFace = Of(ColorTokens.ButtonFace);
    public static readonly Color ButtonHover = Of(ColorTokens.ButtonHover);
    public static readonly Color ButtonPressed = Of(ColorTokens.ButtonPressed);
    public static readonly Color ButtonDisabled = Of(ColorTokens.ButtonDisabled);
    public static readonly Color ButtonDisabledHover = Of(ColorTokens.ButtonDisabledHover);
    public static readonly Color ButtonSheen = Of(ColorTokens.ButtonSheen);
    public static readonly Color OnButton = Of(ColorTokens.OnButton);
    /// <summary>
    /// Captions of dimmed buttons take this too, even while enabled, as do those of disabled bar
    /// buttons.
    /// </summary>
    public static readonly Color OnButtonDisabled = Of(ColorTokens.OnButtonUnavailable);
    public static readonly Color OnButtonEmboss = Of(ColorTokens.OnButtonEmboss);
    public static readonly Color OnNav = Of(ColorTokens.OnNav);

    public static readonly Color NavFace = Of(ColorTokens.NavFace);
    public static readonly Color NavHover = Of(ColorTokens.NavHover);
    public static readonly Color NavPressed = Of(ColorTokens.NavPressed);
    public static readonly Color NavActive = Of(ColorTokens.NavActive);

    public static readonly Color CardFace = Of(ColorTokens.CardFace);
    public static readonly Color CardHover = Of(ColorTokens.CardHover);
    public static readonly Color CardPressed = Of(ColorTokens.CardPressed);
    public static readonly Color CardDimmed = Of(ColorTokens.CardDimmed);
    /// <summary>
    /// Replaces the card's own accent while it is dimmed.
    /// </summary>
    public static readonly Color CardStripeDimmed = Of(ColorTokens.CardStripeDimmed);
    public static readonly Color BadgeReady = Of(ColorTokens.BadgeReady);
    public static readonly Color BadgeWaiting = Of(ColorTokens.BadgeWaiting);

    public static readonly Color Bar = Of(ColorTokens.Bar);
    public static readonly Color BarEdge = Of(ColorTokens.BarEdge);
    public static readonly Color Track = Of(ColorTokens.Track);
    public static readonly Color TrackFill = Of(ColorTokens.TrackFill);
    public static readonly Color TierBadge = Of(ColorTokens.TierBadge);
    public static readonly Color ScrollThumb = Of(ColorTokens.ScrollThumb);
    public static readonly Color PopupGold = Of(ColorTokens.PopupGold);
    public static readonly Color PopupOutline = Of(ColorTokens.PopupOutline);
    public static readonly Color CoinInk = Of(ColorTokens.CoinInk);

    public const float ButtonRadius = 20f;
    public const float PanelRadius = 26f;
    public const float CardRadius = 18f;
    public const float Lift = 7f;
    /// <summary>
    /// Card text starts at twice this plus CardPadding less 10, so 14 and 34 give 52 canvas pixels;
    /// widening either narrows the text box and may shrink its text.
    /// </summary>
    public const float CardStripe = 14f;
    public const float CardPadding = 34f;

    /// <summary>A colour token (0xRRGGBBAA, straight alpha) as a premultiplied colour.</summary>
    public static Color Of(uint rgba) =>
        Color.FromNonPremultiplied((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
}
