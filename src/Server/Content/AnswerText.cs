using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Server.Content;

/// <summary>
/// How answers are compared: as a person means them. Case, accents, punctuation, hyphens, the
/// articles "a", "an" and "the", thousands separators and number words do not count, so "The
/// Plough" = "plough", "one fifth" = "a fifth" = "1 fifth", "7,600" = "7600" = "seven thousand six
/// hundred" and "Grafenberg" = "Gräfenberg".
/// </summary>
public static partial class AnswerText
{
    private static readonly Dictionary<string, long> Units = new(StringComparer.Ordinal)
    {
        ["zero"] = 0,
        ["one"] = 1,
        ["two"] = 2,
        ["three"] = 3,
        ["four"] = 4,
        ["five"] = 5,
        ["six"] = 6,
        ["seven"] = 7,
        ["eight"] = 8,
        ["nine"] = 9,
        ["ten"] = 10,
        ["eleven"] = 11,
        ["twelve"] = 12,
        ["thirteen"] = 13,
        ["fourteen"] = 14,
        ["fifteen"] = 15,
        ["sixteen"] = 16,
        ["seventeen"] = 17,
        ["eighteen"] = 18,
        ["nineteen"] = 19,
        ["twenty"] = 20,
        ["thirty"] = 30,
        ["forty"] = 40,
        ["fifty"] = 50,
        ["sixty"] = 60,
        ["seventy"] = 70,
        ["eighty"] = 80,
        ["ninety"] = 90,
    };

    private static readonly Dictionary<string, long> Scales = new(StringComparer.Ordinal)
    {
        ["hundred"] = 100,
        ["thousand"] = 1_000,
        ["million"] = 1_000_000,
        ["billion"] = 1_000_000_000,
    };

    // Words after which "a"/"an" means "one": "a hundred", "a fifth", "a dozen".
    private static readonly HashSet<string> CountedAfterA = new(StringComparer.Ordinal)
    {
        "hundred", "thousand", "million", "billion", "dozen", "half", "third", "quarter", "fourth", "fifth",
        "sixth", "seventh", "eighth", "ninth", "tenth", "twelfth", "twentieth", "hundredth", "thousandth",
        "second", "minute", "hour", "day", "week", "month", "year", "decade", "century", "metre", "meter", "mile",
        "kilometre", "kilometer", "kilogram", "gram", "litre", "liter", "pound", "ounce", "foot", "inch", "yard",
    };

    // Latin letters with marks and the letter they are written without. Spelled out, not decomposed at run
    // time, because the server runs with invariant globalisation (no Unicode normalisation tables).
    private static readonly Dictionary<char, char> Unmarked = BuildUnmarked(
        ""
        + "ÀÁÂÃÄÅÇÈÉÊËÌÍÎÏÑÒÓÔÕÖÙÚÛÜÝàáâãäåçèéêëìíîïñòóôõöùúûüýÿĀāĂăĄąĆ"
        + "ćĈĉĊċČčĎďĒēĔĕĖėĘęĚěĜĝĞğĠġĢģĤĥĨĩĪīĬĭĮįİĴĵĶķĹĺĻļĽľŃńŅņŇňŌōŎŏŐő"
        + "ŔŕŖŗŘřŚśŜŝŞşŠšŢţŤťŨũŪūŬŭŮůŰűŲųŴŵŶŷŸŹźŻżŽžƠơƯưǍǎǏǐǑǒǓǔǕǖǗǘǙǚǛ"
        + "ǜǞǟǠǡǦǧǨǩǪǫǬǭǰǴǵǸǹǺǻȀȁȂȃȄȅȆȇȈȉȊȋȌȍȎȏȐȑȒȓȔȕȖȗȘșȚțȞȟȦȧȨȩȪȫȬȭȮȯ"
        + "ȰȱȲȳḀḁḂḃḄḅḆḇḈḉḊḋḌḍḎḏḐḑḒḓḔḕḖḗḘḙḚḛḜḝḞḟḠḡḢḣḤḥḦḧḨḩḪḫḬḭḮḯḰḱḲḳḴḵḶḷ"
        + "ḸḹḺḻḼḽḾḿṀṁṂṃṄṅṆṇṈṉṊṋṌṍṎṏṐṑṒṓṔṕṖṗṘṙṚṛṜṝṞṟṠṡṢṣṤṥṦṧṨṩṪṫṬṭṮṯṰṱṲṳ"
        + "ṴṵṶṷṸṹṺṻṼṽṾṿẀẁẂẃẄẅẆẇẈẉẊẋẌẍẎẏẐẑẒẓẔẕẖẗẘẙẠạẢảẤấẦầẨẩẪẫẬậẮắẰằẲẳẴẵ"
        + "ẶặẸẹẺẻẼẽẾếỀềỂểỄễỆệỈỉỊịỌọỎỏỐốỒồỔổỖỗỘộỚớỜờỞởỠỡỢợỤụỦủỨứỪừỬửỮữỰự"
        + "ỲỳỴỵỶỷỸỹ",
        ""
        + "aaaaaaceeeeiiiinooooouuuuyaaaaaaceeeeiiiinooooouuuuyyaaaaaac"
        + "cccccccddeeeeeeeeeegggggggghhiiiiiiiiijjkkllllllnnnnnnoooooo"
        + "rrrrrrssssssssttttuuuuuuuuuuuuwwyyyzzzzzzoouuaaiioouuuuuuuuu"
        + "uaaaaggkkoooojggnnaaaaaaeeeeiiiioooorrrruuuusstthhaaeeoooooo"
        + "ooyyaabbbbbbccddddddddddeeeeeeeeeeffgghhhhhhhhhhiiiikkkkkkll"
        + "llllllmmmmmmnnnnnnnnoooooooopppprrrrrrrrssssssssssttttttttuu"
        + "uuuuuuuuvvvvwwwwwwwwwwxxxxyyzzzzzzhtwyaaaaaaaaaaaaaaaaaaaaaa"
        + "aaeeeeeeeeeeeeeeeeiiiioooooooooooooooooooooooouuuuuuuuuuuuuu"
        + "yyyyyyyy");

