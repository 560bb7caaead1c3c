using System.Globalization;
using System.Text;
using ServerClient;

namespace Server.Game;

/// <summary>
/// Player names as the server keeps and compares them: invisible characters stripped, blanks folded,
/// at most <see cref="TextLimits.MaxNameLength"/> characters (text elements, so an emoji counts once),
/// and a comparison key under which letters that only look alike are the same letter.
/// </summary>
public static class PlayerNames
{
    public static int MaxLength => TextLimits.MaxNameLength;

    /// <summary>The name without invisible and control characters, blanks folded into one, trimmed.</summary>
    public static string Clean(string raw)
    {
        var sb = new StringBuilder(raw.Length);
        foreach (var rune in raw.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune) || Rune.IsControl(rune))
            {
                if (sb.Length > 0 && sb[^1] != ' ') sb.Append(' ');
                continue;
            }
            if (IsInvisible(rune, sb)) continue;
            sb.Append(rune.ToString());
        }
        var text = sb.ToString().Trim();
        // A joiner only makes sense inside an emoji sequence, never at an end.
        return text.Trim('\u200D').Trim();
    }

    /// <summary>Length as players count it: an emoji or a letter with its accents is one.</summary>
    public static int Length(string name) => new StringInfo(name).LengthInTextElements;

    /// <summary>The first <paramref name="count"/> text elements.</summary>
    public static string Take(string name, int count)
    {
        var info = new StringInfo(name);
        return count >= info.LengthInTextElements ? name : info.SubstringByTextElements(0, count).TrimEnd();
    }

    private static bool IsInvisible(Rune rune, StringBuilder before)
    {
        if (!IsDropped(rune)) return false;
        // The zero-width joiner builds emoji sequences; kept only after a character outside ASCII.
        return rune.Value != 0x200D || before.Length == 0 || before[^1] < 0x80;
    }

    /// <summary>Characters that draw nothing: the blank fillers (U+034F, U+115F, U+1160, U+17B4, U+17B5,
    /// U+180E, U+2800, U+3164, U+FFA0, U+FFFC, U+FFFD) and every format character (category Cf: soft hyphen,
    /// zero-width space, non-joiner and joiner, direction marks and overrides, word joiner, byte-order mark,
    /// tag characters …). Names drop them (the joiner stays inside emoji sequences); a chat message that
    /// starts with "{" once they and blanks are skipped is read as a reaction.</summary>
    public static bool IsDropped(Rune rune) =>
        rune.Value is 0x034F or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or 0x180E or 0x2800 or 0x3164 or 0xFFA0 or 0xFFFC or 0xFFFD
        || Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format;

    /// <summary>
    /// The key two names are compared under, a confusables skeleton: compatibility forms are folded as
    /// NFKC folds them (full-width, mathematical alphanumerics, letterlike and enclosed letters, super- and
    /// subscripts, ligatures, Roman numerals), letters of other scripts and of IPA drawn like Latin ones
    /// become that Latin letter (Cyrillic, Greek, small capitals, hooked and barred letters), then case and
    /// accents go, and i, l, 1, | read as one letter, 0 as o, "rn" as m and "vv" as w.
    /// The process runs without ICU data (normalisation is a no-op there), so the tables are our own.
    /// </summary>
    public static string Key(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (var rune in name.EnumerateRunes())
        {
            if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark) continue;
            if (IsDropped(rune)) continue;
            var folded = Compatibility(rune.Value);
            if (folded == null)
            {
                AppendKey(sb, rune.ToString());
                continue;
            }
            AppendKey(sb, folded);
        }
        return sb.ToString().Replace("rn", "m", StringComparison.Ordinal).Replace("vv", "w", StringComparison.Ordinal);
    }

    private static void AppendKey(StringBuilder sb, string text)
    {
        foreach (var ch in text)
        {
            if (char.IsSurrogate(ch))
            {
                sb.Append(ch);
                continue;
            }
            // Before case folding: capital and small letters of other scripts may look like different Latin letters (Η, η).
            if (!Confusable.TryGetValue(ch, out var latin))
            {
                var lower = char.ToLowerInvariant(ch);
                if (!Confusable.TryGetValue(lower, out latin)) latin = lower;
            }
            var at = Accented.IndexOf(latin);
            if (at >= 0) latin = Plain[at];
            sb.Append(LookAlike.TryGetValue(latin, out var loose) ? loose : latin);
        }
    }

    /// <summary>The compatibility form of one code point, as NFKC gives it (for the letters a name can be
    /// spelt with), or null when it has none.</summary>
    private static string? Compatibility(int cp)
    {
        switch (cp)
        {
            case >= 0xFF01 and <= 0xFF5E: return ((char)(cp - 0xFEE0)).ToString();
            case >= 0x1D400 and <= 0x1D6A3:
                {
                    var letter = (cp - 0x1D400) % 52;
                    return ((char)(letter < 26 ? 'A' + letter : 'a' + letter - 26)).ToString();
                }
            case 0x1D6A4: return "\u0131";
            case 0x1D6A5: return "\u0237";
            case >= 0x1D6A8 and <= 0x1D7C9: return MathGreek[(cp - 0x1D6A8) % MathGreek.Length].ToString();
            case 0x1D7CA: return "\u03DC";
            case 0x1D7CB: return "\u03DD";
            case >= 0x1D7CE and <= 0x1D7FF: return ((char)('0' + (cp - 0x1D7CE) % 10)).ToString();
            case >= 0x24B6 and <= 0x24CF: return ((char)('A' + cp - 0x24B6)).ToString();
            case >= 0x24D0 and <= 0x24E9: return ((char)('a' + cp - 0x24D0)).ToString();
            case >= 0x249C and <= 0x24B5: return ((char)('a' + cp - 0x249C)).ToString();
            case >= 0x2460 and <= 0x2468: return ((char)('1' + cp - 0x2460)).ToString();
            case >= 0x2474 and <= 0x247C: return ((char)('1' + cp - 0x2474)).ToString();
            case >= 0x2488 and <= 0x2490: return ((char)('1' + cp - 0x2488)).ToString();
            case >= 0x2080 and <= 0x2089: return ((char)('0' + cp - 0x2080)).ToString();
            case 0x2070: return "0";
            case >= 0x2074 and <= 0x2079: return ((char)('4' + cp - 0x2074)).ToString();
            case >= 0x1F130 and <= 0x1F149: return ((char)('A' + cp - 0x1F130)).ToString();
            case >= 0x1F150 and <= 0x1F169: return ((char)('A' + cp - 0x1F150)).ToString();
            case >= 0x1F170 and <= 0x1F189: return ((char)('A' + cp - 0x1F170)).ToString();
            case >= 0x1F1E6 and <= 0x1F1FF: return null; // regional indicators build flags
            case > 0xFFFF: return null;
        }
        return CompatibilityBmp.TryGetValue((char)cp, out var text) ? text : null;
    }

    // The 58 letters of each mathematical Greek style, in their order (capitals with theta symbol, nabla,
    // small letters, partial differential and the symbol variants).
    private const string MathGreek = "ΑΒΓΔΕΖΗΘΙΚΛΜΝΞΟΠΡϴΣΤΥΦΧΨΩ∇αβγδεζηθικλμνξοπρςστυφχψω∂ϵϑϰϕϱϖ";

    private static readonly Dictionary<char, string> CompatibilityBmp = BuildCompatibility();

    private static Dictionary<char, string> BuildCompatibility()
    {
        var map = new Dictionary<char, string>
        {
            ['\u00B2'] = "2",
            ['\u00B3'] = "3",
            ['\u00B9'] = "1",
            ['\u00B5'] = "\u03BC",
            ['\u017F'] = "s",
            ['\u0132'] = "IJ",
            ['\u0133'] = "ij",
            ['\u01C4'] = "DZ",
            ['\u01C6'] = "dz",
            ['\u01C7'] = "LJ",
            ['\u01C9'] = "lj",
            ['\u01CA'] = "NJ",
            ['\u01CC'] = "nj",
            ['\u01F1'] = "DZ",
            ['\u01F3'] = "dz",
            ['\uFB00'] = "ff",
            ['\uFB01'] = "fi",
            ['\uFB02'] = "fl",
            ['\uFB03'] = "ffi",
            ['\uFB04'] = "ffl",
            ['\uFB05'] = "st",
            ['\uFB06'] = "st",
            ['\u2071'] = "i",
            ['\u207F'] = "n",
            ['\u2102'] = "C",
            ['\u210A'] = "g",
            ['\u210B'] = "H",
            ['\u210C'] = "H",
            ['\u210D'] = "H",
            ['\u210E'] = "h",
            ['\u2110'] = "I",
            ['\u2111'] = "I",
            ['\u2112'] = "L",
            ['\u2113'] = "l",
            ['\u2115'] = "N",
            ['\u2119'] = "P",
            ['\u211A'] = "Q",
            ['\u211B'] = "R",
            ['\u211C'] = "R",
            ['\u211D'] = "R",
            ['\u2124'] = "Z",
            ['\u2128'] = "Z",
            ['\u212A'] = "K",
            ['\u212B'] = "\u00C5",
            ['\u212C'] = "B",
            ['\u212D'] = "C",
            ['\u212F'] = "e",
            ['\u2130'] = "E",
            ['\u2131'] = "F",
            ['\u2133'] = "M",
            ['\u2134'] = "o",
            ['\u2139'] = "i",
            ['\u2145'] = "D",
            ['\u2146'] = "d",
            ['\u2147'] = "e",
            ['\u2148'] = "i",
            ['\u2149'] = "j",
        };
        // Modifier letters and subscripts: ʰ ʲ ʳ ʷ ʸ ˡ ˢ ˣ, ᴬ … ᵂ, ᵃ … ᶻ, ₐ … ₜ.
        void Add(string from, string to)
        {
            if (from.Length != to.Length) throw new InvalidOperationException("compatibility table rows differ in length");
            for (var i = 0; i < from.Length; i++) map[from[i]] = to[i].ToString();
        }
        Add("\u02B0\u02B2\u02B3\u02B7\u02B8\u02E1\u02E2\u02E3", "hjrwylsx");
        Add("\u1D2C\u1D2E\u1D30\u1D31\u1D33\u1D34\u1D35\u1D36\u1D37\u1D38\u1D39\u1D3A\u1D3C\u1D3E\u1D3F\u1D40\u1D41\u1D42", "ABDEGHIJKLMNOPRTUW");
        Add("\u1D43\u1D47\u1D48\u1D49\u1D4D\u1D4F\u1D50\u1D52\u1D56\u1D57\u1D58\u1D5B\u1D9C\u1DA0\u1DBB", "abdegkmoptuvcfz");
        Add("\u2090\u2091\u2092\u2093\u2095\u2096\u2097\u2098\u2099\u209A\u209B\u209C", "aeoxhklmnpst");
        // Roman numerals.
        Add("\u2160\u2164\u2169\u216C\u216D\u216E\u216F\u2170\u2174\u2179\u217C\u217D\u217E\u217F", "IVXLCDMivxlcdm");
        return map;
    }

    // Accented Latin letters and their plain letter, position by position (the process runs without
    // culture data, so normalisation cannot take accents off).
    private const string Accented = "àáâãäåāăąçćĉċčďđèéêëēĕėęěĝğġģĥħìíîïĩīĭįĵķĺļľŀłñńņňòóôõöøōŏőŕŗřśŝşšșţťŧțùúûüũūŭůűųŵýÿŷźżžǎǐǒǔǧǩǰǹȧȩȯȳạẹịọụỵẽỹỳǵḿẃẁẅǫ";
    private const string Plain = "aaaaaaaaacccccddeeeeeeeeegggghhiiiiiiiijklllllnnnnooooooooorrrsssssttttuuuuuuuuuuwyyyzzzaiougkjnaeoyaeiouyeyygmwwwo";

    // Letters of other scripts, of IPA and small capitals drawn like a Latin letter (capitals and small
    // letters apart: Greek capital eta reads as H, its small letter as n), mapped to the small Latin letter.
    private static readonly Dictionary<char, char> Confusable = BuildConfusable();

    private static Dictionary<char, char> BuildConfusable()
    {
        var map = new Dictionary<char, char>();
        void Add(string from, string to)
        {
            if (from.Length != to.Length) throw new InvalidOperationException("look-alike table rows differ in length");
            for (var i = 0; i < from.Length; i++) map[from[i]] = to[i];
        }
        // Cyrillic capitals and small letters.
        Add("АВЕЅІЈКМНОРСТХУҮԚԜӀЁЇ", "abesijkmhopctxyyqwleï");
        Add("аеорсухѕіјԁԛԝһӏёїүвкмнт", "aeopcyxsijdqwhleïybkmht");
        // Greek capitals and small letters.
        Add("ΑΒΕΖΗΙΚΜΝΟΡΤΥΧϹͿ", "abezhikmnoptyxcj");
        Add("αβεηικνορτυχωϲϳ", "abenikvoptuxwcj");
        // IPA, small capitals and Latin letters with hooks or bars.
        Add("ɑɐɓƀɕƈɖɗɛɡɠɢɦɨɩɪɫɬɭɱɲɳɴɵʀʂʈʉʋʏʐʑʙʜʝʟʠƒƙƚƞơƥƫƭưƴƶȥȷıɼɽɾ", "aabbccddeggghiiilllmnnnorstuvyzzbhjlqfklnopttuyzzjirrr");
        Add("ᴀᴄᴅᴇᴊᴋᴍᴏᴘᴛᴜᴠᴡᴢꜰꜱꞯ", "acdejkmoptuvwzfsq");
        return map;
    }

    // Loose readings on top of the skeleton: digits and signs drawn like letters, and i and l as one.
    private static readonly Dictionary<char, char> LookAlike = new()
    {
        ['i'] = 'l',
        ['1'] = 'l',
        ['|'] = 'l',
        ['!'] = 'l',
        ['0'] = 'o',
        ['$'] = 's',
        ['@'] = 'a',
    };

    /// <summary><paramref name="wanted"/>, or "wanted 2", "wanted 3" … whichever no name in
    /// <paramref name="taken"/> (given as keys) looks like; always within the character and byte bounds.</summary>
    public static string Distinct(string wanted, ISet<string> taken)
    {
        if (!taken.Contains(Key(wanted))) return wanted;
        for (var n = 2; ; n++)
        {
            var suffix = " " + n.ToString(CultureInfo.InvariantCulture);
            // Shortened within both bounds, so a seat's name is never longer than a name may be.
            var candidate = TextLimits.Fit(wanted, MaxLength - suffix.Length, TextLimits.MaxNameBytes - suffix.Length).TrimEnd() + suffix;
            if (!taken.Contains(Key(candidate))) return candidate;
        }
    }
}
