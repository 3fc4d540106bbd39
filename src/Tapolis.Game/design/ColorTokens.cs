namespace Tapolis.Game.Design;

/// <summary>
/// Every colour of the game's look, as 0xRRGGBBAA with straight (not premultiplied) alpha. The layout
/// names them, and the desktop converts them for drawing; nothing else spells out a colour of the
/// interface. The city art's own palettes (walls, roofs, glass) are part of the drawings, not of these.
/// </summary>
public static class ColorTokens
{
    // ---- text ----
    public const uint Ink = 0x1F2A37FF;
    // Dark enough for 4.5:1 on every backdrop a label sits on: white, paper, the sky, a dimmed card.
    public const uint Muted = 0x4A5868FF;
    /// <summary>The text of a card the player cannot afford yet.</summary>
    public const uint Faded = 0x4E5B69FF;
    public const uint White = 0xFFFFFFFF;
    /// <summary>The caption of a button that cannot be pressed: a hair off white, so it reads as changed.</summary>
    public const uint OffWhite = 0xFAFAFAFF;
    /// <summary>The caption of the bright orange buttons: dark, since white on orange cannot reach 4.5:1.</summary>
    public const uint OnButton = Ink;
    /// <summary>The caption of a button that cannot be taken now, on its grey face.</summary>
    public const uint OnButtonUnavailable = Ink;
    /// <summary>A light emboss under a dark caption.</summary>
    public const uint OnButtonEmboss = 0xFFFFFF66;
    /// <summary>The caption of the bottom bar's deep blue buttons.</summary>
    public const uint OnNav = White;

    // ---- screens ----
    /// <summary>The outdoor backdrop's sky, from the top of the canvas to the bottom.</summary>
    public const uint SkyTop = 0x68BAF0FF;
    public const uint SkyBottom = 0xCEEEFCFF;
    public const uint Paper = 0xF4EFE4FF;
    public const uint Cool = 0xE8F0F7FF;
    /// <summary>What a dialog lays over everything under it.</summary>
    public const uint Dusk = 0x0B1420B4;

    // ---- panels and cards ----
    public const uint Card = 0xFFFFFFF2;
    public const uint Gold = 0xFFC83DFF;

    /// <summary>A warning that the player must not miss: progress that cannot be saved.</summary>
    public const uint Alert = 0xC62828FF;
    public const uint Shadow = 0x14284638;
    public const uint CardFace = 0xFFFFFFFF;
    public const uint CardHover = 0xFFF7E4FF;
    public const uint CardPressed = 0xFFEABEFF;
    /// <summary>A short note on a highlighted card: dark amber, which reads at 5.9:1 on its face.</summary>
    public const uint CardHighlightNote = 0x8A5300FF;
    public const uint CardDimmed = 0xE8EBEFFF;
    /// <summary>The stripe of a job's card.</summary>
    public const uint CardJob = 0x4CAF50FF;
    /// <summary>The stripe of a city business's card.</summary>
    public const uint CardBusiness = 0x2A96ECFF;
    public const uint CardStripeDimmed = 0xC0C6CEFF;
    /// <summary>The tick on a card the player can buy now.</summary>
    public const uint BadgeReady = 0x2E8B57FF;
    /// <summary>The clock on a card whose dollars are still coming.</summary>
    public const uint BadgeWaiting = 0x6B7785FF;
    public const uint TierBadge = 0xE4EEFAFF;

    // ---- controls ----
    public const uint ButtonFace = 0xFFA020FF;
    public const uint ButtonHover = 0xFFB848FF;
    public const uint ButtonPressed = 0xDE7E0EFF;
    public const uint ButtonDisabled = 0xBABEC4FF;
    public const uint ButtonDisabledHover = 0xCDD1D6FF;
    /// <summary>A soft highlight over a button's upper half.</summary>
    public const uint ButtonSheen = 0xFFFFFF28;
    // Deep enough for white captions to reach 4.5:1 under the sheen too.
    public const uint NavFace = 0x1A55A0FF;
    public const uint NavHover = 0x1B5AAAFF;
    public const uint NavPressed = 0x134280FF;
    /// <summary>The bottom bar's button of the screen on show.</summary>
    public const uint NavActive = ButtonFace;
    /// <summary>A quiet button: white with a frame.</summary>
    public const uint PlainFace = 0xFFFFFFFF;
    public const uint PlainHover = 0xEEF4FAFF;
    public const uint PlainPressed = 0xD6E0ECFF;
    public const uint PlainEdge = 0xB4C4D6FF;
    public const uint Bar = 0xFFFFFFFF;
    public const uint BarEdge = 0x1428461E;
    public const uint Track = 0xD6E0ECFF;
    public const uint TrackFill = 0x3480D6FF;
    public const uint ScrollThumb = 0x1F2A3759;
    /// <summary>A text box with the focus, and links.</summary>
    public const uint Focus = 0x2882D2FF;
    public const uint FieldFace = 0xF6F9FCFF;
    /// <summary>A refusal or an error.</summary>
    public const uint Refused = 0xC82828FF;

    // ---- the coin and its pop-ups ----
    public const uint CoinInk = 0x4A2A00FF;
    /// <summary>A tap's floating dollars: green rather than gold, so they stand out against the coin.</summary>
    public const uint PopupGreen = 0x3BD16FFF;
    public const uint PopupGold = 0xFFD23FFF;
    public const uint PopupOutline = 0x784600FF;

    // ---- the city's scenery, where its drawing is missing ----
    public const uint CitySky = 0xBFE7FFFF;
    public const uint CityHills = 0x9BD08AFF;
    public const uint CityGround = 0x6DB35AFF;
    public const uint SmallCityLot = 0xD9C9A8FF;
    public const uint MediumCityLot = 0xC9B99BFF;
    public const uint MapGround = 0x8CCB6EFF;

    /// <summary>The colour with its opacity replaced (0..255).</summary>
    public static uint WithAlpha(uint rgba, byte alpha) => (rgba & 0xFFFFFF00u) | alpha;
}
