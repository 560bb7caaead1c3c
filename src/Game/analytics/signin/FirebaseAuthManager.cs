using System.Globalization;
using Engine;
using FabloRix.Framework.Content;

namespace FabloRix.Analytics.SignIn;

/// <summary>
/// Phone-number sign-in: a screen gives it a number, the player types the code the service
/// sent, and the outcome goes to the screen's callback. A code must have
/// <see cref="TXConstants.OTP_MAX_LEN"/> digits; after <see cref="TXConstants.OTP_MAX_TRIES"/>
/// wrong codes, or once the countdown of <see cref="TXConstants.OTP_START_DURATION_SECS"/> has
/// run out, no code is accepted until the number is verified again.
/// </summary>
public class FirebaseAuthManager
{
    private readonly IPhoneCodeVerifier _verifier;
    private int _wrongTries;

    public bool FetchingToken;
    public bool SignInAndFetchProfile;
    public bool IsVerifyingPhone;
    public uint PhoneAuthTimeoutMs = 60000;
    public string? PhoneAuthVerificationId;
    public string CurrPhoneNumber = "";
    public long CurrentTime;
    public bool UIEnabled = true;
    public Action<bool>? VerifyCallback;

    private readonly ClientAnalytics _analytics;

    public FirebaseAuthManager(ClientAnalytics analytics, IPhoneCodeVerifier? verifier = null)
    {
        _analytics = analytics;
        _verifier = verifier ?? new UnavailablePhoneCodeVerifier();
    }

    /// <summary>Registers this manager as the client's unless one is registered already.</summary>
    public void Awake() => _analytics.SignIn ??= this;

    private AnalyticsClock AnalyticsClock => _analytics.Clock;

    /// <summary>Starts verifying <paramref name="phoneNumber"/>: the service sends a code and the countdown starts.</summary>
    public void VerifyPhoneNumber(string phoneNumber)
    {
        CurrPhoneNumber = phoneNumber ?? "";
        _wrongTries = 0;
        IsVerifyingPhone = true;
        PhoneAuthVerificationId = CurrPhoneNumber.Length == 0 ? null : SendCode(CurrPhoneNumber);
        CurrentTime = PhoneAuthVerificationId == null ? 0 : AnalyticsClock.Timestamp + TXConstants.OtpStartDurationSecs;
        if (PhoneAuthVerificationId == null) IsVerifyingPhone = false;
    }

    /// <summary>Checks <paramref name="verificationCode"/> for the number being verified; <paramref name="callback"/> gets the outcome.</summary>
    public void VerifyCode(string verificationCode, Action<bool>? callback)
    {
        VerifyCallback = callback;
        bool ok = Check(verificationCode);
        if (ok) IsVerifyingPhone = false;
        else if (++_wrongTries >= TXConstants.OtpMaxTries) IsVerifyingPhone = false;
        callback?.Invoke(ok);
    }

    /// <summary>The service's verification id for the number; null when it refused or failed.</summary>
    private string? SendCode(string phoneNumber)
    {
        try
        {
            return _verifier.SendCode(phoneNumber, PhoneAuthTimeoutMs);
        }
        catch (Exception e)
        {
            Log.Error("[FirebaseAuthManager] Sending a code failed - " + e.Message);
            return null;
        }
    }

    private bool Check(string? code)
    {
        if (!IsVerifyingPhone || PhoneAuthVerificationId == null) return false;
        if (AnalyticsClock.Timestamp > CurrentTime) return false;
        if (code == null || code.Length != TXConstants.OtpMaxLen || !code.All(char.IsAsciiDigit)) return false;
        try
        {
            return _verifier.CheckCode(PhoneAuthVerificationId, code);
        }
        catch (Exception e)
        {
            Log.Error("[FirebaseAuthManager] Code check failed - " + e.Message);
            return false;
        }
    }

    /// <summary>Time left of the countdown as minutes and seconds ("01:05"); "00:00" when none runs.</summary>
    public string VerifyTimerString
    {
        get
        {
            long remaining = CurrentTime - AnalyticsClock.Timestamp;
            if (remaining < 0) return "00:00";
            var time = TimeSpan.FromSeconds(remaining);
            return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", time.Minutes, time.Seconds);
        }
    }

    public void EnableUI() => UIEnabled = true;

    public bool LogTaskCompletion(object? task, string operation) => false;

    public void InitializeFirebase() { }

    public void AuthStateChanged(object? sender, EventArgs eventArgs) { }

    public void IdTokenChanged(object? sender, EventArgs eventArgs) { }
}
