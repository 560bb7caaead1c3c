namespace Tarvix;

/// <summary>The framework's shared storage-key names.</summary>
public static class LocalStorageKeys
{
    public const string PLAYER_ID = "player_id";
    public const string HASH_KEY = "hash_key";

    /// <summary>Keys whose values the tamper hash covers; none in this game.</summary>
    public static readonly IReadOnlyList<string> IMPORTANT_KEYS = [];

    public const string IS_BG_MUSIC_ON = "IS_BG_MUSIC_ON";
    public const string IS_SOUND_FX_ON = "IS_SOUND_FX_ON";
    public const string PlayerObjectKey = "PlayerObjectKey";
    public const string PlayerFacebookId = "PlayerFacebookIdKey";
    public const string PlayerFacebookToken = "PlayerFacebookTokenKey";
    public const string PlayerPushNotification = "PlayerPushNotificationKey";
    public const string InstalledDate = "InstalledDate";
    public const string LastAppVersion = "LastAppVersion";
    public const string IsRegistered = "IsRegisteredKey";
    public const string LastClearedCacheTimeKey = "LastClearedCacheTimeKey";
    public const string IsBatterySaverModeOn = "IsBatterySaverModeOn";
    public const string PUSH_NOTIFICATION_TOKEN = "push_notification_token";
    public const string USER_SELECTED_LANGUAGE_CODE = "USER_SELECTED_LANGUAGE_CODE";
    public const string HasClaimedTutorialReward = "HasClaimedTutorialReward";
    public const string FACEBOOK_USER_ID = "facebook_user_id";
    public const string FACEBOOK_ACCESS_TOKEN = "facebook_access_token";

    public static readonly IReadOnlyList<string> MIGRATION_KEYS_TO_IGNORE = [FACEBOOK_USER_ID, FACEBOOK_ACCESS_TOKEN, PUSH_NOTIFICATION_TOKEN];

    public static readonly IReadOnlyList<string> MigrationKeysToIgnore = [PlayerFacebookId, PlayerFacebookToken, PlayerPushNotification];
}
