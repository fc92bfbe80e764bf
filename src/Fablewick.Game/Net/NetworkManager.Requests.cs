using System.Globalization;
using System.Text.Json.Nodes;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Data;
using Fablewick.Tables;

namespace Fablewick.Game.Net;

// The catalogue of game requests. Each returns at once; its callback runs later on the main thread,
// only after a successful merge (unless stated otherwise). None retries.
public partial class NetworkManager
{
    /// <summary>The select indexes chosen in the episode being played (the story manager supplies them).</summary>
    public Func<IReadOnlyList<int>?>? ChosenSelects;

    /// <summary>The rewards picked per mail in the choose-your-reward popup, sent with the next obtain request.</summary>
    public readonly Dictionary<long, List<ItemQtyData>> SelectedMailItems = new();

    static string Digits(long value) => value.ToString(CultureInfo.InvariantCulture);

    // A caller that must know this call's own end is handed it in failed: the call failed, was refused or could
    // not be merged (and callback will not run). Another call ending meanwhile says nothing about this one.
    void SendMerge(string function, JsonObject node, Action? callback, Action? failed = null) =>
        Request(function, AttachAdView(node), (answer, isError) =>
        {
            if (!ResUpdateUserData(answer, isError, callback, "server function \"" + function + "\""))
                failed?.Invoke();
        });

    // The obtained amounts are worked out before the answer's totals are merged.
    void SendMergeObtain(string function, JsonObject node, Action<Queue<ItemQtyData>?>? callback, Action? failed = null) =>
        Request(function, AttachAdView(node), (answer, isError) =>
        {
            if (isError)
            {
                failed?.Invoke();
                return;
            }
            var obtained = answer is JsonObject obj && !obj.ContainsKey("ERROR")
                ? DataManager.Instance.ParseToObtainItem(obj["OBTAIN_ITEM"]) : null;
            if (!ResUpdateUserData(answer, false, () => callback?.Invoke(obtained), "server function \"" + function + "\""))
                failed?.Invoke();
        });

    // ---- "user" ----

    public void ReqTutorialClear(Action? callback) =>
        SendMerge(kFUNCTION_USER, GetDefaultNode(Constants.kAPI_TYPE_TUTORIAL_CLEAR), callback);

