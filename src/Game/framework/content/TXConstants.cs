/*
 * Gathers the platform's fixed names, limits, messages and avatar slot names, together with the
 * outside-service ids that settings can supply. The ids are properties that call Settings.Get on
 * each read, passing the setting's name and a default, so nothing is cached here. The rest are
 * compile-time constants, whose values are built into the code that uses them, so an assembly that
 * refers to them must be rebuilt after a change. AvatarPartSlots adds read-only lists that group
 * the slot names.
 */
using Orrin;

namespace Tarvix;

/// <summary>The platform's constants. Outside-service ids and keys are settings (see docs/framework.md).</summary>
public static class TXConstants
{
    /// <summary>
    /// Also the first folder of the shipped config documents: with "/jsons/onboarding" it makes
    /// "Tarvix/jsons/onboarding", to which Util.ResourcePath adds ".json". Changing it means moving
    /// those documents too.
    /// </summary>
    public const string PlatformAppName = "Tarvix";
    public const string AppCode = "tarv";
    public const float ftue_version = 1.0f;

    public const string DefaultAmplitudeApiKey = "00000000000000000000000000000000";
    public const string DefaultFacebookAppId = "100000000000000";
    public const string DefaultOneSignalAppId = "00000000-0000-0000-0000-000000000000";
    /// <summary>
    /// Util.GetFBAvatarURL fills {0} through string.Format after escaping the user id. A
    /// replacement must keep {0}, and any literal brace in it must be doubled.
    /// </summary>
    public const string DefaultFbAvatarUrlFormat = "https://graph.facebook.com/{0}/picture?type=square&width=100&height=100";

    /// <summary>Amplitude API key, 32 hex digits (setting AMPLITUDE_API_KEY).</summary>
    public static string AMPLITUDE_API_KEY => Settings.Get("AMPLITUDE_API_KEY", DefaultAmplitudeApiKey);

    /// <summary>Facebook application id, 15 decimal digits (setting FACEBOOK_APP_ID).</summary>
    public static string FACEBOOK_APP_ID => Settings.Get("FACEBOOK_APP_ID", DefaultFacebookAppId);

    /// <summary>Push service application id, a UUID text (setting ONESIGNAL_APPID).</summary>
    public static string ONESIGNAL_APPID => Settings.Get("ONESIGNAL_APPID", DefaultOneSignalAppId);

    /// <summary>Public square picture address of a social-network user, {0} = user id (setting FB_AVATAR_URL_FORMAT).</summary>
    public static string kFB_AVATAR_URL_FORMAT => Settings.Get("FB_AVATAR_URL_FORMAT", DefaultFbAvatarUrlFormat);

    public const string FLURRY_API_KEY = "ADD_YOUR_KEY";
    public const string kBundleIdentifier = "com.tarvix.play";

    public const int kMinNameLength = 3;
    public const int kMaxNameLength = 13;
    public const int kMaxRefCodeLength = 4;
    public const string kAppId = "";
    /// <summary>
    /// Separate from PlatformAppName despite the equal text; changing this one leaves the resource
    /// paths alone.
    /// </summary>
    public const string kAppName = "Tarvix";
    public const string CONFIG_LOAD_ERROR = "Failed to load server details!";
    public const string CONNECT_ERROR = "Failed to connect to server!";
    public const string LOGIN_ERROR = "Failed to login!";
    public const string FETCH_FRIENDLIST_ERROR = "Failed to get online friend list!";
    public const string FriendRequest = "frnd_req";
    public const string GameRequest = "game_req";
    public const string SplashScene = "TXSplash";
    public const string MainScene = "TXMain";
    public const string ABTest_FTUE = "tvx_ftue_test_1";
    public const int OTP_MAX_LEN = 4;
    public const int OTP_START_DURATION_SECS = 60;
    public const int OTP_MAX_TRIES = 3;
    public const int UNAME_MAX_LEN = 20;
    public const int DNAME_MAX_LEN = 20;
    public const float SESSION_TIMEOUT = 180.0f;

