using System.Globalization;
using Engine;
using Orrin;
using Tarvix.Analytics;

namespace Tarvix.Core;

/// <summary>
/// Phone-number sign-in: a screen gives it a number, the player types the code the service
/// sent, and the outcome goes to the screen's callback. A code must have
/// <see cref="TXConstants.OTP_MAX_LEN"/> digits; after <see cref="TXConstants.OTP_MAX_TRIES"/>
/// wrong codes, or once the countdown of <see cref="TXConstants.OTP_START_DURATION_SECS"/> has
/// run out, no code is accepted until the number is verified again.
/// </summary>
public class FirebaseAuthManager
{
    private static FirebaseAuthManager? instance;

    private readonly IPhoneCodeVerifier _verifier;
    private int _wrongTries;

    public bool fetchingToken;
    public bool signInAndFetchProfile;
    public bool isVerifyingPhone;
    public uint phoneAuthTimeoutMs = 60000;
    public string? phoneAuthVerificationId;
    public string currPhoneNumber = "";
    public long currentTime;
    public bool UIEnabled = true;
    public Action<bool>? _VerifyCallback;

    public FirebaseAuthManager(IPhoneCodeVerifier? verifier = null) => _verifier = verifier ?? new UnavailablePhoneCodeVerifier();

    /// <summary>The first manager that woke.</summary>
    public static FirebaseAuthManager? Instance => instance;

    /// <summary>Registers this manager unless one is registered already.</summary>
    public void Awake() => instance ??= this;

    /// <summary>Starts verifying <paramref name="phoneNumber"/>: the service sends a code and the countdown starts.</summary>
    public void VerifyPhoneNumber(string phoneNumber)
    {
        currPhoneNumber = phoneNumber ?? "";
        _wrongTries = 0;
        isVerifyingPhone = true;
        phoneAuthVerificationId = currPhoneNumber.Length == 0 ? null : SendCode(currPhoneNumber);
        currentTime = phoneAuthVerificationId == null ? 0 : AnalyticsClock.Timestamp + TXConstants.OTP_START_DURATION_SECS;
        if (phoneAuthVerificationId == null) isVerifyingPhone = false;
    }

    /// <summary>Checks <paramref name="verificationCode"/> for the number being verified; <paramref name="callback"/> gets the outcome.</summary>
    public void VerifyCode(string verificationCode, Action<bool>? callback)
    {
        _VerifyCallback = callback;
        bool ok = Check(verificationCode);
        if (ok) isVerifyingPhone = false;
        else if (++_wrongTries >= TXConstants.OTP_MAX_TRIES) isVerifyingPhone = false;
        callback?.Invoke(ok);
    }

    /// <summary>The service's verification id for the number; null when it refused or failed.</summary>
    private string? SendCode(string phoneNumber)
    {
        try
        {
            return _verifier.SendCode(phoneNumber, phoneAuthTimeoutMs);
        }
        catch (Exception e)
        {
            Log.Error("[FirebaseAuthManager] Sending a code failed - " + e.Message);
            return null;
        }
    }

    private bool Check(string? code)
    {
        if (!isVerifyingPhone || phoneAuthVerificationId == null) return false;
        if (AnalyticsClock.Timestamp > currentTime) return false;
        if (code == null || code.Length != TXConstants.OTP_MAX_LEN || !code.All(char.IsAsciiDigit)) return false;
        try
        {
            return _verifier.CheckCode(phoneAuthVerificationId, code);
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
            long remaining = currentTime - AnalyticsClock.Timestamp;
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

    public static void Reset() => instance = null;
}
