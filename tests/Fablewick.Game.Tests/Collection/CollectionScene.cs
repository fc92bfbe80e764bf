using Fablewick.Game.Data;
using Fablewick.Game.Net;
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Story;
using Fablewick.Game.Tests.Economy;
using Fablewick.Game.Tests.Net;
using Fablewick.Rules;
using Fablewick.Rules.Model;
using Fablewick.Tables;

namespace Fablewick.Game.Tests.Collection;

/// <summary>
/// The demo content with the real game server in-process (the economy screens' scene), and the ways an
/// account gets somewhere through that server alone: operator mail with items, episodes started and cleared.
/// </summary>
public static class CollectionScene
{
    /// <summary>The main line a player who went through the demo has cleared, nights with Elio, ending with him.</summary>
    public static readonly int[] kPLAYED_THROUGH = [801, 802, 803, 811, 804, 805, 814, 806, 821];

    static DataManager Data => DataManager.Instance;

    /// <summary>Sends a mail with these items and takes it, so the account owns them as the server says.</summary>
    public static void Grant(EconomyScene scene, params (int Code, int Qty)[] items)
    {
        scene.SendMail("Gift", "For the tests", items);
        EconomyScene.Await(done => NetworkManager.Instance.ReqClearInvalidMail(done));
        var mail = Data.UserMailData!.Last(m => m.OBTAIN_DT == 0 && m.REWARD.Count > 0);
        Queue<ItemQtyData>? got = null;
        NetworkManager.Instance.ReqObtainMail(mail.MAIL_ID, q => got = q);
        Frames.StepUntil(() => got is not null);
    }

    /// <summary>Starts and clears an episode (with the choices given); true when the server agreed.</summary>
    public static bool Clear(int index, params int[] selects)
    {
        var direction = StoryManager.Instance.GetDirectionData(index) ?? new DirectionData { INDEX = index };
        if (!Try(done => NetworkManager.Instance.ReqStartStory(index, done)))
            return false;
        return Try(done => NetworkManager.Instance.ReqClearStory(direction, selects, _ => done()));
    }

    /// <summary>The demo cleared from the prologue to Elio's ending, with the gems and tickets it asks for.</summary>
    public static void PlayThrough(EconomyScene scene)
    {
        Grant(scene, (200, 600), (211, 5));
        foreach (var index in kPLAYED_THROUGH)
        {
            if (index == 821)
                EditPlayer(scene, u => u.AddFavor(2, 60 - u.GetFavor(2))); // as the story's choices would have
            Assert.True(Clear(index), "episode " + index + " was refused");
        }
    }

    /// <summary>Gives Elio (or another) gifts until the favor reaches the value.</summary>
    public static void RaiseFavor(int character, int favor)
    {
        foreach (var item in TableManager.Instance.GetItemDatas(ItemData.kTYPE.Gift))
        {
            if (Data.GetFavor(character) >= favor)
                return;
            if (Data.GetItemQty(item.ITEM_CODE) > 0 && Data.IsUsableGiftItem(item.ITEM_CODE, character) == DataManager.kGIFT_STATE.Usable)
                EconomyScene.Await(done => NetworkManager.Instance.ReqSendGift(item.ITEM_CODE, character, done));
        }
    }

    /// <summary>Changes the player's stored record as the operators could, and hands the client the full record.</summary>
    public static void EditPlayer(EconomyScene scene, Action<UserState> change)
    {
        var uid = GameBackend.Instance.UserId;
        scene.Server.Store.InTransaction(tx =>
        {
            var user = GameServer.ReadState(tx.GetUserData(uid)!);
            change(user);
            tx.PutUserData(uid, GameServer.WriteState(user), scene.Clock.NowMs);
            return 0;
        });
        var stored = GameServer.ReadState(scene.Server.Store.InTransaction(tx => tx.GetUserData(uid))!);
        Assert.True(Data.SetUserData(WireForm.Full(stored), SettingData.kLOGIN_TYPE.Guest));
    }

    /// <summary>Sends a request and steps until it answered or failed; true when its callback ran.</summary>
    public static bool Try(Action<Action> send)
    {
        bool done = false, finished = false;
        Action<bool> onConnect = connecting => { if (!connecting) finished = true; };
        NetworkManager.OnConnect += onConnect;
        try
        {
            send(() => done = true);
            Frames.StepUntil(() => done || finished);
            Frames.Settle(2);
            return done;
        }
        finally
        {
            NetworkManager.OnConnect -= onConnect;
        }
    }
}
