namespace FabloRix;

/// <summary>The protocol vocabulary: command and action codes, request keys, local event names.</summary>
public static class Constant
{
    /// <summary>The lobby room every client joins after login and that lobby commands name.</summary>
    public const string ROOM = "Lobby";

    /// <summary>The "cmd" of an extension response, read as text and parsed as a decimal integer.</summary>
    public static class SERVER_COMMAND
    {
        public const int ON_PLAYER_READY_ACK = 700;
        public const int ON_SERVER_GAME_MESSAGE = 701;
    }

    public static class LobbyCommands
    {
        public static class IN_GAME_COMMANDS
        {
            public static class SEND
            {
                public const int READY = 600;
                public const int CREATE_NEW_GAME = 601;
                public const int JOIN_GAME = 602;
                public const int LEAVE_GAME = 603;
                public const int LIST_AVAILABLE_DECKS = 604;
            }

            public static class HANDLE
            {
                public const int ON_READY_HACK = 700;
                public const int ON_PLAYER_CREATED_GAME = 701;
                public const int ON_PLAYER_JOINED_GAME = 702;
                public const int ON_PLAYER_LEFT_GAME = 703;
                public const int ON_DECKS_LIST = 704;
                public const int ON_PLAYER_JOINED_GAME_FAIL = 705;
                public const int ON_PLAYER_LEFT = 798;
                public const int ON_PLAYER_FORCE_ROOM_DISCONNECTION = 799;
            }

            public static class DISCONNECTION_REASONS
            {
                public const int SESSION_PROFILE_NOT_READY = 501;
            }
        }

        public static class REQUEST_PARAMETERS
        {
            public const string DECK_ID = "deckId";
            public const string GAME_SECRET = "game_secret";
        }
    }

    public static class GameCommands
    {
        public static class SEND
        {
            public const int READY = 600;
            public const int START_GAME = 601;
            public const int SUBMIT_ANSWER = 602;
            public const int SELECT_ANSWER = 603;
            public const int READY_FOR_NEXT_QUESTION = 604;
            public const int RESTART_GAME = 605;
            public const int CHANGE_DECK = 606;
            public const int CONTINUE_GAME = 607;
            public const int END_GAME = 608;
            public const int REMOVE_PLAYER = 609;
            public const int SEND_MESSAGE = 610;
            public const int USE_POWER_UP = 611;
        }

        public static class HANDLE
        {
            public const int ON_READY_HACK = 700;
            public const int ON_PLAYER_JOINED = 701;
            public const int ON_GAME_STARTING = 702;
            public const int ON_QUESTION = 703;
            public const int ON_QUESTION_ANSWERED = 704;
            public const int ON_ANSWERS_AVAILABLE = 705;
            public const int ON_ANSWERS_SELECTED = 706;
            public const int ON_ROUND_RESULTS = 707;
            public const int ON_DECK_CHANGED = 708;
            public const int ON_PLAYER_REMOVED = 709;
            public const int ON_AVAILABLE_BOTS = 710;
            public const int ON_GAME_CONTINUE = 711;
            public const int ON_PLAYER_READY = 712;
            public const int ON_ANSWER_ALREADY_TAKEN = 713;
            public const int ON_GAME_NOTIFICATION = 714;
            public const int ON_PLAYER_DROPPED = 715;
            public const int ON_PLAYER_UPGRADE_TO_HOST = 797;
            public const int ON_PLAYER_LEFT = 798;
            public const int ON_PLAYER_FORCE_ROOM_DISCONNECTION = 799;
        }

        /// <summary>Carried in the integer key "reason"; 501 also arrives as an action when a game ends.</summary>
        public static class DISCONNECTION_REASONS
        {
            public const int SESSION_PROFILE_NOT_READY = 500;
            public const int ON_GAME_ENDED = 501;
            public const int ON_PLAYER_REMOVED = 502;
            public const int ON_GAME_ALREADY_STARTED = 503;
            public const int ON_HOST_LEFT = 504;
        }

        /// <summary>The "reason" of a refused join (705 in the lobby); 503 (started) is one of the reasons above.</summary>
        public static class JOIN_REASONS
        {
            public const int WRONG_CODE = 505;
            public const int GAME_FULL = 506;
            public const int HELD_BACK = 507;
        }

