/*
 * Builds the whole user interface as one tree of LayoutNode objects and does nothing with it after
 * that. The first read of Roots runs Build, which calls one method per top-level object; those
 * methods nest panels, labels and buttons through the small helpers at the end. Prices, levels,
 * names and map positions come from CityStages, UpgradeCatalogue, BuyAmount and CityMapLayout, so
 * the texts and the card grid follow the game's rules. Object names tie nodes to the code that
 * fills them, and several names are taken from constants on the Screens types, so a rename has to
 * be made on both sides. Many nodes begin hidden or with empty text and rely on other code to show
 * or fill them.
 */
using System.Globalization;
using Tapolis.Game.City;
using Tapolis.Game.Core;
using Tapolis.Game.Platform;
using Tapolis.Game.Screens;
using static Tapolis.Game.Design.ColorTokens;

namespace Tapolis.Game.Design;

/// <summary>
/// The designers' layout of the 1920×1080 canvas: the screens, panels, labels, buttons and building
/// objects, as data. Rectangles are relative to the parent. Later objects draw over earlier ones, so the
/// head-up strip, the bottom bar and the dialogs come after the screens.
/// </summary>
/// <remarks>
/// Scenery and buildings are drawn by object name. The scenery names are "smallcity" and "MediumCity"
/// (the two city stages), "CityMapBackdrop" (the ground under the full map), and "Big", "Medium",
/// "Small" (the city view's sky, hills and foreground); each also carries a plain colour to fall back on.
/// </remarks>
public static class SceneLayout
{
    /// <summary>
    /// Full-width screens, the bar and the dialogs use this, but most inner positions are plain
    /// numbers worked out for 1920, so changing it alone would not move them.
    /// </summary>
    public const float CanvasWidth = 1920f;
    /// <summary>
    /// Dialogs cover this full height, while screens stop at BarTop; the 110 units between the two
    /// belong to the bottom bar.
    /// </summary>
    public const float CanvasHeight = 1080f;

    /// <summary>The head-up strip across the top of every screen.</summary>
    public const float HudHeight = 90f;

    /// <summary>The screens end where the bottom bar begins.</summary>
    public const float BarTop = 970f;


    /// <summary>
    /// Static fields are initialised in the order they are written, so at this point TierLabels,
    /// KeyList and SmallNumbers are still null. Passing Build as a method to Lazy puts the work off
    /// until Roots is first read; calling Build() here directly would fail with a null reference.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<LayoutNode>> _roots = new(Build);

    /// <summary>The top-level objects, in drawing order. Built once, after every table below is ready.</summary>
    public static IReadOnlyList<LayoutNode> Roots => _roots.Value;

    /// <summary>
    /// The order of this array is the stacking order. Hud and BottomBar must stay after the
    /// screens, the dialogs after the bar so that their full-canvas dimming covers it, and the
    /// toast and banner last so that an open dialog cannot hide them.
    /// </summary>
    private static IReadOnlyList<LayoutNode> Build() => new[]
    {
        MainScreen(),
        UpgradeScreen(),
        CityMapScreen(),
        BuildingLevelScreen(),
        OptionsScreen(),
        TextScreen("Credits", "Credits", CreditsText, "CreditsClose", TextAlign.Auto),
        // A list reads from the left, item under item.
        TextScreen("Update", "What's new", UpdateNotesText, "UpdateClose", TextAlign.Left),
        Hud(),
        BottomBar(),
        CityBuyDialog(),
        CityHallDialog(),
        WelcomeBackDialog(),
        SaveImportDialog(),
        ToastStrip(),
        SaveProblemBanner(),
    };

    // ---- the tap screen, with the city view in the same place ----

    private static LayoutNode MainScreen() => Screen("Main", NoColor, shown: true, Backdrop.Outdoors,
        Container("Click", 0, 0, CanvasWidth, BarTop,
            new LayoutNode("CityBuy", 60, 120, 420, 64, LayoutStyle.Panel)
            {
                Color = Gold,
                Shown = false,
                Children = new[] { Label("CityBuyText", 0, 0, 420, 64, "Mayor of Tapolis", 30) },
            },
            new LayoutNode("TapButton", 710, 190, 500, 500, LayoutStyle.Coin) { Widget = Widget.Button, Text = "$", FontSize = 220 },
            Label("TapHint", 610, 710, 700, 50, "Tap the coin to earn dollars", 30, Muted),
            new LayoutNode("AfkCard", 60, 600, 520, 270, LayoutStyle.Panel)
            {
                Color = Card,
                Children = new[]
                {
                    Label("AfkMoneyPCaption", 30, 20, 460, 36, "While you are away", 26, Muted),
                    Label("AfkMoneyPText", 30, 60, 460, 110, "You earn: \n0 per afk min", 34),
                    Button("OfflineReportButton", 30, 186, 300, 64, "Last visit", 28),
                },
            },
            // The gold card is the sponsor's and always stays. ButtonAds is the ribbon on it that says a
            // bonus was just paid: the flow shows it with a reward and hides it at the next request, so a
            // break closed early leaves the card as it was.
            new LayoutNode("SponsorCard", 1330, 590, 540, 290, LayoutStyle.Panel)
            {
                Color = Gold,
                Children = new[] { Label("SponsorCardText", 20, 14, 500, 40, "Sponsor bonus", 28, Ink) },
            },
            Button("BtnReward", 1360, 660, 480, 190, "Get 3x dollars \n(max 2 per hour)", 34),
            new LayoutNode("ButtonAds", 1700, 552, 190, 48, LayoutStyle.Panel)
            {
                Color = Alert,
                Shown = false,
                PointerTarget = false,
                Children = new[] { Label("ButtonAdsText", 0, 0, 190, 48, "Dollars x3!", 24, White) },
            }),
        CityView());

