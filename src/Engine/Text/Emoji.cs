namespace Engine;

/// <summary>
/// The colour emoji shown inside text: one atlas of pictures (Emoji/emoji.png beside the
/// program) and its index (Emoji/emoji.txt: per cell, the code point sequences that show it).
/// Text layout measures an emoji as one wide letter and both hosts draw its cell in place.
/// Loaded on first use; without the files every emoji falls back to the font's glyphs.
/// </summary>
public static class Emoji
{
    /// <summary>Width of an emoji in em, spacing included.</summary>
    public const float Advance = 1.18f;

    /// <summary>Side of the drawn picture in em.</summary>
    public const float Size = 1.08f;

    /// <summary>How far the picture's bottom sits below the baseline, in em.</summary>
    public const float Drop = 0.14f;

    private const int SkinToneFirst = 0x1F3FB, SkinToneLast = 0x1F3FF;
    private const char VariationSelector = '\uFE0F';

    private static readonly object Gate = new();
    private static Dictionary<string, int>? _cells;
    private static int _cellPixels, _columns, _longest;
    private static Texture? _atlas;
    private static bool _atlasTried;

    /// <summary>The folder holding emoji.png and emoji.txt (beside the program unless changed).</summary>
    public static string Folder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Emoji");

    /// <summary>Cells in the index (0 when it could not be read).</summary>
    public static int Count
    {
        get
        {
            EnsureIndex();
            return _cells!.Count;
        }
    }

    /// <summary>
    /// Whether an emoji starts at <paramref name="index"/>: its cell and how many chars it takes
    /// (a skin tone or selector after it included). A plain symbol that the face itself draws
    /// (©, ★) stays a letter unless the emoji selector asks for the picture.
    /// </summary>
    public static bool TryMatch(string text, int index, FontFace? face, out int length, out int cell)
    {
        length = 0;
        cell = -1;
        var c = text[index];
        if (!MayStart(c)) return false;
        EnsureIndex();
        var cells = _cells!;
        if (cells.Count == 0) return false;
        for (var n = Math.Min(_longest, text.Length - index); n >= 1; n--)
        {
            if (n == 1 && char.IsHighSurrogate(c)) continue;
            if (!cells.TryGetValue(text.Substring(index, n), out var found)) continue;
            var single = n == 1 || (n == 2 && char.IsHighSurrogate(c));
            var selected = index + n < text.Length && text[index + n] == VariationSelector;
            if (single && !char.IsHighSurrogate(c) && !selected && (face == null || face.HasGlyph(c))) return false;
            length = n;
            cell = found;
            // A skin tone the atlas has no picture for shows the emoji in its plain colour.
            if (index + length + 1 < text.Length && char.IsSurrogatePair(text[index + length], text[index + length + 1]))
            {
                var cp = char.ConvertToUtf32(text[index + length], text[index + length + 1]);
                if (cp is >= SkinToneFirst and <= SkinToneLast) length += 2;
            }
            if (index + length < text.Length && text[index + length] == VariationSelector) length++;
            return true;
        }
        return false;
    }

    /// <summary>The atlas picture, or null when it is missing.</summary>
    public static Texture? Atlas
    {
        get
        {
            lock (Gate)
            {
                if (_atlasTried) return _atlas;
                _atlasTried = true;
                var path = Path.Combine(Folder, "emoji.png");
                try
                {
                    // Shared by every host in the process: pixels let go by a window are read
                    // again from the file, on whichever thread asks, never from that window's GPU.
                    _atlas = new Texture("emoji", PictureDecoder.Decode(File.ReadAllBytes(path)))
                    {
                        Reload = () => PictureDecoder.Decode(File.ReadAllBytes(path)),
                    };
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
                {
                    Log.Error($"The emoji pictures could not be read from '{path}': {ex.Message}");
                }
                return _atlas;
            }
        }
    }

    /// <summary>A cell's rectangle in atlas pixels (x, y from the top-left).</summary>
    public static Rect CellRect(int cell)
    {
        EnsureIndex();
        return new Rect(cell % _columns * _cellPixels, cell / _columns * _cellPixels, _cellPixels, _cellPixels);
    }

    // Emoji start with a surrogate pair, or with one of a few BMP symbols and keycap letters.
    private static bool MayStart(char c) =>
        char.IsHighSurrogate(c) || c is >= '\u2000' and <= '\u33FF' || c is '#' or '*' or >= '0' and <= '9' || c is '\u00A9' or '\u00AE';

    private static void EnsureIndex()
    {
        if (_cells != null) return;
        lock (Gate)
        {
            if (_cells != null) return;
            var cells = new Dictionary<string, int>(StringComparer.Ordinal);
            var path = Path.Combine(Folder, "emoji.txt");
            try
            {
                var cell = 0;
                foreach (var line in File.ReadLines(path))
                {
                    if (line.StartsWith('#'))
                    {
                        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                        for (var i = 1; i + 1 < parts.Length; i += 2)
                        {
                            if (parts[i] == "cell") _cellPixels = int.Parse(parts[i + 1]);
                            else if (parts[i] == "columns") _columns = int.Parse(parts[i + 1]);
                        }
                        continue;
                    }
                    foreach (var seq in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    {
                        var text = string.Concat(seq.Split('-').Select(h => char.ConvertFromUtf32(Convert.ToInt32(h, 16))));
                        cells.TryAdd(text, cell);
                        _longest = Math.Max(_longest, text.Length);
                    }
                    cell++;
                }
                if (_cellPixels <= 0 || _columns <= 0) throw new FormatException("the index names no cell size");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or ArgumentException or OverflowException)
            {
                Log.Error($"The emoji index could not be read from '{path}': {ex.Message}");
                cells.Clear();
            }
            _cells = cells;
        }
    }
}
