namespace Fablewick.Tables;

/// <summary>
/// The numbers the game and the server agree on: item codes, value-table rows, shop rows,
/// API type numbers and result codes. The game's <c>Constants</c> re-exports these.
/// </summary>
public static class Codes
{
    public const int kVERSION = 35;

    public const int kITEM_CASH = 200;
    public const int kITEM_HINT = 201;
    public const int kITEM_AD_REMOVE = 202;
    public const int kITEM_TICKET = 211;
    public const int kITEM_DEFAULT_COSTUME = 0;

    // Rows of Scripts/VALUE; rules read the row's VALUE, never the number itself.
    public const int kVALUE_DAILY_SHOP_AD_REWARD = 30000;
    public const int kVALUE_DAILY_SHOP_AD_DELAY = 30001;
    public const int kVALUE_DAILY_MAX_SHOP_AD = 30002;
    public const int kVALUE_MISSION_NEED_TIME = 30005;
    public const int kVALUE_MISSION_CHANGE_PRICE = 30006;
    public const int kVALUE_MISSION_CHANGE_AD_COOLDOWN = 30007;
    public const int kVALUE_MISSION_REDUCTION_DT_FOR_AD = 30008;
    public const int kVALUE_MISSION_REDUCTION_AD_COOLDOWN = 30009;
    public const int kVALUE_MISSION_REDUCTION_PRICE = 30010;
    public const int kVALUE_MISSION_REDUCTION_DT_FOR_CASH = 30011;
    public const int kVALUE_SHARE_CLOTHES_REWARD = 30013;
    public const int kVALUE_SHARE_ILLUST_REWARD = 30014;
    public const int kVALUE_REVIEW_EPISODE_INDEX = 30015;
    public const int kVALUE_START_AD_IS_EPISODE_INDEX = 30017;
    public const int kVALUE_SHOP_SELL_CLOTHES = 30020;
    public const int kVALUE_SHOP_322_PACKAGE_SCENE_NUMBER = 30022;
    public const int kVALUE_SHOP_322_PACKAGE_DURATION = 30023;
    public const int kVALUE_SHOP_323_PACKAGE_SCENE_NUMBER = 30024;
    public const int kVALUE_SHOP_323_PACKAGE_DURATION = 30025;
    public const int kVALUE_MAIN_EPISODE_REWARD = 30027;
    public const int kVALUE_FAVOR_SMALL = 30028;
    public const int kVALUE_FAVOR_MIDDLE = 30029;
    public const int kVALUE_EXCHANGE_PUZZLE_NEED_PIECE = 30030;
    public const int kVALUE_EXCHANGE_PUZZLE_REWARD = 30031;
    public const int kVALUE_MAIN_EPISODE_REWARD_AD = 30039;
    public const int kVALUE_ATTENDANCE_FIRST = 20;
    public const int kVALUE_ATTENDANCE_DEFAULT = 10;

    public const int kSHOP_INDEX_AD_REMOVE = 202;
    public const int kSHOP_INDEX_TWITTER = 310;
    public const int kSHOP_INDEX_FACEBOOK = 311;
    public const int kSHOP_LOBBY_PACKAGE_INDEX_322 = 322;
    public const int kSHOP_LOBBY_PACKAGE_INDEX_323 = 323;

    // API_TYPE numbers restart at 1 inside every server function.
    public const int kAPI_TYPE_USER_GET_ALL = 1;
    public const int kAPI_TYPE_USER_ATTENDANCE = 2;
    public const int kAPI_TYPE_USER_PUZZLE_REWARD = 3;
    public const int kAPI_TYPE_USER_EQUIP_CLOTHES = 4;
    public const int kAPI_TYPE_USER_SHARE_SNS = 5;
    public const int kAPI_TYPE_USER_REVIEW = 6;
    public const int kAPI_TYPE_USER_EXCHANGE_PUZZLE_PIECE = 7;
    public const int kAPI_TYPE_TUTORIAL_CLEAR = 8;
    public const int kAPI_TYPE_USER_ATTENDANCE_V2 = 12;

    public const int kAPI_TYPE_MAIL_OPEN = 1;
    public const int kAPI_TYPE_MAIL_OBTAIN = 2;
    public const int kAPI_TYPE_MAIL_DELETE = 3;

