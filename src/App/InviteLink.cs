using FabloRix;
using FabloRix.Game;
using FabloRix.Screens.Join;
using FabloRix.Shell;

namespace App;

/// <summary>
/// The app's one reading of an invite link (SHARE_BASE/fablo?pin=CODE or
/// SHARE_BASE/verro-snagu?pin=CODE), for the command line, the link a later launch hands over, and
/// the product a link opens. <see cref="Text"/> is the link as the game gets it; the game itself
/// takes the join code as the link's last four characters (GameController.CodeFromLink).
/// </summary>
public sealed record InviteLink(string Text, Product? Product, string? Code)
{
    /// <summary>Longest link taken from the command line or from a later launch.</summary>
    public const int MaxLength = 2048;

    /// <summary>Both the product and a join code: a link that can open a game by itself.</summary>
    public bool IsWhole => Product != null && Code != null;

    /// <summary>A link as the game reads it: trimmed, without control characters, within the length bound; none when empty.</summary>
    public static string? Clean(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var kept = new string(text.Trim().Where(c => !char.IsControl(c)).ToArray());
        if (kept.Length == 0) return null;
        return kept.Length > MaxLength ? kept[..Engine.TextElements.Snap(kept, MaxLength)] : kept;
    }

    /// <summary>
    /// An http(s) link within the length bound, with the product its path names and the code its
    /// "pin" holds (each none when the link does not carry it); none for anything else.
    /// </summary>
    public static InviteLink? Read(string? text)
    {
        if (text == null || text.Trim().Length > MaxLength) return null;
        var clean = Clean(text);
        if (clean == null || !Uri.TryCreate(clean, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        Product? product = uri.AbsolutePath.Trim('/') switch
        {
            UIHandler.BluffLinkSegment => App.Product.Bluff,
            UIHandler.FunniestLinkSegment => App.Product.Funniest,
            _ => null,
        };
        var pin = uri.Query.TrimStart('?').Split('&').Select(p => p.Split('=', 2)).FirstOrDefault(p => p[0] == "pin");
        var typed = pin is { Length: 2 } ? Uri.UnescapeDataString(pin[1]).Trim() : "";
        // The code boxes' own reading: a pin that is not four letters or digits as it stands carries no code.
        var code = CodeInput.Clean(typed);
        return new InviteLink(clean, product, code.Length == GameController.CodeLength && code.Length == typed.Length ? code : null);
    }
}
