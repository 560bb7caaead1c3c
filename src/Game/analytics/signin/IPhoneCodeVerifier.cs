namespace FabloRix.Analytics.SignIn;

/// <summary>The phone-authentication service: sends a code to a number and checks a typed code.</summary>
public interface IPhoneCodeVerifier
{
    /// <summary>Asks the service to send a code to <paramref name="phoneNumber"/>; answers the verification id, or null when it refused.</summary>
    string? SendCode(string phoneNumber, uint timeoutMs);

    /// <summary>Whether <paramref name="code"/> is the one sent for <paramref name="verificationId"/>.</summary>
    bool CheckCode(string verificationId, string code);
}

/// <summary>The verifier when no phone-authentication service is configured: it sends nothing and accepts no code.</summary>
public sealed class UnavailablePhoneCodeVerifier : IPhoneCodeVerifier
{
    public string? SendCode(string phoneNumber, uint timeoutMs)
    {
        Engine.Log.Error("[FirebaseAuthManager] No phone-authentication service is available");
        return null;
    }

    public bool CheckCode(string verificationId, string code) => false;
}
