namespace App;

/// <summary>
/// An invite link given on the command line (the desktop's "opened from a link"):
/// SHARE_BASE/fablo?pin=CODE or SHARE_BASE/verro-snagu?pin=CODE. The path picks the product; the
/// code is the link's last four characters, as the game reads a launch link.
/// </summary>
public sealed record InviteLink(Product Product, string Code)
{
    public static bool TryParse(string? text, out InviteLink? link)
    {
        link = null;
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        var segment = uri.AbsolutePath.Trim('/');
        Product product;
        if (segment == "fablo") product = Product.Bluff;
        else if (segment == "verro-snagu") product = Product.Funniest;
        else return false;
        var query = uri.Query.TrimStart('?').Split('&').Select(p => p.Split('=', 2)).FirstOrDefault(p => p[0] == "pin");
        var code = query is { Length: 2 } ? Uri.UnescapeDataString(query[1]).Trim() : "";
        // Join codes are four letters; anything else in a link is not one of ours.
        if (code.Length != 4 || !code.All(char.IsAsciiLetter)) return false;
        link = new InviteLink(product, code.ToUpperInvariant());
        return true;
    }
}
