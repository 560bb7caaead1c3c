using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Metrics of one TrueType face (advances, ascent, descent), read from the file so that the
/// headless host and the window lay text out the same way. Sizes are in em (multiply by font size).
/// </summary>
public sealed class FontFace
{
    private readonly Dictionary<int, int> _glyphOf;
    /// <summary>
    /// Raw widths in font units, indexed by glyph number; AdvanceOfGlyph divides them by
    /// _unitsPerEm on request.
    /// </summary>
    private readonly ushort[] _advances;
    private readonly float _unitsPerEm;
    private readonly float _fallbackAdvance;

    private FontFace(string name, string? path, Dictionary<int, int> glyphOf, ushort[] advances, float unitsPerEm,
        float ascent, float descent, float lineGap)
    {
        Name = name;
        Path = path;
        _glyphOf = glyphOf;
        _advances = advances;
        _unitsPerEm = unitsPerEm;
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        // Must stay last: AdvanceOfGlyph reads _advances and _unitsPerEm, which have to be
        // assigned by then.
        _fallbackAdvance = glyphOf.ContainsKey('?') ? AdvanceOfGlyph(glyphOf['?']) : 0.55f;
    }

    public string Name { get; }

    /// <summary>The TTF file; null for the built-in fallback face.</summary>
    public string? Path { get; }

    public float Ascent { get; }

    /// <summary>Below the baseline, as a negative number.</summary>
    public float Descent { get; }

    /// <summary>
    /// Extra space between lines in em; the fallback face gets 0.95 + 0.25 + 0.1 = 1.3 em per line.
    /// </summary>
    public float LineGap { get; }

    /// <summary>Baseline-to-baseline distance in em.</summary>
    public float LineHeight => Ascent - Descent + LineGap;

    public bool IsFallback => Path == null;

    /// <summary>Codepoints the face has glyphs for.</summary>
    public IEnumerable<int> Codepoints => _glyphOf.Keys;

    /// <summary>
    /// Emoji.TryMatch uses this to decide whether a plain symbol stays a letter; the fallback face
    /// has an empty map, so it answers false.
    /// </summary>
    public bool HasGlyph(int codepoint) => _glyphOf.ContainsKey(codepoint);

    /// <summary>
    /// Faces that draw the letters this one lacks (Arabic, Hebrew), tried in order. Set once by
    /// <see cref="Fonts"/>; a supplement has none of its own.
    /// </summary>
    public IReadOnlyList<FontFace> Supplements { get; internal set; } = Array.Empty<FontFace>();

    /// <summary><see cref="For"/> and that face's <see cref="Advance"/> in one look-up (text is measured often).</summary>
    internal FontFace For(int codepoint, out float advance)
    {
        if (!IsFallback && _glyphOf.TryGetValue(codepoint, out var g))
        {
            advance = AdvanceOfGlyph(g);
            return this;
        }
        var from = For(codepoint);
        advance = from.Advance(codepoint);
        return from;
    }

    /// <summary>Whether this face only fills in letters for others (baked with its own scripts only).</summary>
    public bool IsSupplement { get; internal set; }

    /// <summary>The face that draws a character: this one when it has the glyph, else the first supplement that does, else this one ('?').</summary>
    public FontFace For(int codepoint)
    {
        if (IsFallback || _glyphOf.ContainsKey(codepoint)) return this;
        foreach (var s in Supplements)
            if (s.HasGlyph(codepoint)) return s;
        return this;
    }

    /// <summary>The face's glyph number of a character; 0 (the missing-glyph box) when it has none.</summary>
    public int GlyphIndex(int codepoint) => _glyphOf.TryGetValue(codepoint, out var g) ? g : 0;

    /// <summary>Advance of a character in em; a missing glyph advances like '?', which is drawn in its place.</summary>
    public float Advance(int codepoint)
    {
        if (IsFallback) return codepoint == ' ' ? 0.3f : 0.55f;
        return _glyphOf.TryGetValue(codepoint, out var g) ? AdvanceOfGlyph(g) : _fallbackAdvance;
    }

    private float AdvanceOfGlyph(int glyph)
    {
        if (_advances.Length == 0) return 0.55f;
        // A font may list fewer widths than glyphs, and the last one then serves the rest: with 3
        // entries, glyph 10 uses entry 2.
        return _advances[Math.Min(glyph, _advances.Length - 1)] / _unitsPerEm;
    }

    /// <summary>Metrics for text when no font file could be read: every letter 0.55 em wide.</summary>
    public static FontFace CreateFallback(string name) =>
        new(name, null, new Dictionary<int, int>(), Array.Empty<ushort>(), 1000, 0.95f, -0.25f, 0.1f);

