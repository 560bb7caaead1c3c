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
/// Our layer of the Singular SDK's facade (analytics and attribution alike), each call
/// written to the "singular" journal. Its own key and secret are settings (SINGULAR_API_KEY,
/// SINGULAR_SECRET); neither is ever written out. Links reach the handlers through
/// <see cref="ResolveLink"/>, which the host calls when the app is opened with a link.
/// </summary>
public sealed class SingularSDK
{
    public const string JournalName = "singular";
    public const string ApiKeySetting = "SINGULAR_API_KEY";
    public const string SecretSetting = "SINGULAR_SECRET";

    private readonly ClientAnalytics _analytics;

    public SingularSDK(ClientAnalytics analytics) => _analytics = analytics;

    private ISingularLinkHandler? _linkHandler;
    private ISingularDeferredDeepLinkHandler? _deferredHandler;

    /// <summary>The Facebook application id the SDK reports with attribution.</summary>
    public string? FacebookAppId { get; set; }

    public bool IsSetUp { get; private set; }

    public string? CustomUserId { get; private set; }

    private ServiceJournal Journal => _analytics.Journals.For(JournalName);

    public void Setup(ISingularLinkHandler? linkHandler, ISingularDeferredDeepLinkHandler? deferredHandler)
    {
        _linkHandler = linkHandler;
        _deferredHandler = deferredHandler;
        IsSetUp = true;
        Journal.Append("setup",
            ("apiKey", ServiceJournal.MaskSecret(Settings.Get(ApiKeySetting, "fablorix_desktop"))),
            ("secret", string.IsNullOrEmpty(Settings.Find(SecretSetting)) ? "unset" : "set"),
            ("facebookAppId", FacebookAppId));
    }

    public void RegisterDeviceTokenForPush(string token) =>
        Journal.Append("registerDeviceTokenForPush", ("token", ServiceJournal.MaskSecret(token)));

    public void Event(string name) => Journal.Append("event", ("name", name));

    public void Event(string name, IList<object?> args) => Journal.Append("event", ("name", name), ("args", args.ToList()));

    public void Event(IDictionary<string, object?> attributes, string name) =>
        Journal.Append("event", ("name", name), ("attributes", attributes));

    public void Revenue(string currency, double amount, string? productSku, string? productName, string productCategory, int productQuantity, double productPrice) =>
        Journal.Append("revenue", ("currency", currency), ("amount", amount), ("productSku", productSku), ("productName", productName),
            ("productCategory", productCategory), ("productQuantity", productQuantity), ("productPrice", productPrice));

    public void SetCustomUserId(string? userId)
    {
        CustomUserId = userId;
        Journal.Append("setCustomUserId", ("userId", userId));
    }

    /// <summary>Hands a resolved link to the link handler (the SDK's callback).</summary>
    public void ResolveLink(SingularLinkParams linkParams)
    {
        Journal.Append("linkResolved", ("deeplink", linkParams.Deeplink), ("passthrough", linkParams.Passthrough), ("deferred", linkParams.IsDeferred));
        _linkHandler?.OnSingularLinkResolved(linkParams);
    }

    /// <summary>Hands a deferred deep link to its handler (the SDK's callback).</summary>
    public void DeliverDeferredDeepLink(string? deepLink) => _deferredHandler?.OnDeferredDeepLink(deepLink);
}
