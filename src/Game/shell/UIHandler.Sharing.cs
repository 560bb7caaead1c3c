using FabloRix.Analytics.Game;
using FabloRix.Analytics.Tracker;

namespace FabloRix.Shell;

public partial class UIHandler
{
    public const string InviteText = "Join my game on Fablo Rix ";

    /// <summary>Each product's path segment of the invite link; the app reads a link's product by it.</summary>
    public const string BluffLinkSegment = "fablo", FunniestLinkSegment = "verro-snagu";

    /// <summary>The invite link for a game code of <paramref name="product"/> (none: a link that names no product).</summary>
    public static string GetSharingURL(ProductRules? product, string pin) =>
        ShellSettings.ShareBaseUrl + "/" + (product?.LinkSegment ?? "") + "?pin=" + pin;

    /// <summary>The chat app's send address carrying the invite; only the link is escaped.</summary>
    public static string WhatsappShareAddress(ProductRules product, string pin) =>
        ShellSettings.WhatsappSendUrl + InviteText + Uri.EscapeDataString(GetSharingURL(product, pin));

    /// <summary>Opens the share sheet with the invite link.</summary>
    public void ShareLink(string pin)
    {
        Ctx.SoundManager?.PlaySound(Ctx.SoundManager.ButtonClick);
        GameAnalyticsEventTracker.LogSocial(AnalyticsEvents.AppName, "invite", "link");
        ShareSheet.Share(Ctx, AnalyticsEvents.AppName, InviteText, InviteText + GetSharingURL(Ctx.Product, pin));
    }

    /// <summary>Opens the chat app with the invite as its message.</summary>
    public void ShareViaWhatsapp(string pin)
    {
        Ctx.SoundManager?.PlaySound(Ctx.SoundManager.ButtonClick);
        var address = WhatsappShareAddress(Ctx.Product, pin);
        GameAnalyticsEventTracker.LogSocial(AnalyticsEvents.AppName, "invite", "whatsapp");
        LinkHandler.Open(Ctx, address);
    }

    /// <summary>Opens a chat with the support number.</summary>
    public void OpenWhatsapp() => LinkHandler.Open(Ctx, ShellSettings.WhatsappChatUrl + ShellSettings.SupportPhone);
}
