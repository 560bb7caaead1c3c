using FabloRix.Framework;

namespace FabloRix.Analytics.Services;

/// <summary>What a resolved Singular link carries.</summary>
public sealed record SingularLinkParams(string? Deeplink, string? Passthrough, bool IsDeferred);

/// <summary>Receives links that the Singular SDK resolved.</summary>
public interface ISingularLinkHandler
{
    void OnSingularLinkResolved(SingularLinkParams linkParams);
}

/// <summary>Receives deferred deep links from the Singular SDK.</summary>
public interface ISingularDeferredDeepLinkHandler
{
    void OnDeferredDeepLink(string? deepLink);
}

/// <summary>
/// Our layer of the Singular SDK's static facade (analytics and attribution alike), each call
/// written to the "singular" journal. Its own key and secret are settings (SINGULAR_API_KEY,
/// SINGULAR_SECRET); neither is ever written out. Links reach the handlers through
/// <see cref="ResolveLink"/>, which the host calls when the app is opened with a link.
/// </summary>
public static class SingularSDK
{
    public const string JournalName = "singular";
    public const string ApiKeySetting = "SINGULAR_API_KEY";
    public const string SecretSetting = "SINGULAR_SECRET";

    private static ISingularLinkHandler? _linkHandler;
    private static ISingularDeferredDeepLinkHandler? _deferredHandler;

    /// <summary>The Facebook application id the SDK reports with attribution.</summary>
    public static string? FacebookAppId { get; set; }

    public static bool IsSetUp { get; private set; }

    public static string? CustomUserId { get; private set; }

    private static ServiceJournal Journal => ServiceJournal.For(JournalName);

    public static void Setup(ISingularLinkHandler? linkHandler, ISingularDeferredDeepLinkHandler? deferredHandler)
    {
        _linkHandler = linkHandler;
        _deferredHandler = deferredHandler;
        IsSetUp = true;
        Journal.Append("setup",
            ("apiKey", ServiceJournal.MaskSecret(Settings.Get(ApiKeySetting, "fablorix_desktop"))),
            ("secret", string.IsNullOrEmpty(Settings.Find(SecretSetting)) ? "unset" : "set"),
            ("facebookAppId", FacebookAppId));
    }

    public static void RegisterDeviceTokenForPush(string token) =>
        Journal.Append("registerDeviceTokenForPush", ("token", ServiceJournal.MaskSecret(token)));

    public static void Event(string name) => Journal.Append("event", ("name", name));

    public static void Event(string name, IList<object?> args) => Journal.Append("event", ("name", name), ("args", args.ToList()));

    public static void Event(IDictionary<string, object?> attributes, string name) =>
        Journal.Append("event", ("name", name), ("attributes", attributes));

    public static void Revenue(string currency, double amount, string? productSku, string? productName, string productCategory, int productQuantity, double productPrice) =>
        Journal.Append("revenue", ("currency", currency), ("amount", amount), ("productSku", productSku), ("productName", productName),
            ("productCategory", productCategory), ("productQuantity", productQuantity), ("productPrice", productPrice));

    public static void SetCustomUserId(string? userId)
    {
        CustomUserId = userId;
        Journal.Append("setCustomUserId", ("userId", userId));
    }

    /// <summary>Hands a resolved link to the link handler (the SDK's callback).</summary>
    public static void ResolveLink(SingularLinkParams linkParams)
    {
        Journal.Append("linkResolved", ("deeplink", linkParams.Deeplink), ("passthrough", linkParams.Passthrough), ("deferred", linkParams.IsDeferred));
        _linkHandler?.OnSingularLinkResolved(linkParams);
    }

    /// <summary>Hands a deferred deep link to its handler (the SDK's callback).</summary>
    public static void DeliverDeferredDeepLink(string? deepLink) => _deferredHandler?.OnDeferredDeepLink(deepLink);

    public static void Reset()
    {
        _linkHandler = null;
        _deferredHandler = null;
        IsSetUp = false;
        CustomUserId = null;
        FacebookAppId = null;
    }
}
