using System.Text.Json;
using SkiaSharp;
using static ArtGen.Gfx;

namespace ArtGen;

/// <summary>List, art and start pictures for every deck file, plus the client's built-in copies.</summary>
static class DeckArt
{
    // Emblem per deck id (the theme of each deck is in docs/content.md); a new deck without an entry gets a star.
    public static readonly Dictionary<int, string> EmblemOf = new()
    {
        [101] = "paw",
        [102] = "book",
        [103] = "crown",
        [104] = "rocket",
        [105] = "cupcake",
        [106] = "globe",
        [107] = "trophy",
        [108] = "notes",
        [109] = "clapper",
        [110] = "nametag",
        [111] = "brain",
        [112] = "gears",
        [113] = "piggy",
        [114] = "planet",
        [115] = "sword",
        [116] = "scales",
        [117] = "rosette",
        [118] = "palette",
        [119] = "anchor",
        [120] = "weather",
        [121] = "skyline",
        [122] = "orb",
        [123] = "bee",
        [124] = "mask",
        [201] = "face",
        [202] = "bulb",
        [203] = "mug",
        [204] = "wand",
        [205] = "ufo",
        [206] = "bone",
        [207] = "briefcase",
        [208] = "pencil",
        [209] = "palm",
        [210] = "letter",
        [211] = "plate",
        [212] = "shield",
        [213] = "basketball",
        [214] = "microphone",
        [215] = "pizza",
        [216] = "megaphone",
        [217] = "hourglass",
        [218] = "popcorn",
        [219] = "rings",
        [220] = "phone",
        [221] = "flask",
        [222] = "car",
        [223] = "cocktail",
        [224] = "devil",
    };

    // Decks whose list and art pictures ship inside the client, so both the built-in and the download path get used.
    static readonly HashSet<int> BuiltIn = [101, 102, 201, 202];

    record Deck(int Id, string Picture, string Main, string Sub, SKColor Colour);

    /// <summary>
    /// Draws the pictures of every deck file there is (a deck's pictures appear once its file does). By default it
    /// reads the shipped decks and writes the shipped pictures and the client's built-in copies; with
    /// <paramref name="deckFolder"/> and <paramref name="outFolder"/> it draws other deck files into another folder
    /// (a trial run that leaves the repository alone).
    /// </summary>
    public static void Generate(string root, string? deckFolder = null, string? outFolder = null)
    {
        LoadFonts(root);
        var trial = outFolder != null;
        var pictures = outFolder ?? Path.Combine(root, "src/Server/Content/pictures");
        var builtIn = Path.Combine(root, "src/Game/Resources/Fablo Rix/Sprites");
        foreach (var file in Directory.GetFiles(deckFolder ?? Path.Combine(root, "src/Server/Content/decks"), "*.json").Order())
        {
            var deck = Read(file);
            var emblem = EmblemOf.GetValueOrDefault(deck.Id, "star");
            Render(512, 512, deck, emblem, Path.Combine(pictures, "deck_list", deck.Picture + ".png"), List, calm: true);
            Render(720, 900, deck, emblem, Path.Combine(pictures, "deck_art", deck.Picture + ".png"), Art);
            Render(720, 400, deck, emblem, Path.Combine(pictures, "deck_start", deck.Picture + ".png"), Start);
            if (!EmblemOf.ContainsKey(deck.Id)) Console.WriteLine($"deck {deck.Id} has no emblem of its own: add one to DeckArt.EmblemOf");
            if (BuiltIn.Contains(deck.Id) && !trial)
            {
                File.Copy(Path.Combine(pictures, "deck_list", deck.Picture + ".png"),
                    Repo.Ensure(Path.Combine(builtIn, "deck_list", deck.Picture + ".png")), true);
                File.Copy(Path.Combine(pictures, "deck_art", deck.Picture + ".png"),
                    Repo.Ensure(Path.Combine(builtIn, "deck_art", deck.Picture + ".png")), true);
            }
            Console.WriteLine($"deck {deck.Id} {deck.Picture}: {emblem}{(BuiltIn.Contains(deck.Id) ? " (built in)" : "")}");
        }
    }

