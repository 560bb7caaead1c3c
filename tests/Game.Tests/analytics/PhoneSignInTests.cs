/*
 * Tests phone sign-in from sending a code to checking it, with FakeVerifier in place of the real
 * service. VerifyPhoneNumber requests a code and starts a one-minute countdown, and VerifyCode
 * reports its outcome through a callback. An attempt ends after three wrong codes or when the
 * countdown runs out, and then even the right code fails.
 */
using FabloRix.Analytics.SignIn;
using FabloRix.Tests.Framework;

namespace FabloRix.Tests.Analytics;

/// <summary>A phone-authentication service that sends one known code per number.</summary>
public sealed class FakeVerifier : IPhoneCodeVerifier
{
    public List<string> Sent { get; } = new();
    public Dictionary<string, string> Codes { get; } = new();

    /// <summary>
    /// The number's prefix picks the outcome: "000" is refused with null, "999" throws, and any
    /// other number gets an id and the same code.
    /// </summary>
    public string? SendCode(string phoneNumber, uint timeoutMs)
    {
        if (phoneNumber.StartsWith("000", StringComparison.Ordinal)) return null;
        if (phoneNumber.StartsWith("999", StringComparison.Ordinal)) throw new IOException("service unreachable");
        Sent.Add(phoneNumber);
        var id = "v" + Sent.Count;
        Codes[id] = "4821";
        return id;
    }

    public bool CheckCode(string verificationId, string code) => Codes.TryGetValue(verificationId, out var c) && c == code;
}

[Collection(PlatformCollection.Name)]
public sealed class PhoneSignInTests : IDisposable
{
    private readonly AnalyticsWorld _world = new();
    private readonly FakeVerifier _service = new();
    private readonly FirebaseAuthManager _auth;

    public PhoneSignInTests() => _auth = new FirebaseAuthManager(_world.Analytics, _service);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Stays null if the callback does not run before VerifyCode returns. Assert.False and
    /// Assert.True both reject null, so each check also proves that an answer came.
    /// </summary>
    private bool? Verify(string code)
    {
        bool? outcome = null;
        _auth.VerifyCode(code, ok => outcome = ok);
        return outcome;
    }

    [Fact]
    public void RightCodePassesAndWrongOnesFail()
    {
        _auth.VerifyPhoneNumber("9876543210");
        Assert.Equal(["9876543210"], _service.Sent);

        Assert.False(Verify("1111"));
        // Starts with the right code but has a digit too many, so a prefix match is not enough.
        Assert.False(Verify("48210"));
        Assert.True(Verify("4821"));
        // The callback is optional, and null must not throw.
        _auth.VerifyCode("4821", null);
    }

    [Fact]
    public void ThreeWrongCodesOrAnExpiredCountdownEndTheAttempt()
    {
        _auth.VerifyPhoneNumber("9876543210");
        for (int i = 0; i < 3; i++) Assert.False(Verify("0000"));
        Assert.False(Verify("4821"));

        _auth.VerifyPhoneNumber("9876543210");
        // One second past the 60-second countdown.
        _world.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.False(Verify("4821"));

        _auth.VerifyPhoneNumber("0001112222");
        Assert.False(Verify("4821"));
    }

    [Fact]
    public void AServiceThatFailsToSendIsLoggedAndNoCodePasses()
    {
        _auth.VerifyPhoneNumber("9991112222");

        Assert.False(_auth.IsVerifyingPhone);
        Assert.Equal("00:00", _auth.VerifyTimerString);
        Assert.False(Verify("4821"));
        Assert.Contains("service unreachable", Assert.Single(_world.Errors));
    }

    /// <summary>
    /// Hours are dropped: 3725 seconds are 62 minutes and 5 seconds, shown as "02:05". A time
    /// already past shows zero, not a negative value.
    /// </summary>
    [Theory]
    [InlineData(65, "01:05")]
    [InlineData(3725, "02:05")]
    [InlineData(0, "00:00")]
    [InlineData(-5, "00:00")]
    public void CountdownShowsMinutesAndSecondsLeft(int secondsLeft, string text)
    {
        // Despite its name, CurrentTime holds the moment when the countdown ends.
        _auth.CurrentTime = _world.Analytics.Clock.Timestamp + secondsLeft;
        Assert.Equal(text, _auth.VerifyTimerString);
    }

    [Fact]
    public void CountdownStartsWithTheVerificationAndTheFirstManagerStays()
    {
        Assert.Equal("00:00", _auth.VerifyTimerString);
        _auth.VerifyPhoneNumber("9876543210");
        Assert.Equal("01:00", _auth.VerifyTimerString);
        _world.Clock.Advance(TimeSpan.FromSeconds(15));
        Assert.Equal("00:45", _auth.VerifyTimerString);

        _auth.Awake();
        // A later manager's Awake must not replace the one already registered.
        new FirebaseAuthManager(_world.Analytics).Awake();
        Assert.Same(_auth, _world.Analytics.SignIn);
        Assert.False(_auth.LogTaskCompletion(null, "op"));
    }
}