    /// <summary>
    /// Sits inside Main after the Click container, so when shown it covers the tap screen. Names
    /// here differ by case alone: "SmallCity" is the container and "smallcity" the scenery within
    /// it, so any lookup by name must be case-sensitive. MediumCity2 comes after SmallCity and
    /// fills the same area. The sky, hills and ground bands overlap a little (hills end at 820,
    /// ground starts at 800), which leaves no gap between them.
    /// </summary>
    private static LayoutNode CityView() => new LayoutNode("City", 0, 0, CanvasWidth, BarTop, LayoutStyle.None)
    {
        Shown = false,
        Children = new[]
        {
            new LayoutNode("Big", 0, HudHeight, CanvasWidth, BarTop - HudHeight, LayoutStyle.Scenery) { Color = CitySky, Shown = false },
            new LayoutNode("Medium", 0, 560, CanvasWidth, 260, LayoutStyle.Scenery) { Color = CityHills, Shown = false },
            new LayoutNode("Small", 0, 800, CanvasWidth, BarTop - 800, LayoutStyle.Scenery) { Color = CityGround, Shown = false },
            Container("SmallCity", 0, 0, CanvasWidth, BarTop,
                new LayoutNode("smallcity", 160, 300, 1600, 560, LayoutStyle.Scenery) { Color = SmallCityLot, Shown = false },
                Panel("CitySmall", 560, 200, 800, 84, Card,
                    Label("CitySmallText", 20, 0, 760, 84, "Welcome to your small city! Every business you grow adds to it.", 26)),
                Panel("CityHallmediummedium", 1400, 200, 480, 300, Card,
                    Label("MediumCityOfferTitle", 24, 16, 432, 44, "A medium city", 32),
                    Label("MediumCityOfferText", 24, 64, 432, 80, $"{Capitalised(Words(RequiredCount))} businesses at level {RequiredLevel}\nand more than {Dollars(CityStages.DollarsAbove)} in hand", 24, Muted),
                    Button("GetMediumCityButton", 24, 152, 432, 64, "Get medium city", 28),
                    Button("CityHallButton", 24, 224, 432, 60, "Requirements", 26))),
            new LayoutNode("MediumCity2", 0, 0, CanvasWidth, BarTop, LayoutStyle.None)
            {
                Shown = false,
                Children = new[]
                {
                    new LayoutNode("MediumCity", 60, 220, 1800, 640, LayoutStyle.Scenery) { Color = MediumCityLot, Shown = false },
                    new LayoutNode("MediumCityUpgradeList", 1400, 200, 480, 220, LayoutStyle.Panel)
                    {
                        Color = Card,
                        Shown = false,
                        Children = new[]
                        {
                            Label("MediumCityUpgradeListTitle", 24, 16, 432, 44, "Medium city", 32),
                            Label("MediumCityUpgradeListText", 24, 66, 432, 130, $"{Capitalised(Words(RequiredCount))} thriving businesses.\nKeep buying: every tier\nadds to the skyline.", 24, Muted),
                        },
                    },
                },
            },
            // One slot, two tabs: the small city's until the medium city replaces it.
            Panel("CityTabs", 40, 110, 1010, 76, Card,
                Button("SmallCityTab", 10, 8, 230, 60, "Small city", 26),
                Button("UpgradeCityMedium", 10, 8, 230, 60, "Medium city", 26) with { Shown = false },
                Button("CityMapButton", 250, 8, 230, 60, "City map", 26),
                Button("CityLevelsButton", 490, 8, 260, 60, "Building levels", 26),
                Button("CityBackButton", 760, 8, 240, 60, "Back to tap", 26)),
        },
    };

    // ---- upgrades ----

