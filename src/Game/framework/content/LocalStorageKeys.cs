namespace Tarvix;

/// <summary>The framework's shared storage-key names.</summary>
public static class LocalStorageKeys
{
    public const string PLAYER_ID = "player_id";
    public const string HASH_KEY = "hash_key";
    public const string FB_CACHE_CLEARED_TIMESTAMP = "fb_cache_cleared_timestamp";

    /// <summary>Keys whose values the tamper hash covers; none in this game.</summary>
    public static readonly IReadOnlyList<string> IMPORTANT_KEYS = [];

    public const string PLAYER_NAME = "player_name";
    public const string PLAYER_SCORE = "player_score";
    public const string IS_BG_MUSIC_ON = "IS_BG_MUSIC_ON";
    public const string IS_SOUND_FX_ON = "IS_SOUND_FX_ON";
    public const string IS_DETAILED_STATS_ENABLED = "detailed_stats";
    public const string APNS_TOKEN = "apns_token";
    public const string GCM_TOKEN = "gcm_token";
    public const string ADP_TOKEN = "adp_token";
    public const string PUSH_NOTIF_SHOWN = "userPushPermissionShownKey";
    public const string PlayerObjectKey = "PlayerObjectKey";
    public const string PlayerFacebookId = "PlayerFacebookIdKey";
    public const string PlayerFacebookToken = "PlayerFacebookTokenKey";
    public const string PlayerPushNotification = "PlayerPushNotificationKey";
    public const string InstalledDate = "InstalledDate";
    public const string LastAppVersion = "LastAppVersion";
    public const string IsFistTime = "IsFirstTimeKey";
    public const string IsRegistered = "IsRegisteredKey";
    public const string IsLogged = "IsLoggedKey";
    public const string LastClearedCacheTimeKey = "LastClearedCacheTimeKey";
    public const string INSTALLED_DATE = "InstalledDateKey";
    public const string IsSoundOnKey = "IsSoundOn";
    public const string IsSoundFXOnKey = "IsSoundFXOn";
    public const string IsBatterySaverModeOn = "IsBatterySaverModeOn";
    public const string IsGraphicsSettingsHighKey = "IsGraphicsSettingsHigh";
    public const string PUSH_NOTIFICATION_TOKEN = "push_notification_token";
    public const string COUNTRY_CODE = "country_code";
    public const string HAVE_ASKED_PERMISSION_FOR_APNS_POPUP = "hv_askd_pmsn_fr_apns";
    public const string HAVE_ASKED_PERMISSION_FOR_APNS_POPUP_ON_REGISTER = "hv_askd_pmsn_fr_apns_on_rgstr";
    public const string USER_PERMITTED_PUSH_NOTIFICATIONS = "usr_prmtd_notif";
    public const string GLOBAL_LOCALISATION_FLAG = "lcs";
    public const string AUTO_LANGUAGE_DETECTION_FLAG = "adl";
    public const string USER_SELECTED_LANGUAGE_CODE = "USER_SELECTED_LANGUAGE_CODE";
    public const string GAME_CENETER_IGNORE = "game_center_ignore";
    public const string GAME_CENTER_ID = "game_center_id";
    public const string GAMECENTER_WAIT_FOR_CALLBACK = "gamecenter_callback";
    public const string IS_GAMEHUB_CONNECTED = "is_gamehub_connected";
    public const string PERMISSION_POPUP_KEY = "permission_popup_key{0}";
    public const string HasClaimedTutorialReward = "HasClaimedTutorialReward";
    public const string GROUPID = "group_id";
    public const string FACEBOOK_USER_ID = "facebook_user_id";
    public const string FACEBOOK_ACCESS_TOKEN = "facebook_access_token";
    public const string FACEBOOK_WAIT_FOR_CALLBACK = "facebook_callback";
    public const string COINS_KEY = "coins";
    public const string SCORE_KEY = "score";
    public const string NAME_KEY = "name";
    public const string PHONE_KEY = "phone";
    public const string EMAIL = "email";
    public const string GOOGLE_PLAY_ID = "google_play_id";
    public const string IS_KEY_CHAIN_ACCESSIBLE = "keychain";
    public const string LEADERBOARD_SYNC_DATA = "leaderboard_sync";
    public const string IS_CHARACTER_PURCHASED_FORMAT = "is_char_purchased";
    public const string LAST_SELECTED_CHARACTER_COLOUR_FORMAT = "last_char_col";

    public static readonly IReadOnlyList<string> MIGRATION_KEYS_TO_IGNORE = [FACEBOOK_USER_ID, FACEBOOK_ACCESS_TOKEN, PUSH_NOTIFICATION_TOKEN];

    public static readonly IReadOnlyList<string> MigrationKeysToIgnore = [PlayerFacebookId, PlayerFacebookToken, PlayerPushNotification];
}
