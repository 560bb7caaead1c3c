using Tarvix.Analytics;

namespace FabloRix;

public partial class UIHandler
{
    public const string InviteText = "Join my game on Fablo Rix ";

    /// <summary>Each product's path segment of the invite link; the app reads a link's product by it.</summary>
    public const string BluffLinkSegment = "fablo", FunniestLinkSegment = "verro-snagu";

    /// <summary>The invite link for a game code.</summary>
    public static string getSharingURL(string pin)
    {
        var segment = GameSplitter.isFunniest ? FunniestLinkSegment : GameSplitter.isBluff ? BluffLinkSegment : "";
        return ShellSettings.SHARE_BASE_URL + "/" + segment + "?pin=" + pin;
    }

    /// <summary>The chat app's send address carrying the invite; only the link is escaped.</summary>
    public static string WhatsappShareAddress(string pin) =>
        ShellSettings.WHATSAPP_SEND_URL + InviteText + Uri.EscapeDataString(getSharingURL(pin));

    /// <summary>Opens the share sheet with the invite link.</summary>
    public void ShareLink(string pin)
    {
        Ctx.SoundManager?.PlaySound(Ctx.SoundManager.button_click);
        GameAnalyticsEventTracker.LogSocial(AnalyticsEvents.APP_NAME, "invite", "link");
        ShareSheet.Share(Ctx, AnalyticsEvents.APP_NAME, InviteText, InviteText + getSharingURL(pin));
    }

    /// <summary>Opens the chat app with the invite as its message.</summary>
    public void ShareViaWhatsapp(string pin)
    {
        Ctx.SoundManager?.PlaySound(Ctx.SoundManager.button_click);
        var address = WhatsappShareAddress(pin);
        GameAnalyticsEventTracker.LogSocial(AnalyticsEvents.APP_NAME, "invite", "whatsapp");
        LinkHandler.Open(Ctx, address);
    }

    /// <summary>Opens a chat with the support number.</summary>
    public void OpenWhatsapp() => LinkHandler.Open(Ctx, ShellSettings.WHATSAPP_CHAT_URL + ShellSettings.SUPPORT_PHONE);
}
