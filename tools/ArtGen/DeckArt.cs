using System.Text.Json;
using SkiaSharp;
using static ArtGen.Gfx;

namespace ArtGen;

/// <summary>List, art and start pictures for every deck file, plus the client's built-in copies.</summary>
static class DeckArt
{
    // Emblem per deck id; a new deck without an entry gets a star.
    static readonly Dictionary<int, string> EmblemOf = new()
    {
        [101] = "paw", [102] = "book", [103] = "crown", [104] = "rocket",
        [105] = "cupcake", [106] = "globe",
        [201] = "face", [202] = "bulb", [203] = "mug", [204] = "wand", [205] = "ufo", [206] = "bone",
    };

    // Decks whose list and art pictures ship inside the client, so both the built-in and the download path get used.
    static readonly HashSet<int> BuiltIn = [101, 102, 201, 202];

    record Deck(int Id, string Picture, string Main, string Sub, SKColor Colour);

    public static void Generate(string root)
    {
        LoadFonts(root);
        var pictures = Path.Combine(root, "src/Server/Content/pictures");
        var builtIn = Path.Combine(root, "src/Game/Resources/Fablo Rix/Sprites");
        foreach (var file in Directory.GetFiles(Path.Combine(root, "src/Server/Content/decks"), "*.json").Order())
        {
            var deck = Read(file);
            var emblem = EmblemOf.GetValueOrDefault(deck.Id, "star");
            Render(512, 512, deck, emblem, Path.Combine(pictures, "deck_list", deck.Picture + ".png"), List);
            Render(720, 900, deck, emblem, Path.Combine(pictures, "deck_art", deck.Picture + ".png"), Art);
            Render(720, 400, deck, emblem, Path.Combine(pictures, "deck_start", deck.Picture + ".png"), Start);
            if (BuiltIn.Contains(deck.Id))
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

    static void Render(int w, int h, Deck deck, string emblem, string path, Action<SKCanvas, int, int, Deck, string> layout)
    {
        using var surface = Surface(w, h);
        var c = surface.Canvas;
        Background(c, w, h, deck);
        layout(c, w, h, deck, emblem);
        SavePng(surface, path);
    }

    static void Background(SKCanvas c, int w, int h, Deck deck)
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
        for (var i = 0; i < 26; i++)
        {
            var x = (float)rng.NextDouble() * w;
            var y = (float)rng.NextDouble() * h;
            var r = 3 + (float)rng.NextDouble() * 6;
            using var p = Fill(confetti[rng.Next(confetti.Length)].WithAlpha((byte)(50 + rng.Next(70))));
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

    static void List(SKCanvas c, int w, int h, Deck deck, string emblem)
    {
        var lines = SplitTitle(deck.Main, Bold, 76, w - 50);
        var two = lines.Length > 1;
        // A two-line title needs more room, so the emblem moves up and shrinks a little.
        var centre = new SKPoint(w / 2f, h * (two ? 0.31f : 0.37f));
        Glow(c, centre, w * 0.42f, SKColors.White.WithAlpha(70));
        Emblems.Draw(c, emblem, centre, w * (two ? 0.44f : 0.50f), deck.Colour);
        Titles(c, deck, w / 2f, two ? h * 0.55f : h * 0.66f, w - 50, two ? 62 : 76, 30);
    }

    static void Art(SKCanvas c, int w, int h, Deck deck, string emblem)
    {
        var centre = new SKPoint(w / 2f, h * 0.35f);
        Glow(c, centre, w * 0.52f, SKColors.White.WithAlpha(70));
        Emblems.Draw(c, emblem, centre, w * 0.62f, deck.Colour);
        var lines = SplitTitle(deck.Main, Bold, 110, w - 70);
        Titles(c, deck, w / 2f, lines.Length > 1 ? h * 0.62f : h * 0.67f, w - 70, lines.Length > 1 ? 96 : 110, 42);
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