    private const int CardColumns = 4;
    /// <summary>
    /// Four cards and three gaps fill the scroll list exactly: 4 × 445 + 3 × 20 = 1840. A change to
    /// the width, the gap or the column count has to keep that sum within 1840.
    /// </summary>
    private const float CardWidth = 445f;
    /// <summary>
    /// The foot strip sits 6 above the card's lower edge: it starts at 210 - 38 - 6 = 166 and ends
    /// at 204, so the caption has the space above 166.
    /// </summary>
    private const float CardHeight = 210f;

    /// <summary>The strip at the foot of each card that tells what the chosen amount would take.</summary>
    private const float CardFootHeight = 38f;
    /// <summary>
    /// Used both between columns and between rows, so one row of cards takes 210 + 20 = 230.
    /// </summary>
    private const float CardGap = 20f;
    /// <summary>
    /// Upgrades 1 to 4 are jobs and those from 5 on are businesses. The split depends on the
    /// catalogue keeping this numbering, and TierLabels likewise starts at 5.
    /// </summary>
    private const int Jobs = 4;

    /// <summary>
    /// Lays out two groups of cards, jobs and then businesses, in one scrolling list, with the
    /// title and the amount selectors fixed above it. Each card is named "btn" plus its upgrade
    /// number, which is how a card and its catalogue entry are matched.
    /// </summary>
    private static LayoutNode UpgradeScreen()
    {
        // Positions in this list count from the corner of UpgradeList, not of the screen: the
        // first card, at (0, 60), appears at (40, 240) on the canvas before any scrolling.
        var list = new List<LayoutNode>
        {
            Label("JobsHeader", 0, 0, 1840, 50, "Jobs: more dollars for every tap", 30, Muted),
        };
        // Comes to 60 + 210 + 20 = 290, which leaves room for exactly one row of jobs. If Jobs
        // grew past CardColumns, the second row of jobs would land on the businesses, so this sum
        // would need another row.
        var businessesTop = 60f + CardHeight + CardGap;
        // The heading is 50 high and its cards start 60 below its top, the same spacing as under
        // the jobs heading.
        list.Add(Label("BusinessesHeader", 0, businessesTop, 1840, 50, "City businesses: dollars every second, even while you are away", 30, Muted));
        // Upgrade numbers start at 1 and include Count itself, hence the <= test; a zero-based
        // loop would ask the catalogue for upgrade 0 and miss the last one.
        for (var n = 1; n <= UpgradeCatalogue.Count; n++)
        {
            // Gives the zero-based place within the card's own group, so businesses start again at
            // the first column: n = 4 gives 3, n = 5 gives 0 and n = 10 gives 5.
            var index = n <= Jobs ? n - 1 : n - 1 - Jobs;
            // Jobs start at 60, just under their heading, and businesses at 290 + 60 = 350.
            var top = n <= Jobs ? 60f : businessesTop + 60f;
            // The remainder picks the column. For n = 10, index 5 gives column 1 and x = 465.
            var x = index % CardColumns * (CardWidth + CardGap);
            // The division is between integers and happens first, so it drops the fraction and
            // yields the row. For n = 10, 5 / 4 is 1 and y = 350 + 230 = 580; with a float divisor
            // the cards would step down like stairs.
            var y = top + index / CardColumns * (CardHeight + CardGap);
            // The caption is the controller's to write; until it starts the card shows the business.
            list.Add(new LayoutNode("btn" + n, x, y, CardWidth, CardHeight, LayoutStyle.Card)
            {
                Widget = Widget.Button,
                Text = UpgradeCatalogue.Get(n).Name.Trim(),
                FontSize = 25,
                Accent = n <= Jobs ? CardJob : CardBusiness,
                Children = new[]
                {
                    Label(BuyAmount.CardTextName(n), 0, CardHeight - CardFootHeight - 6, CardWidth, CardFootHeight, "", 22, Muted),
                },
            });
        }
        // Each selector is 160 wide with a gap of 16. Four of them end at 1180 + 3 × 176 + 160 =
        // 1868; a fifth choice would run past the right edge of the canvas. The "with" replaces
        // the size 32 that NavButton sets.
        var selectors = BuyAmount.Choices.Select((amount, i) =>
            // Lit like the bottom bar's buttons: the chosen amount is the active one.
            NavButton(BuyAmount.SelectorName(amount), 1180 + i * 176, 108, 160, 62, amount == BuyAmount.Max ? "Max" : "×" + amount) with { FontSize = 28 });
        // The selector query is lazy and runs once, here, when ToArray collects the children. The
        // list is 780 high and ends at 960, 10 above the bar; cards beyond that height are reached
        // by scrolling, so new upgrades need no change to these numbers.
        return Screen("Upgrade", Paper, shown: false, Backdrop.Plain,
            new[]
            {
                Title("UpgradeTitle", 40, 104, 700, 70, "Upgrades"),
                Label("BuyAmountCaption", 880, 108, 280, 62, "Buy at a time", 26, Muted),
            }.Concat(selectors).Append(
            new LayoutNode("UpgradeList", 40, 180, 1840, BarTop - 190, LayoutStyle.Scroll) { Children = list }).ToArray());
    }