    static Deck Read(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var r = doc.RootElement;
        var title = r.GetProperty("title").GetString() ?? "";
        var parts = title.Replace("*1", "").Replace("*2", "").Split(';', 2);
        return new Deck(r.GetProperty("id").GetInt32(), r.GetProperty("picture").GetString()!,
            parts[0].Trim(), parts.Length > 1 ? parts[1].Trim() : "", Hex(r.GetProperty("backgroundColor").GetString()!));
    }

    static void Render(int w, int h, Deck deck, string emblem, string path, Action<SKCanvas, int, int, Deck, string> layout,
        bool calm = false)
    {
        using var surface = Surface(w, h);
        var c = surface.Canvas;
        Background(c, w, h, deck, calm);
        layout(c, w, h, deck, emblem);
        SavePng(surface, path);
    }

    // A calm background has fewer, fainter specks: drawn small, confetti turns into noise around the emblem.
    static void Background(SKCanvas c, int w, int h, Deck deck, bool calm)
    {
        var rect = new SKRect(0, 0, w, h);
        VerticalGradient(c, rect, Lighter(deck.Colour, 0.22f), Darker(deck.Colour, 0.35f));
        // Soft diagonal stripes and confetti give the flat gradient some life.
        using (var stripe = Fill(SKColors.White.WithAlpha(14)))
        {
            c.Save();
            c.RotateDegrees(-30, w / 2f, h / 2f);
            var span = Math.Max(w, h) * 1.6f;
            for (var x = -span; x < span; x += 90)
                c.DrawRect(new SKRect(w / 2f + x, h / 2f - span, w / 2f + x + 40, h / 2f + span), stripe);
            c.Restore();
        }
        var rng = new Random(deck.Id);
        var confetti = new[] { Hex("#FFC83D"), Hex("#FFFFFF"), Hex("#FF9EC4"), Hex("#4FE3B0") };
        for (var i = 0; i < (calm ? 12 : 26); i++)
        {
            var x = (float)rng.NextDouble() * w;
            var y = (float)rng.NextDouble() * h;
            var r = 3 + (float)rng.NextDouble() * 6;
            var colour = confetti[rng.Next(confetti.Length)];
            using var p = Fill(colour.WithAlpha((byte)(calm ? 30 + rng.Next(40) : 50 + rng.Next(70))));
            if (i % 3 == 0) c.DrawPath(Star(new SKPoint(x, y), r * 1.8f, r * 0.6f, 4, 0), p);
            else c.DrawCircle(x, y, r, p);
        }
        using var vignette = new SKPaint { IsAntialias = true };
        vignette.Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h * 0.42f), Math.Max(w, h) * 0.75f,
            [SKColors.Transparent, new SKColor(0, 0, 0, 70)], [0.55f, 1f], SKShaderTileMode.Clamp);
        c.DrawRect(rect, vignette);
    }

    static void Titles(SKCanvas c, Deck deck, float cx, float top, float maxWidth, float mainSize, float subSize,
        string[]? fixedLines = null)
    {
        var ink = Darker(deck.Colour, 0.65f);
        var size = mainSize;
        var lines = fixedLines ?? SplitTitle(deck.Main, Bold, size, maxWidth);
        foreach (var line in lines) size = Math.Min(size, FitSize(line, maxWidth, size, mainSize * 0.5f, Bold));
        var y = top + size * 0.85f;
        foreach (var line in lines)
        {
            TitleText(c, line, cx, y, Bold, size, SKColors.White, ink, size * 0.14f);
            y += size * 0.98f;
        }
        if (deck.Sub.Length == 0) return;
        var sub = FitSize(deck.Sub, maxWidth - subSize, subSize, subSize * 0.6f, Semi);
        var tw = Measure(deck.Sub, Semi, sub);
        var pill = new SKRect(cx - tw / 2 - sub * 0.7f, y - sub * 0.45f, cx + tw / 2 + sub * 0.7f, y + sub * 1.05f);
        using (var p = Fill(ink.WithAlpha(170))) c.DrawRoundRect(pill, pill.Height / 2, pill.Height / 2, p);
        using var font = new SKFont(Semi, sub) { Edging = SKFontEdging.Antialias, Subpixel = true };
        using var text = Fill(Hex("#FFE9A8"));
        c.DrawText(deck.Sub, cx, y + sub * 0.62f, SKTextAlign.Center, font, text);
    }

    // The list picture is drawn whole as a tile and, in narrow rows, as a small thumbnail that
    // shows only its emblem square; the game's thumbnail crop (DeckViews.ThumbCrop) matches these.
    const float IconLeft = 0.2f, IconTop = 0.03f, IconSide = 0.6f;

    static void List(SKCanvas c, int w, int h, Deck deck, string emblem)
    {
        var centre = new SKPoint(w * (IconLeft + IconSide / 2f), h * (IconTop + IconSide / 2f));
        Glow(c, centre, w * IconSide * 0.62f, SKColors.White.WithAlpha(80));
        // A thicker outline keeps the emblem's shape clear when drawn a fifth of its size.
        Emblems.Draw(c, emblem, centre, w * IconSide * 0.84f, deck.Colour, 0.05f);
        ListTitles(c, deck, w, h);
    }

    // Laid out from the bottom edge up: the sub line on its pill, the title above it, always on one
    // line so the emblem square stays the same in every deck. Sizes are chosen for a tile drawn at
    // about a third of the picture's size, where they come out near 40 and 20 units.
    static void ListTitles(SKCanvas c, Deck deck, int w, int h)
    {
        var ink = Darker(deck.Colour, 0.65f);
        var bottom = h - 16f;
        if (deck.Sub.Length > 0)
        {
            var sub = FitSize(deck.Sub, w - 24 - 2 * 0.6f * 40, 40, 34, Semi);
            var tw = Measure(deck.Sub, Semi, sub);
            var pill = new SKRect(w / 2f - tw / 2 - sub * 0.6f, bottom - sub * 1.4f, w / 2f + tw / 2 + sub * 0.6f, bottom);
            using (var p = Fill(ink.WithAlpha(205))) c.DrawRoundRect(pill, pill.Height / 2, pill.Height / 2, p);
            using var font = new SKFont(Semi, sub) { Edging = SKFontEdging.Antialias, Subpixel = true };
            using var text = Fill(Hex("#FFE9A8"));
            c.DrawText(deck.Sub, w / 2f, pill.MidY + sub * 0.36f, SKTextAlign.Center, font, text);
            bottom = pill.Top - 10f;
        }
        var size = FitSize(deck.Main, w - 36, 84, 48, Bold);
        // The baseline sits a descender's depth above the block below.
        TitleText(c, deck.Main, w / 2f, bottom - size * 0.2f, Bold, size, SKColors.White, ink, size * 0.14f);
    }

    // The sub line is sized for the opening card, which draws the art at under a third of its size.
    static void Art(SKCanvas c, int w, int h, Deck deck, string emblem)
    {
        var centre = new SKPoint(w / 2f, h * 0.35f);
        Glow(c, centre, w * 0.52f, SKColors.White.WithAlpha(70));
        Emblems.Draw(c, emblem, centre, w * 0.62f, deck.Colour);
        // One line while it still reads large, otherwise two; both leave room for the sub line's pill.
        var one = FitSize(deck.Main, w - 70, 110, 88, Bold);
        var lines = Measure(deck.Main, Bold, one) <= w - 70 ? [deck.Main] : SplitTitle(deck.Main, Bold, 96, w - 70);
        Titles(c, deck, w / 2f, lines.Length > 1 ? h * 0.6f : h * 0.67f, w - 70, lines.Length > 1 ? 96 : one, 58, lines);
    }

    static void Start(SKCanvas c, int w, int h, Deck deck, string emblem)
    {
        var centre = new SKPoint(w * 0.22f, h * 0.5f);
        Glow(c, centre, h * 0.50f, SKColors.White.WithAlpha(70));
        Emblems.Draw(c, emblem, centre, h * 0.62f, deck.Colour);
        var area = w * 0.52f;
        // One line when it still reads large, otherwise two.
        var one = FitSize(deck.Main, area, 84, 20, Bold);
        var lines = one >= 64 ? [deck.Main] : SplitTitle(deck.Main, Bold, 70, area);
        var size = lines.Length > 1 ? 70f : one;
        foreach (var line in lines) size = Math.Min(size, FitSize(line, area, size, size * 0.5f, Bold));
        var block = size * 0.98f * lines.Length + (deck.Sub.Length > 0 ? 30 * 1.5f : 0);
        Titles(c, deck, w * 0.71f, (h - block) / 2f - size * 0.1f, area, size, 30, lines);
    }
}
