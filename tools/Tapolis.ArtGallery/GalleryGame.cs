/*
 * Turns command line arguments into one run of a game that draws a single frame into image files
 * and quits. GalleryRun either hands over to IconGame or checks the expected names and starts
 * GalleryGame. The game sends each sheet through Render, which owns the render target and the
 * sprite batch around the drawing method it is given. Errors do not leave the game as exceptions:
 * they are kept in Failure, which GalleryRun reads after Run returns and turns into the exit code.
 */
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tapolis.Desktop.Art;
using RectangleF = System.Drawing.RectangleF;

namespace Tapolis.ArtGallery;

public static class GalleryRun
{
    /// <summary>
    /// Returns 0 when all went well, 1 when expected names are unknown to the art, and 2 when
    /// drawing failed, which outranks 1.
    /// </summary>
    public static int Run(string[] args)
    {
        var icons = Array.IndexOf(args, "--icons");
        // Without a folder after it, --icons is ignored and the gallery is drawn instead.
        if (icons >= 0 && icons + 1 < args.Length)
        {
            using var iconGame = new IconGame(Path.GetFullPath(args[icons + 1]));
            iconGame.Run();
            if (iconGame.Failure is null) return 0;
            Console.Error.WriteLine(iconGame.Failure);
            return 2;
        }

        var output = "gallery.png";
        var time = 1.3f;
        string[]? only = null;
        // Stops before the last argument because each option reads the one after it; an option at
        // the very end has no value and is skipped.
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--out") output = args[i + 1];
            if (args[i] == "--only") only = args[i + 1].Split(',');
            // The invariant culture makes "2.5" mean the same on every machine; text that is not a
            // number leaves the time as it was.
            if (args[i] == "--time" && float.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var t)) time = t;
        }

        var unknown = Expected.Names.Where(n => !CityArt.Knows(n)).ToList();
        foreach (var name in unknown) Console.Error.WriteLine($"unknown to the city art: {name}");

        using var game = new GalleryGame(Path.GetFullPath(output), time, only);
        game.Run();
        if (game.Failure is not null)
        {
            Console.Error.WriteLine(game.Failure);
            return 2;
        }
        return unknown.Count == 0 ? 0 : 1;
    }
}

/// <summary>Draws the sheets once into render targets, saves them as PNG files and quits.</summary>
internal sealed class GalleryGame : Game
{
    private const int Width = 1920;
    private const int Height = 1080;
    private const string FontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private readonly string _output;
    private readonly float _time;
    private SpriteBatch? _batch;
    private Painter? _painter;
    private SpriteFontBase? _font;
    private readonly string[]? _only;
    private bool _done;

