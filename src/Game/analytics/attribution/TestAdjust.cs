namespace FabloRix.Analytics.Attribution;

/// <summary>A small test panel of the attribution manager: a start button and a status text.</summary>
public class TestAdjust(ClientAnalytics analytics)
{
    public bool InitButtonVisible { get; private set; }

    public string StatusText { get; private set; } = "";

    public void Awake() => InitButtonVisible = true;

    /// <summary>The start button: hides itself and starts the manager with an attribution callback that shows the facts.</summary>
    public void OnInitButton()
    {
        InitButtonVisible = false;
        StatusText = "Initializing adjust";
        analytics.Adjust.Init(OnAttributionChanged);
    }

    private void OnAttributionChanged(IDictionary<string, string>? attribution)
    {
        if (attribution == null || attribution.Count == 0) return;
        StatusText = string.Concat(attribution.Select(kv => string.Format("Key = {0}, Value = {1}\n", kv.Key, kv.Value)));
    }
}