    // ---- the full city map ----

    private static LayoutNode CityMapScreen()
    {
        // Positions come from CityMapLayout and are relative to the backdrop, since the buildings
        // become its children. They start hidden and keep the order of Placed(), and because later
        // objects draw over earlier ones that order decides which building overlaps which.
        var buildings = CityMapLayout.Placed()
            .Select(p => new LayoutNode(p.Piece.Name, p.X, p.Y, p.Piece.Width, p.Piece.Height, LayoutStyle.Building) { Shown = false })
            .ToArray();
        // The hint card and the button are placed from the map's height, 2 below its lower edge.
        // The 48-high card ends at 90 + MapHeight + 50, so the map can be at most 830 high before
        // the card reaches the bottom bar at 970.
        return Screen("CityMap", NoColor, shown: false, Backdrop.Outdoors,
            new LayoutNode("CityMapBackdrop", 0, HudHeight, CityMapLayout.MapWidth, CityMapLayout.MapHeight, LayoutStyle.Scenery)
            {
                Color = MapGround,
                Children = buildings,
            },
            // On a card of its own: straight on the grass the caption could not be read.
            Panel("CityMapHintCard", 24, HudHeight + CityMapLayout.MapHeight + 2, 700, 48, Card,
                Label("CityMapHint", 20, 2, 660, 44, "Every business you grow builds up its own lot.", 26, Muted)),
            Button("MapLevelsButton", 1560, HudHeight + CityMapLayout.MapHeight + 2, 320, 46, "Building levels", 24));
    }

    // ---- the building-level map ----

    /// <summary>The tier labels in order, with the business each belongs to (telecommunications has none).</summary>
    public static readonly IReadOnlyList<(string Label, int Upgrade)> TierLabels = new[]
    {
        ("Text1", 5), ("Text2", 6), ("Text3", 7), ("Text4", 8), ("Text5", 9), ("Text6", 10), ("Text7", 11),
        ("Text8", 12), ("Text9", 14), ("Text10", 15), ("Text11", 16), ("Text12", 17), ("Text13", 18),
        ("Text14", 19), ("Text15", 20), ("Text16", 21), ("Text17", 22), ("Text18", 23), ("Text19", 24),
        ("Text20", 25), ("Text21", 26), ("Text22", 27),
    };

    /// <summary>
    /// Draws one cell per entry of TierLabels, four to a row. An entry supplies both the object
    /// name for the tier text and the upgrade whose name stands beside it.
    /// </summary>
    private static LayoutNode BuildingLevelScreen()
    {
        // Four columns take 4 × 440 + 3 × 13 = 1799, from x 60 to 1859. The 22 entries need six
        // rows, the last ending at 190 + 5 × 126 + 118 = 938. A seventh row would end at 1064,
        // under the bottom bar, so this grid holds 24 cells at most.
        const float cellW = 440f, cellH = 118f, gapX = 13f, gapY = 8f;
        var cells = new List<LayoutNode>
        {
            Title("BuildingMapLevelTitle", 60, 100, 1000, 70, "Building levels"),
            Button("BuildingMapLevelClose", 1660, 104, 220, 64, "Close", 28),
        };
        for (var i = 0; i < TierLabels.Count; i++)
        {
            // The upgrade number must come from the table and not from i: the labels run on
            // without a gap while the upgrades skip 13, so Text8 belongs to 12 but Text9 to 14.
            var (label, upgrade) = TierLabels[i];
            // The column is the remainder by four: Text9 has i = 8, so column 0 and x = 60.
            var x = 60f + i % 4 * (cellW + gapX);
            // The integer division gives the row: i = 8 is row 2, so y = 190 + 2 × 126 = 442.
            var y = 190f + i / 4 * (cellH + gapY);
            // One entry makes three names: "Text9Cell" for the panel, "Text9Name" for the business
            // and plain "Text9" for the tier. The name ends at 268 and the tier starts at 276, so
            // the two do not touch.
            cells.Add(Panel(label + "Cell", x, y, cellW, cellH, Card,
                Label(label + "Name", 18, 8, 250, cellH - 16, UpgradeCatalogue.Get(upgrade).Name.Trim(), 26),
                // The scene's text until the business reaches its first tier.
                new LayoutNode(label, 276, 6, 150, cellH - 12, LayoutStyle.Tier) { Widget = Widget.Label, Text = "Tier\n\nnone", FontSize = 24, Color = Ink, Placeholder = true }));
        }
        return Screen("BuildingMapLevel", Paper, shown: false, Backdrop.Plain, cells.ToArray());
    }

    // ---- options, credits, update notes ----