    private static Dictionary<char, char> BuildUnmarked(string marked, string plain)
    {
        var map = new Dictionary<char, char>(marked.Length);
        for (var i = 0; i < marked.Length; i++) map[marked[i]] = plain[i];
        return map;
    }

    private static readonly HashSet<string> Articles = new(StringComparer.Ordinal) { "a", "an", "the" };

    /// <summary>The comparable form of <paramref name="text"/>; two answers are the same when their forms are equal.</summary>
    public static string Normalize(string text)
    {
        var plain = Plain(text);
        var words = plain.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        for (var i = 0; i + 1 < words.Count; i++)
            if (words[i] is "a" or "an" && CountedAfterA.Contains(words[i + 1])) words[i] = "one";
        words = Numbers(words);
        var kept = words.Where(w => !Articles.Contains(w)).ToList();
        // An answer made of articles only ("The") still compares as itself.
        return kept.Count > 0 ? string.Join(' ', kept) : string.Join(' ', words);
    }

    // Lower case, accents dropped, thousands separators removed, every other mark a blank.
    private static string Plain(string text)
    {
        text = ThousandsSeparator().Replace(text, "");
        var sb = new StringBuilder(text.Length);
        foreach (var ch in text)
        {
            var cat = CharUnicodeInfo.GetUnicodeCategory(ch);
            if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format) continue;
            var c = Unmarked.TryGetValue(ch, out var unmarked) ? unmarked : char.ToLowerInvariant(ch);
            sb.Append(c switch
            {
                'ß' => "ss",
                'æ' => "ae",
                'œ' => "oe",
                'ø' => "o",
                'ł' => "l",
                'đ' => "d",
                'þ' => "th",
                'ı' => "i",
                '&' => " and ",
                '%' => " percent ",
                // "15cm" = "15 cm": a blank between a digit and a letter.
                _ when char.IsLetterOrDigit(c) && sb.Length > 0 && char.IsAsciiDigit(sb[^1]) != char.IsAsciiDigit(c) && char.IsLetterOrDigit(sb[^1]) => " " + c,
                _ when char.IsLetterOrDigit(c) => c.ToString(),
                _ => " ",
            });
        }
        return Collapse(sb.ToString());
    }

    // "7,600", "7 600", "7'600": one separator between a digit and a group of exactly three digits.
    [GeneratedRegex(@"(?<=\d)[,'\u00A0\u202F\u2019 ](?=\d{3}(?!\d))")]
    private static partial Regex ThousandsSeparator();

    private static string Collapse(string s) => string.Join(' ', s.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    // Runs of number words become digits: "twenty one" 21, "seven thousand six hundred" 7600,
    // "one hundred and five" 105. "and" joins only inside a run.
    private static List<string> Numbers(List<string> words)
    {
        var result = new List<string>(words.Count);
        var i = 0;
        while (i < words.Count)
        {
            var digitsBeforeScale = i + 1 < words.Count && Scales.ContainsKey(words[i + 1]) && words[i].All(char.IsAsciiDigit) && words[i].Length <= 9;
            if (!IsNumberWord(words[i]) && !digitsBeforeScale)
            {
                result.Add(words[i++]);
                continue;
            }
            long total = 0, current = 0;
            var j = i;
            if (digitsBeforeScale)
            {
                current = long.Parse(words[i], CultureInfo.InvariantCulture);
                j++;
            }
            while (j < words.Count)
            {
                var w = words[j];
                if (Units.TryGetValue(w, out var u))
                {
                    // "twenty one" is one number, "one two" is two.
                    if (j > i && current % 100 != 0 && (u >= 10 || current % 10 != 0)) break;
                    current += u;
                }
                else if (w == "hundred") current = (current == 0 ? 1 : current) * 100;
                else if (Scales.TryGetValue(w, out var scale))
                {
                    total += (current == 0 ? 1 : current) * scale;
                    current = 0;
                }
                else if (w == "and" && j + 1 < words.Count && IsNumberWord(words[j + 1]) && j > i) { }
                else break;
                j++;
            }
            result.Add((total + current).ToString(CultureInfo.InvariantCulture));
            i = j;
        }
        return result;
    }

    private static bool IsNumberWord(string w) => Units.ContainsKey(w) || Scales.ContainsKey(w);
}
