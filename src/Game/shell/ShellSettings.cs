using FabloRix.Framework;

namespace FabloRix.Shell;

/// <summary>Addresses the shell needs, as settings with their defaults.</summary>
public static class ShellSettings
{
    public const string DefaultShareBaseUrl = "https://play.fablorix.example";
    public const string DefaultWhatsappSendUrl = "https://api.whatsapp.com/send?phone=&text=";
    public const string DefaultWhatsappChatUrl = "https://wa.me/";
    public const string DefaultSupportPhone = "";

    /// <summary>Scheme and host of the invite links, without a trailing "/".</summary>
    public static string ShareBaseUrl => Settings.Get("SHARE_BASE_URL", DefaultShareBaseUrl).TrimEnd('/');

    /// <summary>The chat app's send address, ending where the message text goes.</summary>
    public static string WhatsappSendUrl => Settings.Get("WHATSAPP_SEND_URL", DefaultWhatsappSendUrl);

    /// <summary>The chat app's chat link; the support number is appended.</summary>
    public static string WhatsappChatUrl => Settings.Get("WHATSAPP_CHAT_URL", DefaultWhatsappChatUrl);

    public static string SupportPhone => Settings.Get("SUPPORT_PHONE", DefaultSupportPhone);
}