    // With a filter, only the matching buildings are drawn, in bigger cells, for a closer look.
    public GalleryGame(string output, float time, string[]? only)
    {
        _only = only;
        _output = output;
        _time = time;
        // The window can stay small because the sheets are drawn into their own 1920 by 1080
        // targets.
        var graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 640,
            PreferredBackBufferHeight = 360,
        };
        graphics.ApplyChanges();
    }

    public string? Failure { get; private set; }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _painter = new Painter(GraphicsDevice, _batch);
        // Without the font file _font stays null and Label draws nothing, so the run still
        // succeeds.
        if (File.Exists(FontFile))
        {
            var fonts = new FontSystem();
            fonts.AddFont(File.ReadAllBytes(FontFile));
            _font = fonts.GetFont(15);
        }
        else Console.WriteLine($"no label font at {FontFile}; the sheets have no labels");
    }

    protected override void Draw(GameTime gameTime)
    {
        // The game loop may call Draw again before the exit takes effect; the flag keeps the
        // sheets from being written twice.
        if (_done) return;
        _done = true;
        try
        {
            var dir = Path.GetDirectoryName(_output) ?? ".";
            var stem = Path.GetFileNameWithoutExtension(_output);
            Directory.CreateDirectory(dir);
            Render(_output, DrawBuildings);
            if (_only is null)
            {
                Render(Path.Combine(dir, stem + "-street.png"), DrawStreet);
                Render(Path.Combine(dir, stem + "-scenery.png"), DrawScenery);
            }
        }
        catch (Exception e)
        {
            // Kept for GalleryRun to print, so that Exit below is still reached and the game ends.
            Failure = e.ToString();
        }
        Exit();
    }

    /// <summary>
    /// The drawing method runs between Begin and End, so it must only draw and leave the batch and
    /// target alone.
    /// </summary>
    private void Render(string path, Action<Painter> draw)
    {
        using var target = new RenderTarget2D(GraphicsDevice, Width, Height);
        GraphicsDevice.SetRenderTarget(target);
        GraphicsDevice.Clear(new Color(0x2A, 0x2F, 0x3A));
        _batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        draw(_painter!);
        _batch.End();
        // The target must be released before its pixels are read back for the PNG.
        GraphicsDevice.SetRenderTarget(null);
        using var file = File.Create(path);
        target.SaveAsPng(file, Width, Height);
        Console.WriteLine($"wrote {path}");
    }

    private void DrawBuildings(Painter p)
    {
        // The filter matches beginnings, case included: "Bank" picks each building whose name
        // starts with it.
        var names = _only is null
            ? CityArt.BuildingNames
            : CityArt.BuildingNames.Where(n => _only.Any(o => n.StartsWith(o, StringComparison.Ordinal))).ToList();
        // At least one column, so that a filter matching nothing does not divide by zero in the
        // next line.
        var cols = _only is null ? 12 : Math.Min(6, Math.Max(1, names.Count));
        // Rounds up: 25 names in 12 columns give (25 + 11) / 12 = 3 rows.
        var rows = (names.Count + cols - 1) / cols;
        var cw = Width / (float)cols;
        var ch = Height / (float)rows;
        for (var i = 0; i < names.Count; i++)
        {
            // Fills row by row: with 12 columns of 160 pixels, index 13 lands in column 1 of row
            // 1, at x = 160.
            var x = i % cols * cw;
            var y = i / cols * ch;
            p.Rect(x + 2, y + 2, cw - 4, ch - 4, new Color(0xE8, 0xF1, 0xF8));
            p.Rect(x + 2, y + ch - 24, cw - 4, 22, new Color(0x9C, 0xCC, 0x7A));
            var art = new RectangleF(x + 6, y + 6, cw - 12, ch - 30);
            // A refusal does not stop the sheet; the rest is drawn and saved, and the last refused
            // name is the one reported.
            if (!CityArt.Draw(p, names[i], art, _time)) Failure = $"CityArt.Draw refused {names[i]}";
            Label(names[i], x + cw / 2f, y + ch - 21);
        }
    }

    private void DrawStreet(Painter p)
    {
        // Painted from back to front, with bands that meet edge to edge: 640 + 36 = 676, 676 + 80
        // = 756, 756 + 36 = 792.
        CityArt.Draw(p, "Sky", new RectangleF(0, 0, Width, 640), _time);
        CityArt.Draw(p, "Ground", new RectangleF(0, 640, Width, 440), _time);
        CityArt.Draw(p, "Sidewalk1", new RectangleF(0, 640, Width, 36), _time);
        CityArt.Draw(p, "Road2", new RectangleF(0, 676, Width, 80), _time);
        CityArt.Draw(p, "Sidewalk1Down", new RectangleF(0, 756, Width, 36), _time);
        CityArt.Draw(p, "Road2u", new RectangleF(880, 792, 90, 288), _time);
        // The far side of the road: shops and offices, bottoms on the pavement.
        Row(p, 640, 470, 10,
            ["House1", "Shop3", "Bank3", "Bookstore2", "Comicbook2", "City3", "Software3", "Hospital3", "magazine3", "ArcadeStore", "Newspaper2"]);
        // The near side: homes, leisure and the car park.
        Row(p, 1075, 290, 4,
            ["House5", "RoadHouse1", "Swiming2", "Park51", "Parking2"], 0, 870);
        Row(p, 1075, 290, 4,
            ["Casino2", "Electronic3", "LawFirm2", "Park41"], 980, Width);
    }

    /// <summary>
    /// Lines objects up from left to right with their bottoms on ground, between from and to.
    /// </summary>
    private static void Row(Painter p, float ground, float height, float gap, string[] names, float from = 0, float to = Width)
    {
        // Each object gets a width from its drawing proportions at this height.
        var widths = names.Select(n => Aspect(n) * height).ToArray();
        // Shrinks the objects, never the gaps, and never enlarges. Four objects with gap 4 in a
        // span of 940 leave 920; widths adding up to 1150 would give a scale of 0.8.
        var scale = MathF.Min(1f, (to - from - gap * (names.Length + 1)) / widths.Sum());
        var x = from + gap;
        for (var i = 0; i < names.Length; i++)
        {
            var w = widths[i] * scale;
            // RoadHouse1 is drawn 40 high and at 0.3 of its width; the step to the next object
            // below must use the same factor.
            var rect = names[i] == "RoadHouse1"
                ? new RectangleF(x, ground - 40, w * 0.3f, 40)
                : new RectangleF(x, ground - height * scale, w, height * scale);
            CityArt.Draw(p, names[i], rect, 1.3f);
            x += (names[i] == "RoadHouse1" ? w * 0.3f : w) + gap;
        }
    }

    private static float Aspect(string name) => name switch
    {
        "RoadHouse1" => 1f,
        _ => CityArt.AspectOf(name),
    };

    private void DrawScenery(Painter p)
    {
        const float w = Width / 3f;
        const float h = Height / 3f;
        // Six names fill the upper two rows of a three by three grid; the bottom third is left for
        // the panels and coins.
        string[] names = ["Sky", "Ground", "CityMapBackdrop", "smallcity", "MediumCity", "NoCity"];
        for (var i = 0; i < names.Length; i++)
        {
            var x = i % 3 * w;
            var y = i / 3 * h;
            CityArt.Draw(p, names[i], new RectangleF(x + 4, y + 4, w - 8, h - 30), _time);
            Label(names[i], x + w / 2f, y + h - 23);
        }
        string[] panels = ["CityBuyMenu", "CityBuy", "CityButton", "UpgradeCityMedium", "CityHallmediummedium"];
        for (var i = 0; i < panels.Length; i++)
        {
            // The fifth panel starts at 20 + 4 * 190 = 780 and ends at 950, clear of the first
            // coin at 1000.
            var x = 20 + i * 190f;
            CityArt.Draw(p, panels[i], new RectangleF(x, 2 * h + 40, 170, 120), _time);
            Label(panels[i], x + 85, 2 * h + 170);
        }
        CityArt.DrawCoin(p, new RectangleF(1000, 2 * h + 10, 330, 330), false, 0.4f);
        CityArt.DrawCoin(p, new RectangleF(1350, 2 * h + 10, 330, 330), true, 0.4f);
        CityArt.DrawCoin(p, new RectangleF(1700, 2 * h + 100, 120, 120), false, 1.5f);
        CityArt.DrawCoin(p, new RectangleF(1830, 2 * h + 150, 60, 60), false, 2f);
        Label("coin / pressed", 1340, 2 * h + 336);
    }

    private void Label(string text, float cx, float y)
    {
        if (_font is null) return;
        // Measured first so that cx is the middle of the text: 60 pixels wide around 80 starts at
        // 50.
        var size = _font.MeasureString(text);
        _font.DrawText(_batch!, text, new Vector2(cx - size.X / 2f, y), Color.Black);
    }
}
