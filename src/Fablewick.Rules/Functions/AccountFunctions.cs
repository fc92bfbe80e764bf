using System.Text.Json.Nodes;
using Fablewick.Rules.Auth;
using Fablewick.Tables;

namespace Fablewick.Rules.Functions;

/// <summary>"onRestoreAccountData" and "onUpdateActiveDT".</summary>
public static class AccountFunctions
{
    static JsonObject Result(int code) => new() { ["RESULT"] = code };

    /// <summary>
    /// Moves an earlier account's record onto the signed-in account. The earlier account is named by its
    /// secret restore code (carried in TARGET_UUID), never by its public id; it is closed afterwards.
    /// </summary>
    public static void Restore(CallContext c)
    {
        var store = c.Store ?? throw new InvalidOperationException("restore runs inside a write transaction");
        var code = c.Str("TARGET_UUID", 64).Trim();
        if (code.Length == 0) throw new AnswerException(Result(Codes.kERROR_USER_EXPORT_NULL));
        var target = store.FindByRestoreHash(AuthService.HashRestoreCode(code));
        if (target == null) throw new AnswerException(Result(Codes.kERROR_USER_EXPORT_NULL));
        if (target.RestoredTo != null) throw new AnswerException(Result(Codes.kERROR_USER_EXPORT_ALREADY));
        if (target.Uid == c.Uid) throw new AnswerException(Result(Codes.kERROR_USER_EXPORT_FAILED));
        var json = store.GetUserData(target.Uid);
        if (json == null) throw new AnswerException(Result(Codes.kERROR_USER_EXPORT_FAILED));
        c.User = GameServer.ReadState(json);
        store.MoveIdentities(target.Uid, c.Uid);
        store.DeleteUserData(target.Uid);
        // The closed account keeps its code hash so that a second try reports "already restored".
        store.UpdateAccount(target with { RestoredTo = c.Uid, Session = null });
        c.Extra["RESULT"] = Codes.kRESULT_SUCCESS;
        c.AnswerExtraOnly = true;
    }

    /// <summary>The activity report: PACKET is the client's server-time estimate; it is kept within [previous, now].</summary>
    public static void ActiveTime(CallContext c)
    {
        var packet = c.LongText("PACKET");
        c.User.ACTIVE_DT = Math.Clamp(packet, c.User.ACTIVE_DT, Math.Max(c.User.ACTIVE_DT, c.Now));
    }
}

/// <summary>"storyCheat": account deletion always; the two cheats only when the operator allows them.</summary>
public static class CheatFunctions
{
    public static void Handle(CallContext c)
    {
        if (c.ApiType == Codes.kAPI_TYPE_CHEAT_DROP_ACCOUNT) { c.DropAccount = true; return; }
        if (c.ApiType is not (Codes.kAPI_TYPE_CHEAT_STORY or Codes.kAPI_TYPE_CHEAT_GET_ALL_PUZZLE))
            throw new BadRequestException($"\"storyCheat\" has no API_TYPE {c.ApiType}");
        if (!c.Settings.AllowCheats) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, "cheats are switched off");
        if (c.ApiType == Codes.kAPI_TYPE_CHEAT_GET_ALL_PUZZLE)
        {
            foreach (var p in c.Tables.GetItemDatas(ItemData.kTYPE.Puzzle))
                if (c.User.GetItemQty(p.ITEM_CODE) == 0) c.Grant(p.ITEM_CODE, 1);
            return;
        }
        // Jump the story line to a direction: it counts as cleared and the scene moves past it.
        int index = c.Int("INDEX");
        var d = c.Tables.GetDirectionData(index);
        if (d == null) CallContext.Refuse(ErrorCodes.kNOT_FOUND, $"no direction {index}");
        var s = c.User.STORY;
        var entry = s.CLEAR.FirstOrDefault(x => x.INDEX == index);
        if (entry == null) { entry = new Model.ClearState { INDEX = index }; s.CLEAR.Add(entry); }
        entry.ROUND = s.ROUND;
        entry.DT = c.Now;
        s.SCENE_NUMBER = d!.SCENE_NUMBER.NEXT;
    }
}
