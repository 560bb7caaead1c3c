namespace FabloRix.Framework.Content;

/// <summary>The framework's shared storage-key names.</summary>
public static class LocalStorageKeys
{
    public const string PlayerId = "player_id";
    public const string HashKey = "hash_key";

    /// <summary>Keys whose values the tamper hash covers; none in this game.</summary>
    public static readonly IReadOnlyList<string> ImportantKeys = [];

    public const string IsBgMusicOn = "IS_BG_MUSIC_ON";
    public const string IsSoundFxOn = "IS_SOUND_FX_ON";
    public const string PlayerObjectKey = "PlayerObjectKey";
    public const string PlayerFacebookId = "PlayerFacebookIdKey";
    public const string PlayerFacebookToken = "PlayerFacebookTokenKey";
    public const string PlayerPushNotification = "PlayerPushNotificationKey";
    public const string InstalledDate = "InstalledDate";
    public const string LastAppVersion = "LastAppVersion";
    public const string IsRegistered = "IsRegisteredKey";
    public const string LastClearedCacheTimeKey = "LastClearedCacheTimeKey";
    public const string IsBatterySaverModeOn = "IsBatterySaverModeOn";
    public const string PushNotificationToken = "push_notification_token";
    public const string UserSelectedLanguageCode = "USER_SELECTED_LANGUAGE_CODE";
    public const string HasClaimedTutorialReward = "HasClaimedTutorialReward";
    public const string FacebookUserId = "facebook_user_id";
    public const string FacebookAccessToken = "facebook_access_token";

    public static readonly IReadOnlyList<string> MigrationKeysToIgnoreValue = [FacebookUserId, FacebookAccessToken, PushNotificationToken];

    public static readonly IReadOnlyList<string> MigrationKeysToIgnore = [PlayerFacebookId, PlayerFacebookToken, PlayerPushNotification];
}
