/*
 * Reads glyph shapes straight from the font file's bytes and keeps the results at two levels: one
 * instance per font path, and one polygon list per glyph. For loads a face through Load, then
 * Contours calls Read, which finds the glyph's bytes with Range and hands them to ReadSimple or
 * ReadComposite. A composite calls Read again for its parts with a combined transform, so the
 * parts land in the same output list. Flatten and Curve turn each contour's points into line
 * segments. Damaged data surfaces as range exceptions, caught in Load for the file and in Contours
 * for a single glyph.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Numerics;

namespace Engine;

/// <summary>
/// The outlines of a TrueType face's glyphs ('glyf' and 'loca'), flattened into closed polygons
/// in em units (y up from the baseline), so the software renderer can draw text as the window
/// does. Composite glyphs (accented letters) are resolved; a face without outlines gives none.
/// </summary>
public sealed class GlyphOutlines
{
    /// <summary>
    /// Straight segments per quadratic curve; more gives smoother letters but longer polygons.
    /// </summary>
    private const int CurveSteps = 8;
    /// <summary>
    /// Ends the recursion when composite glyphs refer to each other in a loop.
    /// </summary>
    private const int MaxCompositeDepth = 8;

    /// <summary>
    /// Keyed by file path. A null result is stored too, so an unreadable font isn't opened again on
    /// later calls.
    /// </summary>
    private static readonly ConcurrentDictionary<string, GlyphOutlines?> Faces = new(StringComparer.Ordinal);

    private readonly byte[] _data;
    /// <summary>
    /// Like _loca, an absolute byte position in _data, not relative to another table.
    /// </summary>
    private readonly int _glyf;
    private readonly int _glyfLength;
    private readonly int _loca;
    private readonly bool _longLoca;
    private readonly int _numGlyphs;
    private readonly float _unitsPerEm;
    /// <summary>
    /// Finished polygons by glyph number. Callers share these lists and arrays, so they must not
    /// alter them.
    /// </summary>
    private readonly ConcurrentDictionary<int, IReadOnlyList<Vector2[]>> _glyphs = new();

    private GlyphOutlines(byte[] data, int glyf, int glyfLength, int loca, bool longLoca, int numGlyphs, float unitsPerEm)
    {
        _data = data;
        _glyf = glyf;
        _glyfLength = glyfLength;
        _loca = loca;
        _longLoca = longLoca;
        _numGlyphs = numGlyphs;
        _unitsPerEm = unitsPerEm;
    }

    /// <summary>The outlines of a face (read once per font file); null when it has none to read.</summary>
    public static GlyphOutlines? For(FontFace face)
    {
        if (face.Path == null) return null;
        return Faces.GetOrAdd(face.Path, Load);
    }

    private static GlyphOutlines? Load(string path)
    {
        try
        {
            var d = File.ReadAllBytes(path);
            var span = d.AsSpan();
            int numTables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
            var tables = new Dictionary<string, (int Offset, int Length)>();
            for (var i = 0; i < numTables; i++)
            {
                var rec = span.Slice(12 + i * 16, 16);
                tables[System.Text.Encoding.ASCII.GetString(rec[..4])] =
                    ((int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]));
            }
            if (!tables.TryGetValue("glyf", out var glyf) || !tables.TryGetValue("loca", out var loca) ||
                !tables.TryGetValue("head", out var head) || !tables.TryGetValue("maxp", out var maxp))
            {
                Log.Error($"Font '{path}' has no TrueType outlines; headless captures leave its text out.");
                return null;
            }
            float upm = BinaryPrimitives.ReadUInt16BigEndian(span[(head.Offset + 18)..]);
            // Tells whether glyph offsets are stored as 4-byte values or as halved 2-byte values;
            // Range depends on it.
            var longLoca = BinaryPrimitives.ReadInt16BigEndian(span[(head.Offset + 50)..]) != 0;
            int numGlyphs = BinaryPrimitives.ReadUInt16BigEndian(span[(maxp.Offset + 4)..]);
            // A zero em size would make the scale in Contours a division by zero, so 1000 is used
            // instead.
            return new GlyphOutlines(d, glyf.Offset, glyf.Length, loca.Offset, longLoca, numGlyphs, upm <= 0 ? 1000 : upm);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            Log.Error($"Font outlines of '{path}' could not be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>The closed polygons of a glyph in em units; empty for a blank or unreadable glyph.</summary>
    public IReadOnlyList<Vector2[]> Contours(int glyph) => _glyphs.GetOrAdd(glyph, g =>
    {
        var list = new List<Vector2[]>();
        try
        {
            // The starting transform scales font units to em, so the points come out scaled even
            // through nested composites.
            Read(g, Matrix3x2.CreateScale(1f / _unitsPerEm), list, 0);
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            // Drops contours added before the failure, so a damaged glyph is blank rather than
            // half drawn. The empty list is kept like any other result.
            list.Clear();
        }
        return list;
    });

    private (int Start, int End) Range(int glyph)
    {
        // The offset table has one entry more than there are glyphs, which lets the last glyph
        // read its end from the next entry.
        if (glyph < 0 || glyph >= _numGlyphs) return (0, 0);
        var span = _data.AsSpan();
        int a, b;
        if (_longLoca)
        {
            a = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(_loca + glyph * 4)..]);
            b = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(_loca + glyph * 4 + 4)..]);
        }
        else
        {
            // Short offsets are stored halved: 50 and 80 mean bytes 100 to 160.
            a = BinaryPrimitives.ReadUInt16BigEndian(span[(_loca + glyph * 2)..]) * 2;
            b = BinaryPrimitives.ReadUInt16BigEndian(span[(_loca + glyph * 2 + 2)..]) * 2;
        }
        // Equal offsets mark a blank glyph such as a space; a range beyond the table is treated as
        // blank as well.
        if (b <= a || b > _glyfLength) return (0, 0);
        return (_glyf + a, _glyf + b);
    }

    private void Read(int glyph, Matrix3x2 transform, List<Vector2[]> output, int depth)
    {
        var (start, end) = Range(glyph);
        if (end <= start) return;
        // Cut to this glyph's bytes, so a read past its end throws instead of picking up the next
        // glyph.
        var s = _data.AsSpan(start, end - start);
        // A negative count marks a composite glyph.
        int contours = BinaryPrimitives.ReadInt16BigEndian(s);
        if (contours >= 0) ReadSimple(s, contours, transform, output);
        else if (depth < MaxCompositeDepth) ReadComposite(s, transform, output, depth);
    }

    private static void ReadSimple(ReadOnlySpan<byte> s, int contours, Matrix3x2 transform, List<Vector2[]> output)
    {
        // Skips the 10-byte header: the contour count and four bounding box values.
        var p = 10;
        var ends = new int[contours];
        for (var i = 0; i < contours; i++, p += 2) ends[i] = BinaryPrimitives.ReadUInt16BigEndian(s[p..]);
        // Must come before ends[^1], which would throw on an empty array.
        if (contours == 0) return;
        int instructions = BinaryPrimitives.ReadUInt16BigEndian(s[p..]);
        p += 2 + instructions;
        // Each entry is the index of a contour's last point: ends of 3 and 7 mean 8 points, 0 to 3
        // and 4 to 7.
        var count = ends[^1] + 1;
        var flags = new byte[count];
        for (var i = 0; i < count;)
        {
            var f = s[p++];
            flags[i++] = f;
            // Bit 8 says the next byte counts repeats: a count of 3 makes this flag cover 4
            // points.
            if ((f & 8) != 0)
            {
                int repeat = s[p++];
                for (var r = 0; r < repeat && i < count; r++) flags[i++] = f;
            }
        }
        var xs = new int[count];
        var ys = new int[count];
        var v = 0;
        for (var i = 0; i < count; i++)
        {
            var f = flags[i];
            // Coordinates are steps from the previous point. Bit 2 means one byte with bit 16 as
            // its sign (set is plus); without bit 2, bit 16 means no change and no bytes,
            // otherwise a signed 16-bit step follows.
            if ((f & 2) != 0) v += (f & 16) != 0 ? s[p++] : -s[p++];
            else if ((f & 16) == 0) { v += BinaryPrimitives.ReadInt16BigEndian(s[p..]); p += 2; }
            xs[i] = v;
        }
        // The y steps start from zero again, but p carries on, since they are stored after all the
        // x steps.
        v = 0;
        for (var i = 0; i < count; i++)
        {
            var f = flags[i];
            if ((f & 4) != 0) v += (f & 32) != 0 ? s[p++] : -s[p++];
            else if ((f & 32) == 0) { v += BinaryPrimitives.ReadInt16BigEndian(s[p..]); p += 2; }
            ys[i] = v;
        }
        var first = 0;
        foreach (var last in ends)
        {
            if (last >= first && last < count)
            {
                var pts = new List<(Vector2 P, bool On)>();
                for (var i = first; i <= last; i++)
                    pts.Add((Vector2.Transform(new Vector2(xs[i], ys[i]), transform), (flags[i] & 1) != 0));
                var polygon = Flatten(pts);
                // Flatten repeats the start point at the end, so a lone point gives 2 vertices and
                // is dropped.
                if (polygon.Length >= 3) output.Add(polygon);
            }
            first = last + 1;
        }
    }

    private void ReadComposite(ReadOnlySpan<byte> s, Matrix3x2 transform, List<Vector2[]> output, int depth)
    {
        var p = 10;
        while (true)
        {
            // Fields must be read in stored order, since the flags decide how many bytes the
            // offsets and the scale take.
            int flags = BinaryPrimitives.ReadUInt16BigEndian(s[p..]);
            int glyph = BinaryPrimitives.ReadUInt16BigEndian(s[(p + 2)..]);
            p += 4;
            float dx, dy;
            var xy = (flags & 2) != 0;
            if ((flags & 1) != 0)
            {
                dx = BinaryPrimitives.ReadInt16BigEndian(s[p..]);
                dy = BinaryPrimitives.ReadInt16BigEndian(s[(p + 2)..]);
                p += 4;
            }
            else
            {
                dx = (sbyte)s[p];
                dy = (sbyte)s[p + 1];
                p += 2;
            }
            // Components placed by matching points are rare in text faces; they go unshifted.
            if (!xy) dx = dy = 0;
            float a = 1, b = 0, c = 0, d = 1;
            if ((flags & 8) != 0)
            {
                a = d = F2Dot14(s[p..]);
                p += 2;
            }
            else if ((flags & 0x40) != 0)
            {
                a = F2Dot14(s[p..]);
                d = F2Dot14(s[(p + 2)..]);
                p += 4;
            }
            else if ((flags & 0x80) != 0)
            {
                a = F2Dot14(s[p..]);
                b = F2Dot14(s[(p + 2)..]);
                c = F2Dot14(s[(p + 4)..]);
                d = F2Dot14(s[(p + 6)..]);
                p += 8;
            }
            var local = new Matrix3x2(a, b, c, d, dx, dy);
            // The component's own matrix applies first and the parent's after it, so an offset of
            // 100 units in a 1000-unit font becomes 0.1 em.
            Read(glyph, local * transform, output, depth + 1);
            if ((flags & 0x20) == 0) break;
        }
    }

    /// <summary>
    /// Signed fixed point with 14 fraction bits: 16384 is 1 and 24576 is 1.5.
    /// </summary>
    private static float F2Dot14(ReadOnlySpan<byte> s) => BinaryPrimitives.ReadInt16BigEndian(s) / 16384f;

    // Quadratic outline points (on and off the curve) to a closed polygon.
    private static Vector2[] Flatten(List<(Vector2 P, bool On)> pts)
    {
        var n = pts.Count;
        if (n == 0) return Array.Empty<Vector2>();
        var result = new List<Vector2>();
        // Start on a point on the curve (or between two control points when there is none).
        var startIndex = pts.FindIndex(q => q.On);
        Vector2 start;
        if (startIndex < 0)
        {
            // The modulo keeps a contour of one point in range.
            start = (pts[0].P + pts[1 % n].P) / 2f;
            startIndex = 0;
        }
        else start = pts[startIndex].P;
        result.Add(start);
        var current = start;
        Vector2? control = null;
        // Runs to n inclusive to come back to the starting point and close the outline.
        for (var k = 1; k <= n; k++)
        {
            var (p, on) = pts[(startIndex + k) % n];
            if (k == n && pts.FindIndex(q => q.On) < 0) on = false;
            if (on)
            {
                if (control is { } c) Curve(result, current, c, p);
                else result.Add(p);
                current = p;
                control = null;
            }
            else
            {
                if (control is { } c)
                {
                    // Two control points in a row imply a curve point halfway between them, which
                    // ends one curve and starts the next.
                    var mid = (c + p) / 2f;
                    Curve(result, current, c, mid);
                    current = mid;
                }
                control = p;
            }
        }
        // Reached only when no point lies on the curve; otherwise the last step came back to the
        // start and cleared the control.
        if (control is { } last) Curve(result, current, last, start);
        return result.ToArray();
    }

    private static void Curve(List<Vector2> output, Vector2 a, Vector2 c, Vector2 b)
    {
        // Starts at 1 because the point a is already in the output; the last step has t = 1 and
        // lands on b.
        for (var i = 1; i <= CurveSteps; i++)
        {
            var t = i / (float)CurveSteps;
            var u = 1 - t;
            output.Add(u * u * a + 2 * u * t * c + t * t * b);
        }
    }
}