    public void ReqAttendance(int index, bool isAd, Action<Queue<ItemQtyData>?>? callback, Action? failed = null)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_USER_ATTENDANCE_V2);
        node["INDEX"] = index;
        node["AD"] = isAd ? 1 : 0;
        SendMergeObtain(kFUNCTION_USER, node, callback, failed);
    }

    public void ReqPuzzleReward(Action? callback, Action? failed = null) =>
        SendMerge(kFUNCTION_USER, GetDefaultNode(Constants.kAPI_TYPE_USER_PUZZLE_REWARD), callback, failed);

    public void ReqExchangePuzzlePiece(Action? callback, Action? failed = null) =>
        SendMerge(kFUNCTION_USER, GetDefaultNode(Constants.kAPI_TYPE_USER_EXCHANGE_PUZZLE_PIECE), callback, failed);

    public void ReqEquipCostume(int index, Action? callback, Action? failed = null)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_USER_EQUIP_CLOTHES);
        node["INDEX"] = index;
        SendMerge(kFUNCTION_USER, node, callback, failed);
    }

    public void ReqShareSNS(kSNS snsType, UserShareData.kTYPE shareType, int index, Action? callback)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_USER_SHARE_SNS);
        node["TYPE"] = shareType.ToString();
        node["INDEX"] = index;
        node["SNS_TYPE"] = snsType.ToString();
        SendMerge(kFUNCTION_USER, node, callback);
    }

    public void ReqReview(Action? callback) =>
        SendMerge(kFUNCTION_USER, GetDefaultNode(Constants.kAPI_TYPE_USER_REVIEW), callback);

    // ---- "story" ----

    public void ReqClearStory(DirectionData data, Action<Queue<ItemQtyData>?>? callback) =>
        ReqClearStory(data, ChosenSelects?.Invoke(), callback);

    public void ReqClearStory(DirectionData data, IReadOnlyList<int>? chosenSelects, Action<Queue<ItemQtyData>?>? callback, Action? failed = null)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_STORY_CLEAR_V2);
        node["INDEX"] = data.INDEX;
        node["SELECT"] = MakeSelectNode(chosenSelects);
        SendMergeObtain(kFUNCTION_STORY, node, callback, failed);
    }

    /// <summary>The choices taken: one member per select index, then DT, all holding the same server time; empty text without choices.</summary>
    public static JsonNode MakeSelectNode(IReadOnlyList<int>? chosenSelects)
    {
        if (chosenSelects is null || chosenSelects.Count == 0) return JsonValue.Create("");
        var now = Digits(GetCurrentTime());
        var select = new JsonObject();
        foreach (var index in chosenSelects) select[Digits(index)] = now;
        select["DT"] = now;
        return select;
    }

    public void ReqSendGift(int itemCode, int characterIndex, Action? callback, Action? failed = null)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_STORY_SEND_GIFT);
        node["ITEM_CODE"] = itemCode;
        node["CHARACTER_INDEX"] = characterIndex;
        SendMerge(kFUNCTION_STORY, node, callback, failed);
    }

    /// <summary>Buys a choice with its price, or with the rewarded view just watched (<paramref name="ad"/>: the view goes with the call).</summary>
    public void ReqBuySelect(int index, Action? callback, bool ad = false, Action? failed = null)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_STORY_SELECT_BUY);
        node["INDEX"] = index;
        if (ad) node["AD"] = 1;
        SendMerge(kFUNCTION_STORY, node, callback, failed);
    }

    /// <summary>A choice with a reward; the callback receives the answer's STORY.SELECT_REWARD (none when absent);
    /// <paramref name="failed"/> runs when this call ends without a merged answer.</summary>
    public void ReqRewardSelect(int index, Action<JsonNode?>? callback, Action? failed = null)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_STORY_SELECT_REWARD);
        node["INDEX"] = index;
        Request(kFUNCTION_STORY, node, (answer, isError) =>
        {
            if (isError)
            {
                failed?.Invoke();
                return;
            }
            JsonNode? reward = null;
            if (answer is JsonObject { } obj && !obj.ContainsKey("ERROR") && obj["STORY"] is JsonObject story && story.ContainsKey("SELECT_REWARD"))
            {
                reward = story["SELECT_REWARD"];
                story.Remove("SELECT_REWARD");
            }
            if (!ResUpdateUserData(answer, false, () => callback?.Invoke(reward), "server function \"story\""))
                failed?.Invoke();
        });
    }

    /// <summary>Starts episode <paramref name="index"/>; <paramref name="failed"/> runs when this call ends without a merged answer.</summary>
    public void ReqStartStory(int index, Action? callback, Action? failed = null)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_STORY_START);
        node["INDEX"] = index;
        SendMerge(kFUNCTION_STORY, node, callback, failed);
    }

    public void ReqInputName(string name, Action? callback)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_STORY_INPUT_NAME);
        node["NAME"] = name;
        SendMerge(kFUNCTION_STORY, node, callback);
    }

    public void ReqResetStory(Action? callback) =>
        SendMerge(kFUNCTION_STORY, GetDefaultNode(Constants.kAPI_TYPE_STORY_RESET), callback);

    public void ReqUseHint(Action? callback) =>
        SendMerge(kFUNCTION_STORY, GetDefaultNode(Constants.kAPI_TYPE_STORY_USE_HINT), callback);

    public void ReqSkipStory(DirectionData data, Action? callback)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_STORY_SKIP);
        node["NEXT_SCENE_NUMBER"] = data.SCENE_NUMBER.NEXT;
        SendMerge(kFUNCTION_STORY, node, callback);
    }

    public void ReqObtainEpisodeReward(bool isAd, Action? callback, Action? failed = null)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_STORY_OBTAIN_EPISODE_REWARD);
        node["AD"] = isAd ? 1 : 0;
        SendMerge(kFUNCTION_STORY, node, callback, failed);
    }

    // ---- "shop" ----

    public void ReqPurchase(int index, Action? callback, Action? failed = null)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_SHOP_PURCHASE);
        node["INDEX"] = index;
        SendMerge(kFUNCTION_SHOP, node, () =>
        {
            callback?.Invoke();
            DataManager.RaiseMailChanged();
        }, failed);
    }

    public void ReqSellClothes(int itemCode, Action? callback, Action? failed = null)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_SHOP_SELL_CLOTHES);
        node["ITEM_CODE"] = itemCode;
        SendMerge(kFUNCTION_SHOP, node, callback, failed);
    }

    public void ReqShopRewardedAd(Action? callback)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_SHOP_REWARDED_AD);
        node["AD"] = 1;
        SendMerge(kFUNCTION_SHOP, node, callback);
    }

    public void ReqOfferwall(string name, int reward)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_SHOP_OFFERWALL);
        node["NAME"] = name;
        node["REWARD"] = reward;
        SendMerge(kFUNCTION_SHOP, node, null);
    }

    // ---- "mission" ----

    public void ReqStartMission(Action? callback)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_MISSION_START);
        node["INDEX"] = DataManager.Instance.UserMissionData?.INDEX ?? 0;
        SendMerge(kFUNCTION_MISSION, node, callback);
    }

    public void ReqChangeMission(bool isShowAd, Action? callback, Action? failed = null)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_MISSION_CHANGE);
        node["AD"] = isShowAd;
        SendMerge(kFUNCTION_MISSION, node, callback, failed);
    }

    /// <summary>Replaces a mission that is no longer in the table with <paramref name="changeIndex"/>.</summary>
    public void ReqChangeMission(int changeIndex, Action? callback)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_MISSION_FREE_CHANGE);
        node["INDEX"] = changeIndex;
        SendMerge(kFUNCTION_MISSION, node, callback);
    }

    public void ReqReductionMission(bool isShowAd, Action? callback)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_MISSION_REDUCTION);
        node["AD"] = isShowAd;
        SendMerge(kFUNCTION_MISSION, node, callback);
    }

    public void ReqFinishMission(Action<Queue<ItemQtyData>?>? callback) =>
        SendMergeObtain(kFUNCTION_MISSION, GetDefaultNode(Constants.kAPI_TYPE_MISSION_COMPLETE), callback);

    // ---- "mail" ----

    /// <summary>Opens one mail, or every mail with none; a mail already opened sends nothing.</summary>
    public void ReqOpenMail(MailData? data, Action? callback)
    {
        if (data is { OPEN_DT: not 0 })
        {
            callback?.Invoke();
            return;
        }
        var node = GetDefaultNode(Constants.kAPI_TYPE_MAIL_OPEN);
        if (data is not null) node["MAIL_ID"] = Digits(data.MAIL_ID);
        SendMerge(kFUNCTION_MAIL, node, callback);
    }

    /// <summary>Takes the rewards of one mail, or of every mail with id 0, with the rewards picked for choose-your-reward mails.</summary>
    public void ReqObtainMail(long mailId, Action<Queue<ItemQtyData>?>? callback)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_MAIL_OBTAIN);
        if (mailId != 0) node["MAIL_ID"] = Digits(mailId);
        if (SelectedMailItems.Count > 0) node["SELECTED_ITEM"] = MakeSelectedItemNode(SelectedMailItems);
        SendMergeObtain(kFUNCTION_MAIL, node, callback);
    }

    public static JsonObject MakeSelectedItemNode(IReadOnlyDictionary<long, List<ItemQtyData>> picked)
    {
        var byMail = new JsonObject();
        foreach (var (mailId, rewards) in picked)
        {
            var list = new JsonObject();
            for (var i = 0; i < rewards.Count; i++)
                list[Digits(i)] = new JsonObject { ["ITEM_CODE"] = rewards[i].ITEM_CODE, ["QTY"] = rewards[i].QTY };
            byMail[Digits(mailId)] = list;
        }
        return byMail;
    }

    public void ReqDeleteMail(long mailId, Action? callback)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_MAIL_DELETE);
        if (mailId != 0) node["MAIL_ID"] = Digits(mailId);
        SendMerge(kFUNCTION_MAIL, node, callback);
    }

    /// <summary>Asks the server to delete the expired mails (a mail not yet started waits, one without an end
    /// stays); the mails go only through the answer's deletions.</summary>
    public void ReqClearInvalidMail(Action? callback)
    {
        var now = GetLocalCurrentTime();
        var invalid = new JsonObject();
        foreach (var mail in DataManager.Instance.UserMailData ?? [])
            if (mail.IsExpired(now)) invalid[Digits(mail.MAIL_ID)] = null;
        // Sent even with nothing to clear: the answer also brings mail delivered since the last call,
        // so the mailbox shows what has arrived. A client-initiated update carries API type 0.
        var node = GetDefaultNode(0);
        node["MAIL"] = invalid;
        RequestUpdate(node, (answer, isError, end) => ResUpdateUserData(answer, isError, end, "server function \"" + kFUNCTION_UPDATE_USER_DATA + "\""), callback);
    }

    // ---- server information, account ----

    /// <summary>Fetches the server information (the clock's origin) and, alongside, the notices.</summary>
    public void ReqGetServerData(Action<bool>? callback)
    {
        GameClock.Reset();
        Request(kFUNCTION_GET_SERVER_DATA, null, (answer, isError) =>
        {
            if (!isError) DataManager.Instance.SetServerData(answer);
            callback?.Invoke(isError);
        });
        Request(kFUNCTION_GET_NOTICE_DATA, null, (answer, isError) =>
        {
            if (!isError) DataManager.Instance.ParseToNoticeData(answer);
        });
    }

    /// <summary>
    /// Takes over an earlier account by the code the player typed (sent as typed). The callback gets the
    /// answer's RESULT: 1 on success, a refusal code, or 0 for a failed call or an answer without one.
    /// </summary>
    public void ReqRestoreAccount(string targetUuid, Action<int>? callback)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_USER_GET_ALL);
        AddChildNode(node, "UUID", FunctionsInstance.UserId);
        node["TARGET_UUID"] = targetUuid;
        Request(kFUNCTION_RESTORE_ACCOUNT, node, (answer, isError) =>
        {
            var result = 0;
            if (!isError && answer is JsonObject obj && obj["RESULT"] is { } value)
            {
                try { result = JsonRecord.ReadInt(value, "RESULT"); }
                catch (JsonRecordException e) { Log.Warning("onRestoreAccountData: " + e.Message); }
            }
            callback?.Invoke(result);
        });
    }

    /// <summary>Deletes the account: <paramref name="callback"/> runs only once the server has deleted it;
    /// a failed or refused call runs <paramref name="failed"/> instead and the account stays as it was.</summary>
    public void ReqCheatDropAccount(Action? callback, Action? failed = null) =>
        Request(kFUNCTION_CHEAT, GetDefaultNode(Constants.kAPI_TYPE_CHEAT_DROP_ACCOUNT), (answer, isError) =>
        {
            if (!isError && answer is JsonObject obj && !obj.ContainsKey("ERROR"))
            {
                callback?.Invoke();
                return;
            }
            if (answer is JsonObject refused && ReadErrorCode(refused["ERROR"]) == Constants.kERROR_DUPLICATE_ACCESS)
            {
                Fablewick.Game.Account.DuplicateAccessPopup.Open();
                return;
            }
            Log.Warning("the account deletion failed; the player stays signed in");
            failed?.Invoke();
        });
}