        public static class REQUEST_PARAMETERS
        {
            public const string ADULT_MODE = "adult_mode";
            public const string MATCH_LENGTH = "match_length";
            public const string START_TIMEOUT = "starting_timeout";
            public const string QUESTION_ANSWER = "question_answer";
            public const string SELECTED_ANSWER_ID = "selected_answer";
            public const string DECK_ID = "deck_id";
            public const string PLAYER_ID = "player_id";
        }

        /// <summary>Reserved event names; nothing raises them.</summary>
        public static class EVENTS
        {
            public const string ON_ROOM_LEFT = "ON_ROOM_LEFT";
            public const string ON_ENTERED_GAME_ROOM = "ON_ENTERED_GAME_ROOM";
            public const string ON_PLAYER_JOINED = "ON_PLAYER_JOINED";
            public const string ON_PLAYER_LEFT = "ON_PLAYER_LEFT";
            public const string ON_GAME_STARTING = "ON_GAME_STARTING";
            public const string ON_QUESTION = "ON_QUESTION";
            public const string ON_DECK_CHANGED = "ON_DECK_CHANGED";
            public const string ON_ANSWERS_AVAILABLE = "ON_ANSWERS_AVAILABLE";
            public const string ON_QUESTION_ANSWERED = "ON_QUESTION_ANSWERED";
            public const string ON_ANSWERS_SELECTED = "ON_ANSWERS_SELECTED";
            public const string ON_ROUND_RESULTS = "ON_ROUND_RESULTS";
            public const string ON_PLAYER_READY = "ON_PLAYER_READY";
            public const string ON_ANSWER_ALREADY_TAKEN = "ON_ANSWER_ALREADY_TAKEN";
            public const string ON_GAME_CONTINUE = "ON_GAME_CONTINUE";
            public const string ON_ROOM_MESSAGE = "ON_ROOM_MESSAGE";
            public const string ON_PLAYER_UPGRADE_TO_HOST = "ON_PLAYER_UPGRADE_TO_HOST";
            public const string ON_GAME_NOTIFICATION = "ON_GAME_NOTIFICATION";
            public const string ON_GAME_ENDED = "GAME_ENDED";
        }
    }

    public static class LoginCommands
    {
        public static class IN_GAME_COMMANDS
        {
            public static class SEND
            {
                public const int UPDATE_PROFILE = 1600;
            }

            public static class HANDLE
            {
                public const int ON_PLAYER_SIGN_IN_IN_PROGRESS = 1800;
                public const int ON_PLAYER_SIGN_IN_SUCCESS = 1801;
                public const int ON_PLAYER_SIGN_IN_FAILED = 1802;
                public const int ON_PLAYER_PROFILE_UPDATE = 1803;
            }

            public static class REASONS
            {
                public const int NO_FUNDS = 3000;
                public const int ITEM_NOT_FOUND = 3001;
            }
        }
    }

    /// <summary>The names under which the connector re-raises session events to listeners.</summary>
    public static class LOCAL_EVENTS
    {
        public const string ON_CONNECTION_SUCCESS = "onConnectionSuccess";
        public const string ON_CONNECTION_FAILED = "onConnectionFailed";
        public const string ON_CONNECTION_LOST = "onConnectionLost";
        public const string ON_LOGIN_SUCCESS = "onLoginSuccess";
        public const string ON_LOGIN_FAILED = "onLoginFailed";
        public const string ON_LOGOUT = "onLogout";
        public const string ON_ROOM_JOIN = "onRoomJoined";
        public const string ON_ROOM_JOIN_ERROR = "onRoomJoinError";
        public const string ON_ROOM_LEFT = "onRoomLeft";
        public const string ON_ROOM_EXTENSION_RESPONSE = "onRoomExtensionResponse";
        public const string ON_ROOM_MESSAGE = "onRoomMessage";
    }

    /// <summary>What the connector's chat observer receives for each chat message.</summary>
    public sealed class ChatMessage
    {
        public ChatMessage(string message, bool isPrivate, bool isMe, int uid)
        {
            this.message = message;
            this.isPrivate = isPrivate;
            this.isMe = isMe;
            this.uid = uid;
        }

        public string message { get; }
        public bool isPrivate { get; }

        /// <summary>The sender is this client.</summary>
        public bool isMe { get; }

        /// <summary>The sender's player id, as the server stamped it.</summary>
        public int uid { get; }
    }

    public sealed class AutoJoinData
    {
        public int mode { get; set; } = -1;
        public string? room { get; set; }
        public string? tableId { get; set; }
    }
}