    private static LayoutNode OptionsScreen() => Screen("Options", Cool, shown: false, Backdrop.Plain,
        Title("OptionsTitle", 60, 100, 1000, 70, "Options"),
        Button(Screens.NewGameOption.ButtonName, 1460, 104, 400, 68, Screens.NewGameOption.Caption, 28),
        Panel("VolumeCard", 60, 190, 880, 290, Card,
            Label("VolumeTitle", 40, 20, 800, 50, "Sound", 34),
            Label("MusicLabel", 40, 100, 200, 50, "Music", 30),
            new LayoutNode("MusicVolumeSlider", 260, 105, 560, 40, LayoutStyle.Slider) { Widget = Widget.Slider },
            Label("EffectsLabel", 40, 190, 200, 50, "Effects", 30),
            new LayoutNode("EffectsVolumeSlider", 260, 195, 560, 40, LayoutStyle.Slider) { Widget = Widget.Slider }),
        Panel("sign2", 980, 190, 880, 290, Card,
            Label("AccountTitle", 40, 20, 480, 50, "Account", 34),
            Button("OnlineButton", 540, 14, 300, 62, "Online play", 26),
            Button("signInButton", 40, 86, 340, 76, "Sign in", 30),
            Label("authStatus", 400, 86, 440, 76, "Not signed in", 26, Muted),
            Button("leaderboardButton", 40, 186, 380, 76, "Leaderboard", 30),
            Button("achievementsButton", 460, 186, 380, 76, "Achievements", 30)),
        Panel("SaveCard", 60, 500, 1800, 150, Card,
            Button("SaveNowButton", 40, 20, 260, 70, "Save now", 28),
            Label("LastSavedText", 320, 20, 440, 70, "Not saved yet this session", 26, Muted),
            Button("ExportSaveButton", 780, 20, 300, 70, "Export save", 28),
            Button("PasteSaveButton", 1100, 20, 320, 70, "Paste a save", 28),
            Button("ImportFileButton", 1440, 20, 320, 70, "Import a file", 28),
            Label(Screens.SaveTransferPanel.MessageName, 40, 98, 1720, 44, "", 22, Muted)),
        Panel("PowerCard", 60, 670, 1800, 120, Card,
            Button("LowPowerButton", 40, 22, 760, 76, "Low power when in background: On", 28),
            Button("FullscreenButton", 820, 22, 440, 76, "Fullscreen: Off", 28),
            Button("ReduceMotionButton", 1280, 22, 480, 76, "Reduce motion: Off", 28)),
        Panel("AboutCard", 60, 810, 1800, 130, Card,
            Button("CreditsButton", 40, 25, 320, 80, "Credits", 30),
            Button("UpdateButton", 380, 25, 320, 80, "What's new", 30),
            Button("KeysButton", 720, 25, 320, 80, "Keys", 30),
            Button("StatisticsButton", 1060, 25, 320, 80, "Statistics", 30),
            Button("OptionsClose", 1400, 25, 360, 80, "Close", 30)),
        // Inside options, so that whatever closes options closes them too.
        StatisticsScreen(),
        KeysScreen());

    /// <summary>
    /// Names and values are two labels with the same top, height and font size, and match only line
    /// by line. Whatever fills the values must write one line per entry of Names, in the same
    /// order. The "Screens." prefix is needed because this method's own name would otherwise hide
    /// the type.
    /// </summary>
    private static LayoutNode StatisticsScreen() => Screen(Screens.StatisticsScreen.ScreenName, Cool, shown: false, Backdrop.Plain,
        Title("StatisticsTitle", 60, 100, 1200, 70, "Statistics"),
        Panel("StatisticsCard", 60, 190, 1800, 640, Card,
            Label("StatisticsNames", 60, 30, 800, 580, string.Join("\n", Screens.StatisticsScreen.Names), 36, Muted),
            Label(Screens.StatisticsScreen.ValuesName, 900, 30, 840, 580, "", 36)),
        Button("StatisticsClose", 1560, 850, 300, 80, "Back", 30));

    /// <summary>The keys, as the Keys screen lists them: what to press, and what it does.</summary>
    public static IReadOnlyList<(string Keys, string Does)> KeyList { get; } =
    [
        ("Space or Enter", "Tap the coin"),
        ("1 to 5", "The screens of the bottom bar"),
        ("Escape", "Close the top panel, or go back to the tap screen"),
        ("F11 or Alt+Enter", "Fullscreen on or off"),
        ("Ctrl+S", "Save now"),
        ("Ctrl+Q", "Save and quit"),
    ];

