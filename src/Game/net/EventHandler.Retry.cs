using ServerClient;

namespace FabloRix.Net;

// Retries back off (x1.5 a try with jitter, capped) so a server that is down is not hammered
// once per frame, and a refused sign-in says why and tries again instead of waiting forever.
public partial class EventHandler
{
    public const double FirstRetryDelay = 1.0;
    public const double MaxRetryDelay = 8.0;

    /// <summary>The wait after a server flooded this client (more than the receive limits let wait),
    /// doubling with each flood in a row: reconnecting at once would only take the next flood.</summary>
    public const double FloodRetryDelay = 30.0;
    public const double MaxFloodRetryDelay = 240.0;

    private int _failures;
    private int _floods;
    private double _nextRetryAt;
    private bool _signInRefused;

    /// <summary>Tries that failed in a row since the last time the client was ready.</summary>
    public int FailedAttempts => _failures;

    /// <summary>Seconds until the next try may start (0 when it may start now).</summary>
    public double RetryDelay => Math.Max(0, _nextRetryAt - Now);

    private double Now => Host?.Clock.Now ?? 0;

    private void NoteFailure()
    {
        _failures++;
        var delay = Math.Min(FirstRetryDelay * Math.Pow(1.5, _failures - 1), MaxRetryDelay);
        delay *= 0.85 + 0.3 * Random.Shared.NextDouble();
        _nextRetryAt = Now + delay;
    }

    private void ResetBackoff()
    {
        _failures = 0;
        _nextRetryAt = 0;
    }

    /// <summary>The connection was cut because the server flooded it: the next try waits much longer.</summary>
    private void NoteFlood()
    {
        _failures++;
        _floods++;
        var delay = Math.Min(FloodRetryDelay * Math.Pow(2, _floods - 1), MaxFloodRetryDelay);
        delay *= 0.85 + 0.3 * Random.Shared.NextDouble();
        _nextRetryAt = Now + delay;
    }

    /// <summary>True once the back-off has passed and no connection attempt is under way.</summary>
    private bool RetryDue()
    {
        if (Now < _nextRetryAt) return false;
        var session = Ctx.Connector?.Sfs;
        if (session != null && session.IsConnecting) return false;
        if (_signInRefused)
        {
            // The refused session is still connected; close it so the next try starts afresh.
            _signInRefused = false;
            if (Ctx.GameManager != null) Ctx.GameManager.IsReconnecting = false;
            Ctx.Connector?.Disconnect();
            ConnectToServer();
            return false;
        }
        return true;
    }

    /// <summary>Shown when the server makes no more new players from this network for now.</summary>
    public const string TooManyNewPlayersText = "Too many new players from your network just now. Please try again in a few minutes.";

    /// <summary>The wait before signing in again after that refusal: a new player would be refused again sooner.</summary>
    public const double TooManyNewPlayersRetryDelay = 60.0;

    private void OnLoginFailed(SessionEvent evt)
    {
        if (evt["errorCode"] is ErrorCodes.TooManyNewPlayers)
        {
            SignInRefused(null, TooManyNewPlayersText, TooManyNewPlayersRetryDelay);
            return;
        }
        SignInRefused(evt["errorMessage"] as string);
    }

    /// <summary>The server refused the sign-in: say why, then try again after the back-off.</summary>
    private void SignInRefused(string? reason, string? shown = null, double? wait = null)
    {
        Engine.Log.Error("EventHandler :: sign-in refused :: " + (reason ?? shown ?? "no reason given"));
        NoteFailure();
        if (wait is { } longer) _nextRetryAt = Math.Max(_nextRetryAt, Now + longer);
        _signInRefused = true;
        if (Ctx.GameManager != null) Ctx.GameManager.IsReconnecting = true;
        SetProgress(0);
        // The reason is shown as it is, even in the product that replaces its status texts.
        if (shown != null)
        {
            SetLabelDirect(shown);
            PlayLabelFade();
            return;
        }
        var why = string.IsNullOrWhiteSpace(reason) ? "Sign-in failed." : "Sign-in failed: " + reason.Trim();
        SetLabelDirect(why + " Retrying...");
        PlayLabelFade();
    }
}