    /// <summary>Avatar part slot names and their groupings.</summary>
    public static class AvatarPartSlots
    {
        public const string HAIR = "hair";
        public const string EYES = "pupil";
        public const string EYEBROWS = "eyebrow";
        public const string NOSE = "nose";
        public const string BEARD = "beard";
        public const string EYE_ACC = "sunglass";
        public const string TOP = "top";
        public const string BOTTOM = "bottom";
        public const string LEFT_SHOE = "leftshoe";
        public const string RIGHT_SHOE = "rightshoe";
        public const string MOUTH = "mouth";
        public const string FACE = "face";
        public const string BODY = "body";
        public const string EYEBALL = "eyeball";
        public const string HEAD = "head";
        /// <summary>
        /// In the paired body and clothing slots "_f" is the right side and "_b" the left.
        /// </summary>
        public const string ARM_RIGHT = "arm_f";
        public const string ARM_LEFT = "arm_b";
        public const string PALM_RIGHT = "palm_f";
        public const string PALM_LEFT = "palm_b";
        public const string LEG_RIGHT = "leg_f";
        public const string LEG_LEFT = "leg_b";
        public const string SHOE_RIGHT = "shoe_f";
        public const string SHOE_LEFT = "shoe_b";
        public const string PANT_RIGHT = "pant_f";
        public const string PANT_LEFT = "pant_b";
        public const string ARMSLEEVE_RIGHT = "arm_sleeve_f";
        public const string ARMSLEEVE_LEFT = "arm_sleeve_b";
        public const string NECK = "neck";
        public const string PANT = "pant";
        public const string COLLAR = "collar";
        public const string CHEST = "chest";

        /// <summary>
        /// Uses "leftshoe" and "rightshoe", which are different slots from the "shoe_b" and
        /// "shoe_f" of ShoeSlotList.
        /// </summary>
        public static readonly IReadOnlyList<string> SlotList =
            [FACE, HAIR, EYES, EYEBROWS, EYE_ACC, NOSE, BEARD, TOP, BOTTOM, LEFT_SHOE, RIGHT_SHOE, MOUTH, EYEBALL];

        /// <summary>
        /// PANT ("pant") is grouped here with the shirt; BottomSlotList has only the left and right
        /// pant slots.
        /// </summary>
        public static readonly IReadOnlyList<string> ShirtSlotList = [BODY, ARMSLEEVE_LEFT, ARMSLEEVE_RIGHT, COLLAR, PANT];

        public static readonly IReadOnlyList<string> BottomSlotList = [PANT_LEFT, PANT_RIGHT, LEG_LEFT, LEG_RIGHT];

        public static readonly IReadOnlyList<string> ShoeSlotList = [SHOE_RIGHT, SHOE_LEFT];

        /// <summary>
        /// NOSE is also in SlotList, so joining the two lists would give it twice.
        /// </summary>
        public static readonly IReadOnlyList<string> BodySlotList = [ARM_LEFT, ARM_RIGHT, HEAD, NECK, NOSE, PALM_LEFT, PALM_RIGHT];

        /// <summary>
        /// Equals the shirt, bottom and shoe lists, plus BodySlotList without HEAD and NOSE, plus
        /// CHEST: 5 + 4 + 2 + 5 + 1 = 17 slots. It is written out rather than built from them, so a
        /// slot added to one of those lists must be added here as well.
        /// </summary>
        public static readonly IReadOnlyList<string> NonFaceSlotList =
        [
            ARM_LEFT, ARM_RIGHT, NECK, PALM_LEFT, PALM_RIGHT, PANT_LEFT, PANT_RIGHT, LEG_LEFT, LEG_RIGHT,
            SHOE_RIGHT, SHOE_LEFT, PANT, BODY, ARMSLEEVE_LEFT, ARMSLEEVE_RIGHT, COLLAR, CHEST,
        ];
    }
}