    /// <summary>
    /// Both columns are joined from the same list with the same blank line between entries, so each
    /// action stands level with its key. An entry long enough to wrap in one column would push the
    /// rest of that column out of step. The list is text only: adding an entry here binds no key.
    /// </summary>
    private static LayoutNode KeysScreen() => Screen("Keys", Cool, shown: false, Backdrop.Plain,
        Title("KeysTitle", 60, 100, 1200, 70, "Keys"),
        Panel("KeysCard", 60, 190, 1800, 640, Card,
            Label("KeysNames", 60, 30, 560, 580, string.Join("\n\n", KeyList.Select(k => k.Keys)), 30),
            Label("KeysActions", 640, 30, 1100, 580, string.Join("\n\n", KeyList.Select(k => k.Does)), 30, Muted)),
        Button("KeysClose", 1560, 850, 300, 80, "Back", 30));

    /// <summary>
    /// Builds the names of its parts from the screen's name, so "Credits" gives CreditsTitle,
    /// CreditsCard and CreditsText. The close button's name is passed in whole instead. The
    /// alignment is set on a copy of the label by "with", because Label has no parameter for it.
    /// </summary>
    private static LayoutNode TextScreen(string name, string title, string text, string close, TextAlign align) => Screen(name, Cool, shown: false, Backdrop.Plain,
        Title(name + "Title", 60, 100, 1200, 70, title),
        Panel(name + "Card", 60, 190, 1800, 640, Card,
            Label(name + "Text", 40, 30, 1720, 580, text, 30) with { Align = align }),
        Button(close, 1560, 850, 300, 80, "Back", 30));

    /// <summary>
    /// A property, so the text is put together when Build asks for it and does not depend on the
    /// order in which static fields are initialised.
    /// </summary>
    private static string CreditsText =>
        $"Tapolis {GameVersion.Text}\n\n" +
        "Game design, code and art: the Tapolis team\n" +
        "Music and sound effects: made in code by the game itself\n" +
        "Built with MonoGame and FontStashSharp; text set in Inter and Noto\n\n" +
        "Thank you for playing, and for building a city one tap at a time!";

    /// <summary>
    /// The line breaks and leading dashes are part of the text, as nothing here adds list
    /// formatting. The label is 580 high, so longer notes need checking against that.
    /// </summary>
    private const string UpdateNotesText =
        "The desktop city\n\n" +
        "- Tapolis now runs in a window of any size, with black bars keeping the view at 16:9.\n" +
        "- Upgrade cards grey out until you can afford them.\n" +
        "- The full city map shows every business on its own lot, growing tier by tier.\n" +
        "- Sign in with a local account to keep your best score on the leaderboard.\n" +
        "- Music and effects volumes are remembered between sessions.";

    // ---- always on top: head-up strip, bottom bar, dialogs ----

    private static LayoutNode Hud() => Panel("Hud", 16, 6, CanvasWidth - 32, HudHeight - 12, Card,
        Label("CoinsCaption", 24, 2, 300, 28, "Dollars", 22, Muted),
        Label("CoinsText", 24, 28, 700, 46, "0", 40),
        Label("coinsPerSecCaption", 760, 2, 300, 28, "per second", 22, Muted),
        Label("coinsPerSecText", 760, 28, 520, 46, "0", 40),
        Label("coinsPerClickCaption", 1320, 2, 300, 28, "per tap", 22, Muted),
        Label("coinsPerClickText", 1320, 28, 520, 46, "1.0", 40));

    /// <summary>
    /// Five slots share the bar. The two city buttons take the same slot, so whoever shows one must
    /// hide the other, or the later one, CityButton, covers the offer.
    /// </summary>
    private static LayoutNode BottomBar()
    {
        // A step is the button width plus a gap of 16. The fifth slot starts at 12 + 4 × 382 =
        // 1540 and ends at 1906, which leaves 14 at the right edge, so a sixth slot needs a
        // smaller width and step.
        const float w = 366f, h = 90f, step = 382f, top = 10f;
        // Children are placed from the bar's own corner, so their top of 10 is 980 on the canvas,
        // and the 90-high buttons leave 10 free below them.
        return new LayoutNode("BottomBar", 0, BarTop, CanvasWidth, CanvasHeight - BarTop, LayoutStyle.Bar)
        {
            Children = new[]
            {
                NavButton("NavTap", 12, top, w, h, "Tap"),
                NavButton("NavUpgrades", 12 + step, top, w, h, "Upgrades"),
                // One slot, two buttons: the offer before there is a city, the way in once there is one.
                NavButton("CityBuyOffer", 12 + 2 * step, top, w, h, "Buy a city"),
                NavButton("CityButton", 12 + 2 * step, top, w, h, "City") with { Shown = false },
                NavButton("NavMap", 12 + 3 * step, top, w, h, "Map"),
                NavButton("NavOptions", 12 + 4 * step, top, w, h, "Options"),
            },
        };
    }