    public const int kAPI_TYPE_STORY_CLEAR = 1;
    public const int kAPI_TYPE_STORY_SEND_GIFT = 2;
    public const int kAPI_TYPE_STORY_SELECT_BUY = 3;
    public const int kAPI_TYPE_STORY_SELECT_REWARD = 4;
    public const int kAPI_TYPE_STORY_START = 5;
    public const int kAPI_TYPE_STORY_INPUT_NAME = 6;
    public const int kAPI_TYPE_STORY_RESET = 7;
    public const int kAPI_TYPE_STORY_USE_HINT = 8;
    public const int kAPI_TYPE_STORY_SKIP = 9;
    public const int kAPI_TYPE_STORY_OBTAIN_EPISODE_REWARD = 10;
    public const int kAPI_TYPE_STORY_CLEAR_V2 = 11;

    public const int kAPI_TYPE_SHOP_PURCHASE = 1;
    public const int kAPI_TYPE_SHOP_SELL_CLOTHES = 2;
    public const int kAPI_TYPE_SHOP_REWARDED_AD = 3;
    public const int kAPI_TYPE_SHOP_OFFERWALL = 4;
    /// <summary>A real-money purchase: the store's signed receipt, judged by the server's receipt verifiers.</summary>
    public const int kAPI_TYPE_SHOP_STORE_PURCHASE = 5;
    /// <summary>A rewarded ad is about to play: the server opens a view that the ad network's callback completes.</summary>
    public const int kAPI_TYPE_SHOP_AD_START = 6;

    public const int kAPI_TYPE_MISSION_START = 1;
    public const int kAPI_TYPE_MISSION_CHANGE = 2;
    public const int kAPI_TYPE_MISSION_REDUCTION = 3;
    public const int kAPI_TYPE_MISSION_COMPLETE = 4;
    public const int kAPI_TYPE_MISSION_FREE_CHANGE = 5;

    public const int kAPI_TYPE_CHEAT_DROP_ACCOUNT = 0;
    public const int kAPI_TYPE_CHEAT_STORY = 1;
    public const int kAPI_TYPE_CHEAT_GET_ALL_PUZZLE = 2;

    // RESULT of the account-restore call.
    public const int kRESULT_SUCCESS = 1;
    public const int kERROR_USER_EXPORT_NULL = 101;
    public const int kERROR_USER_EXPORT_ALREADY = 102;
    public const int kERROR_USER_EXPORT_FAILED = 103;

    // ERROR.CODE of a refused game call.
    public const int kERROR_DUPLICATE_ACCESS = 9000;
}

/// <summary>ERROR.CODE values the server answers besides <see cref="Codes.kERROR_DUPLICATE_ACCESS"/>.
/// The client shows nothing for them; they name the reason for logs and tests.</summary>
public static class ErrorCodes
{
    public const int kBAD_REQUEST = 1;          // not JSON, wrong shape, unknown API_TYPE
    public const int kNOT_ENOUGH_ITEM = 2;      // price not covered
    public const int kALREADY_DONE = 3;         // owned, bought, taken, cleared
    public const int kCOOLDOWN = 4;             // a cooldown or a daily count is running out
    public const int kNOT_FOUND = 5;            // no such table row, mail or item
    public const int kNOT_ALLOWED = 6;          // rule forbids it now (condition, window, state)
    public const int kLIMIT_REACHED = 7;        // purchase limit, daily maximum
    public const int kUNAUTHORIZED = 8;         // token missing, wrong or for another account
    public const int kINTERNAL = 99;            // storage failure; nothing changed
}

public enum kBUNDLE { Atlas = 0, BG = 1, Character = 2, Scripts = 3, LobbyCharacter = 4, Mission = 5, BGM = 6, SFX = 7, Share = 8, Illust = 9 }

public enum kBGM { TITLE = 0, LOBBY = 1 }

public enum kSFX
{
    JOIN = 0, CONFIRM = 1, CANCEL = 2, TOASTSTRING = 3, REWARD = 4, PURCHASE = 5, SHOP = 6, EPISODE = 7,
    EPISODE_INTO = 8, CHOICE = 9, LOCKED = 10, DIARY = 11, MISSION = 12, CHOICE_SUCCESS = 13,
}

public enum kCHARACTER { Player = 1, Char2 = 2, Char3 = 3, Char4 = 4, Char5 = 5, Char6 = 6 }

public enum kSNS { Instagram = 0, Twitter = 1 }

public enum kITEM { Gem = 200, Hint = 201, AdRemove = 202, Ticket = 211 }

public enum kOFFERWALL_TYPE { TAPJOY = 1, CARROT = 2 }
