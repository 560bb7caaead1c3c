using Engine;
using FabloRix.Analytics.Game;
using FabloRix.Analytics.Tracker;
using FabloRix.Screens.End;
using FabloRix.Shell;

namespace FabloRix.Screens.Highlights;

using Platform = global::Engine.Platform;

/// <summary>
/// Saving and sharing a highlight card on the desktop. Every step waits for the capture to have
/// written the file, and every toast says what really happened: the picture itself goes on the
/// clipboard where the desktop allows it, else its path; the chat app's address opens in the
/// browser; the folder of the pictures can be opened afterwards.
/// </summary>
public static class CardShare
{
    public const string ChatAppPackage = "com.whatsapp";

    public const string SavedPrefix = "Saved to ";
    public const string CopiedPicture = "Picture copied: paste it anywhere";
    public const string CopiedPath = "Picture saved; its path is on the clipboard";
    public const string ChatOpened = "Picture copied: paste it into the chat";
    public const string ChatOpenedPath = "Chat opened; the picture's path is on the clipboard";
    public const string ChatFailed = "Could not open the chat app; the picture is saved at ";
    public const string FailedPrefix = "Could not save the picture: ";
    public const string FolderFailed = "Could not open the pictures folder; they are in ";

    /// <summary>The chat's opening line; the player pastes the picture after it.</summary>
    public static string ShareText => "A highlight from our " + AnalyticsEvents.AppName + " game!";

    /// <summary>Saves the card's picture and says where.</summary>
    public static void Save(HighlightInfoCard card)
    {
        var ctx = ClientContext.Of(card.Node);
        Capture(ctx, card, result => Toast(ctx, SavedPrefix + result.Path));
    }

    /// <summary>Shares the card's picture: to the chat app when <paramref name="target"/> names it, else anywhere.</summary>
    public static void Share(HighlightInfoCard card, string? target)
    {
        var ctx = ClientContext.Of(card.Node);
        Capture(ctx, card, result =>
        {
            var host = card.Node.Host;
            var picture = host != null && host.CopyImageToClipboard(result.Path);
            if (!picture && host != null) host.Clipboard = result.Path;
            var chat = target != null && target.Contains("whatsapp", StringComparison.Ordinal);
            if (chat)
            {
                var opened = LinkHandler.Open(ctx, ShellSettings.WhatsappSendUrl + Uri.EscapeDataString(ShareText));
                if (!opened) Toast(ctx, ChatFailed + result.Path);
                else Toast(ctx, picture ? ChatOpened : ChatOpenedPath);
            }
            else Toast(ctx, picture ? CopiedPicture : CopiedPath);
            host?.SharedItems.Add(new ShareRequest(AnalyticsEvents.AppName, FilePath: result.Path, TargetApp: target));
            GameAnalyticsEventTracker.LogSocial(AnalyticsEvents.AppName, "highlight_share", chat ? "whatsapp" : "intent");
        });
    }

    /// <summary>Opens the folder of the saved pictures in the file manager.</summary>
    public static void OpenFolder(HighlightInfoCard card)
    {
        var ctx = ClientContext.Of(card.Node);
        var folder = ctx.LastPictureFolder ?? ctx.Folders.PersistentDataPath;
        // The player can still find them by hand.
        if (!LinkHandler.OpenFolder(card.Node.Host, folder)) Toast(ctx, FolderFailed + folder);
    }

    private static void Capture(ClientContext ctx, HighlightInfoCard card, Action<CaptureResult> onWritten)
    {
        var capture = ctx.ImageCaptureManager;
        if (capture == null || card.HighlightGO == null)
        {
            Toast(ctx, FailedPrefix + "nothing to capture with");
            return;
        }
        SetBusy(card, true);
        capture.CaptureImage(card.HighlightGO, card.ImageName, HighlightInfoCard.ShareObjName, result =>
        {
            if (!card.Node.IsDestroyed) SetBusy(card, false);
            if (!result.Ok)
            {
                Toast(ctx, FailedPrefix + (result.Error ?? "unknown error"));
                return;
            }
            ctx.LastPictureFolder = Path.GetDirectoryName(result.Path);
            if (!card.Node.IsDestroyed) card.FolderBtn?.SetActive(true);
            onWritten(result);
        });
    }

    // The buttons rest while their picture is being made, so a double tap makes one picture.
    private static void SetBusy(HighlightInfoCard card, bool busy)
    {
        if (card.ShareGO == null) return;
        foreach (var b in card.ShareGO.Children.OfType<Button>()) b.IsEnabled = !busy;
    }

    private static void Toast(ClientContext ctx, string text) => ctx.Toast?.ShowToast(text);
}