    /// <summary>
    /// The price and the threshold are written from CityStages, so the offer cannot drift from
    /// those constants. They are two separate amounts: one is what the city costs, the other what
    /// must be exceeded in hand. CityBuyMissing starts empty and has its own line below the text.
    /// </summary>
    private static LayoutNode CityBuyDialog() => Dialog("CityBuyMenu", 610, 290, 700, 440,
        Title("CityBuyTitle", 40, 30, 620, 70, "Buy a small city"),
        Label("CityBuyMenuText", 40, 110, 620, 130, $"Found your own small city for {Dollars(CityStages.SmallCityPrice)}.\nYou need more than {Dollars(CityStages.DollarsAbove)} in hand.", 28, Muted),
        Label("CityBuyMissing", 40, 236, 620, 48, "", 28),
        Button("BuyCityButton", 40, 300, 360, 90, $"Buy for {Dollars(CityStages.SmallCityPrice)}", 30),
        Button("CityBuyMenuClose", 420, 300, 240, 90, "Not now", 30));

    /// <summary>
    /// Names, levels and marks are three labels sharing a top, a height and a font size, so they
    /// read as a table. Code that fills the last two must write one line per required upgrade, in
    /// rising order. The second argument of Range is a count and not an end: starting at 5 with a
    /// count of 3 gives 5, 6 and 7.
    /// </summary>
    private static LayoutNode CityHallDialog() => Dialog("CityHallMedium", 560, 130, 800, 800,
        Title("CityHallTitle", 40, 24, 720, 70, "Medium city requirements"),
        Label("CityHallNames", 40, 110, 420, 480, string.Join("\n", Enumerable.Range(CityStages.FirstRequiredUpgrade, RequiredCount).Select(n => UpgradeCatalogue.Get(n).Name.Trim())), 28),
        // The levels, then each against its goal on the same lines.
        Label("CityHallText", 470, 110, 90, 480, "", 28),
        Label("CityHallMarks", 570, 110, 200, 480, "", 28),
        Label("CityHallDollars", 40, 596, 720, 44, "", 26),
        Label("CityHallNote", 40, 642, 720, 40, $"Each needs level {RequiredLevel} or more.", 24, Muted),
        Button("CityHallClose", 250, 696, 300, 80, "Close", 30));

    /// <summary>
    /// The timetext node is written out in full because it needs the RichLabel widget, while the
    /// Label helper always makes a plain one.
    /// </summary>
    private static LayoutNode WelcomeBackDialog() => Dialog("AfkMoney", 560, 230, 800, 560,
        Title("AfkMoneyTitle", 40, 30, 720, 70, "Welcome back!"),
        new LayoutNode("timetext", 40, 120, 720, 120, LayoutStyle.Label) { Widget = Widget.RichLabel, Text = "Welcome to Tapolis!", FontSize = 30, Color = Ink },
        Label("CoinsAfk", 40, 260, 720, 120, "Dollars keep coming in while you are away.", 30),
        Button("AfkMoneyClose", 250, 430, 300, 90, "Continue", 32));

    /// <summary>
    /// The dialog, its source line and its summary take their names from SaveTransferPanel, so the
    /// layout and that panel share one spelling. Both lines start empty and have to be filled
    /// before the question makes sense to the player.
    /// </summary>
    private static LayoutNode SaveImportDialog() => Dialog(Screens.SaveTransferPanel.DialogName, 510, 250, 900, 480,
        Title("SaveImportTitle", 40, 30, 820, 70, "Import this save?"),
        Label(Screens.SaveTransferPanel.SourceName, 40, 110, 820, 50, "", 26, Muted),
        Label(Screens.SaveTransferPanel.SummaryName, 40, 170, 820, 110, "", 32),
        Label("SaveImportNote", 40, 280, 820, 50, "Your current save is kept as a backup.", 24, Muted),
        Button("SaveImportConfirm", 40, 360, 400, 90, "Replace my save", 30),
        Button("SaveImportCancel", 460, 360, 400, 90, "Keep mine", 30));

    // Confirmations float above everything, dialogs included, and never catch a press.
    // Over every screen and dialog, under the head-up strip's edge, and never in the way of a press.
    private static LayoutNode SaveProblemBanner() =>
        // Between the screens' titles on the left and their corner buttons on the right.
        new LayoutNode(Screens.SaveProblemBanner.ObjectName, 360, HudHeight + 8, 1060, 70, LayoutStyle.Panel)
        {
            Color = Alert,
            Shown = false,
            PointerTarget = false,
            Children = new[] { Label(Screens.SaveProblemBanner.ObjectName + "Text", 20, 0, 1020, 70, "", 26, White) },
        };

    /// <summary>
    /// Centred on the canvas, (1920 - 800) / 2 = 560, and ending at 946, which keeps it 24 clear of
    /// the bottom bar.
    /// </summary>
    private static LayoutNode ToastStrip() =>
        new LayoutNode("Toast", 560, 870, 800, 76, LayoutStyle.Panel)
        {
            Color = Ink,
            Shown = false,
            PointerTarget = false,
            Children = new[] { Label("ToastText", 20, 0, 760, 76, "", 28, White) },
        };