    /// <summary>Reads a TTF/OTF file; throws <see cref="InvalidDataException"/> when it is not one.</summary>
    public static FontFace Load(string name, string path)
    {
        var data = File.ReadAllBytes(path);
        try
        {
            return Parse(name, path, data);
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException or ArgumentException)
        {
            // Slicing past the end of a damaged file lands here and becomes the one exception type
            // Fonts.Get expects; errors from reading the file pass through unchanged.
            throw new InvalidDataException($"'{path}' is not a readable TrueType font.", ex);
        }
    }

    private static FontFace Parse(string name, string path, byte[] d)
    {
        var span = d.AsSpan();
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        var tables = new Dictionary<string, (int Offset, int Length)>();
        for (var i = 0; i < numTables; i++)
        {
            // The directory starts at byte 12 with 16 bytes per table: tag at 0, offset at 8,
            // length at 12. Offsets count from the start of the file.
            var rec = span.Slice(12 + i * 16, 16);
            var tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
            tables[tag] = ((int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]));
        }
        foreach (var need in new[] { "head", "hhea", "hmtx", "cmap" })
            if (!tables.ContainsKey(need)) throw new InvalidDataException($"'{path}' has no '{need}' table.");

        var head = span[tables["head"].Offset..];
        float upm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        var hhea = span[tables["hhea"].Offset..];
        float ascent = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        float descent = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        float lineGap = BinaryPrimitives.ReadInt16BigEndian(hhea[8..]);
        int numH = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        var hmtx = span[tables["hmtx"].Offset..];
        var advances = new ushort[numH];
        // Each record is 4 bytes, the width and then a side bearing that is skipped.
        for (var i = 0; i < numH; i++) advances[i] = BinaryPrimitives.ReadUInt16BigEndian(hmtx[(i * 4)..]);

        var cmap = span[tables["cmap"].Offset..];
        int n = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        int best = -1, bestScore = -1;
        for (var i = 0; i < n; i++)
        {
            var rec = cmap.Slice(4 + i * 8, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap[offset..]);
            // Prefers a format 12 map, which reaches beyond U+FFFF, over format 4. Unsupported
            // maps score -1 and can't beat the starting -1; on a tie the first one stays.
            var score = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (score > bestScore) { bestScore = score; best = offset; }
        }
        if (best < 0) throw new InvalidDataException($"'{path}' has no Unicode character map.");
        var map = new Dictionary<int, int>();
        var sub = cmap[best..];
        int fmt = BinaryPrimitives.ReadUInt16BigEndian(sub);
        if (fmt == 4)
        {
            int segX2 = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]);
            int segs = segX2 / 2;
            // Four parallel arrays follow the 14-byte header, with 2 padding bytes after the
            // first. For two segments (segX2 = 4) they start at 14, 20, 24 and 28.
            int endO = 14, startO = 16 + segX2, deltaO = 16 + 2 * segX2, rangeO = 16 + 3 * segX2;
            for (var s = 0; s < segs; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(sub[(endO + s * 2)..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(sub[(startO + s * 2)..]);
                int delta = BinaryPrimitives.ReadInt16BigEndian(sub[(deltaO + s * 2)..]);
                int range = BinaryPrimitives.ReadUInt16BigEndian(sub[(rangeO + s * 2)..]);
                // The closing segment starts at 0xFFFF and maps no real character.
                if (start == 0xFFFF) continue;
                for (var c = start; c <= end; c++)
                {
                    int g;
                    // The sum wraps at 16 bits: character 65 with delta -29 gives glyph 36.
                    if (range == 0) g = (c + delta) & 0xFFFF;
                    else
                    {
                        // The range value is a byte distance from its own place in the array. With
                        // rangeO = 28, s = 1, range = 2 and the fourth character, that is 28 + 2 +
                        // 2 + 6 = 38.
                        var at = rangeO + s * 2 + range + (c - start) * 2;
                        g = BinaryPrimitives.ReadUInt16BigEndian(sub[at..]);
                        if (g != 0) g = (g + delta) & 0xFFFF;
                    }
                    // Glyph 0 means missing, so it is left out and HasGlyph stays false for that
                    // character.
                    if (g != 0) map[c] = g;
                }
            }
        }
        else
        {
            var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
            for (var i = 0; i < groups; i++)
            {
                var g0 = sub.Slice(16 + i * 12, 12);
                var start = (int)BinaryPrimitives.ReadUInt32BigEndian(g0);
                var end = (int)BinaryPrimitives.ReadUInt32BigEndian(g0[4..]);
                var glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(g0[8..]);
                // Glyph numbers run along with the characters: start 100, end 102, glyph 7 gives
                // 7, 8, 9. The upper bound stops a damaged group at the end of Unicode.
                for (var c = start; c <= end && c < 0x110000; c++) map[c] = glyph + (c - start);
            }
        }
        return new FontFace(name, path, map, advances, upm, ascent / upm, descent / upm, lineGap / upm);
    }
}