    // ---- texts from the rules they describe ----

    private const int RequiredCount = CityStages.LastRequiredUpgrade - CityStages.FirstRequiredUpgrade + 1;
    /// <summary>
    /// The rule is "above" a level and the texts say "at level" or "or more", so this is the first
    /// whole level that passes. The cast drops any fraction before 1 is added: a LevelAbove of 9 or
    /// of 9.5 both give 10.
    /// </summary>
    private const int RequiredLevel = (int)CityStages.LevelAbove + 1;

    /// <summary>
    /// Rounds to whole dollars and puts in no thousands separators, so 1500000 becomes "$1500000".
    /// The invariant culture keeps the text the same under every system language.
    /// </summary>
    private static string Dollars(double amount) => "$" + amount.ToString("0", CultureInfo.InvariantCulture);

    /// <summary>
    /// The position in the array is the number itself, so entries can be added only at the end and
    /// without a gap.
    /// </summary>
    private static readonly string[] SmallNumbers =
        ["zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten", "eleven", "twelve"];

    /// <summary>
    /// Words cover 0 to 12; anything else, negative numbers included, falls back to digits, so 12
    /// gives "twelve" and 13 gives "13".
    /// </summary>
    private static string Words(int n) => n >= 0 && n < SmallNumbers.Length ? SmallNumbers[n] : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The length test comes first because text[0] would throw on an empty string. Digits have no
    /// upper case, so "ten" becomes "Ten" while "13" stays as it is.
    /// </summary>
    private static string Capitalised(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..];

    // ---- building blocks ----

    // An outdoor screen has no colour of its own: its sky, clouds and hills are its backdrop.
    private const uint NoColor = 0;

    /// <summary>
    /// Every screen has the same rectangle, the full width down to BarTop. The head-up strip is
    /// drawn over its top 90 units, so titles and controls have to start below that.
    /// </summary>
    private static LayoutNode Screen(string name, uint color, bool shown, Backdrop backdrop, params LayoutNode[] children) =>
        new(name, 0, 0, CanvasWidth, BarTop, LayoutStyle.Screen) { Color = color, Shown = shown, Backdrop = backdrop, Children = children };

    /// <summary>
    /// Has no colour and serves to place and group its children, so that they can be shown, hidden
    /// or moved as one.
    /// </summary>
    private static LayoutNode Container(string name, float x, float y, float w, float h, params LayoutNode[] children) =>
        new(name, x, y, w, h, LayoutStyle.None) { Children = children };

    /// <summary>
    /// Children are placed from the panel's corner, so moving a panel takes its contents along
    /// without touching their numbers.
    /// </summary>
    private static LayoutNode Panel(string name, float x, float y, float w, float h, uint color, params LayoutNode[] children) =>
        new(name, x, y, w, h, LayoutStyle.Panel) { Color = color, Children = children };

    // A dialog dims everything under it, bottom bar included, and keeps presses from reaching it.
    private static LayoutNode Dialog(string name, float x, float y, float w, float h, params LayoutNode[] children) =>
        new(name, 0, 0, CanvasWidth, CanvasHeight, LayoutStyle.Screen)
        {
            Color = Dusk,
            Shown = false,
            Children = new[] { Panel(name + "Card", x, y, w, h, Card, children) },
        };

    /// <summary>
    /// Text is Ink unless a colour is given. An empty text is allowed and is used for labels that
    /// are filled in later.
    /// </summary>
    private static LayoutNode Label(string name, float x, float y, float w, float h, string text, float size, uint color = Ink) =>
        new(name, x, y, w, h, LayoutStyle.Label) { Widget = Widget.Label, Text = text, FontSize = size, Color = color };

    /// <summary>
    /// The size is fixed at 52 so that screen and dialog titles match; the callers give it a height
    /// of 70.
    /// </summary>
    private static LayoutNode Title(string name, float x, float y, float w, float h, string text) =>
        new(name, x, y, w, h, LayoutStyle.Title) { Widget = Widget.Label, Text = text, FontSize = 52, Color = Ink };

    /// <summary>
    /// Sets no colour, unlike the labels and panels; only the caption and its size are the caller's
    /// choice.
    /// </summary>
    private static LayoutNode Button(string name, float x, float y, float w, float h, string text, float size) =>
        new(name, x, y, w, h, LayoutStyle.Button) { Widget = Widget.Button, Text = text, FontSize = size };

    /// <summary>
    /// Fixes the size at 32 for the bottom bar. Callers that need another size or a hidden button
    /// change the result by "with", which makes a changed copy.
    /// </summary>
    private static LayoutNode NavButton(string name, float x, float y, float w, float h, string text) =>
        new(name, x, y, w, h, LayoutStyle.NavButton) { Widget = Widget.Button, Text = text, FontSize = 32 };
}
