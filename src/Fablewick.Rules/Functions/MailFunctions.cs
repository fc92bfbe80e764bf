/*
 * Applies the player's mailbox actions to the mail list in the call's user record. Handle picks
 * the action by API_TYPE, while ClientUpdate is a separate entry that drops expired mails and
 * answers with the whole mailbox. Open, Obtain and Delete each work on one mail when MAIL_ID is
 * present and otherwise on the mails that qualify. A mail's state lies in its times: OPEN_DT and
 * OBTAIN_DT are 0 until it is opened or taken. Refusals are thrown, sometimes after the record was
 * changed in memory, so the code relies on a refused call storing nothing.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Fablewick.Rules.Model;
using Fablewick.Tables;

namespace Fablewick.Rules.Functions;

/// <summary>"mail": open, take the rewards (with the player's picks for choose-your-reward items), delete.</summary>
public static class MailFunctions
{
    public static void Handle(CallContext c)
    {
        switch (c.ApiType)
        {
            case Codes.kAPI_TYPE_MAIL_OPEN: Open(c); break;
            case Codes.kAPI_TYPE_MAIL_OBTAIN: Obtain(c); break;
            case Codes.kAPI_TYPE_MAIL_DELETE: Delete(c); break;
            default: throw new BadRequestException($"\"mail\" has no API_TYPE {c.ApiType}");
        }
    }

    /// <summary>
    /// Refuse throws, so a missing mail never reaches the return; the "!" tells the compiler what
    /// it can't infer.
    /// </summary>
    static MailState Find(CallContext c, long id)
    {
        var mail = c.User.MAIL.FirstOrDefault(m => m.MAIL_ID == id);
        if (mail == null) CallContext.Refuse(ErrorCodes.kNOT_FOUND, $"no mail {id}");
        return mail!;
    }

    static void Open(CallContext c)
    {
        if (c.Has("MAIL_ID"))
        {
            var mail = Find(c, c.LongText("MAIL_ID"));
            if (mail.OPEN_DT == 0) mail.OPEN_DT = c.Now;
            return;
        }
        // A time already set is kept, so OPEN_DT stays the first opening even when the call is
        // repeated.
        foreach (var m in c.User.MAIL) if (m.OPEN_DT == 0) m.OPEN_DT = c.Now;
    }

    static void Obtain(CallContext c)
    {
        // Read before a mail is touched, so badly shaped picks fail as a bad request whichever
        // mails are asked for.
        var picks = ReadPicks(c);
        List<MailState> mails;
        if (c.Has("MAIL_ID"))
        {
            var mail = Find(c, c.LongText("MAIL_ID"));
            if (mail.OBTAIN_DT != 0) CallContext.Refuse(ErrorCodes.kALREADY_DONE, $"mail {mail.MAIL_ID} was already taken");
            if (mail.REWARD.Count == 0) CallContext.Refuse(ErrorCodes.kNOT_FOUND, $"mail {mail.MAIL_ID} holds no reward");
            if (!mail.IsInWindow(c.LocalNow)) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, $"mail {mail.MAIL_ID} is outside its window");
            mails = new List<MailState> { mail };
        }
        else
        {
            // The same three conditions as for a single mail, but here a mail that fails one is
            // passed over instead of refusing the call.
            mails = c.User.MAIL.Where(m => m.OBTAIN_DT == 0 && m.REWARD.Count > 0 && m.IsInWindow(c.LocalNow)).ToList();
            if (mails.Count == 0) CallContext.Refuse(ErrorCodes.kNOT_FOUND, "no mail with rewards to take");
        }
        // Taking is all or nothing: if one mail among several needs picks and has none,
        // TakeRewards refuses the whole call, including mails handled before it.
        foreach (var mail in mails)
        {
            picks.TryGetValue(mail.MAIL_ID, out var chosen);
            TakeRewards(c, mail, chosen);
            mail.OBTAIN_DT = c.Now;
            if (mail.OPEN_DT == 0) mail.OPEN_DT = c.Now;
        }
    }

    /// <summary>
    /// Reads picks by mail id, for example {"7": {"0": {"ITEM_CODE": 101, "QTY": 2}}}. The inner
    /// names ("0") serve only the error message. An absent SELECTED_ITEM gives an empty result,
    /// which is enough for mails without choose-your-reward items. A 65th pick for one mail is a
    /// bad request.
    /// </summary>
    static Dictionary<long, List<ItemQtyData>> ReadPicks(CallContext c)
    {
        var result = new Dictionary<long, List<ItemQtyData>>();
        if (!c.Has("SELECTED_ITEM")) return result;
        if (c.Request["SELECTED_ITEM"] is not JsonObject all) throw new BadRequestException("SELECTED_ITEM must be an object keyed by mail id");
        foreach (var (key, value) in all)
        {
            if (!long.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out long id)) throw new BadRequestException($"SELECTED_ITEM key \"{key}\" is not a mail id");
            if (value is not JsonObject list) throw new BadRequestException($"SELECTED_ITEM.{key} must be an object of picks");
            var picks = new List<ItemQtyData>();
            foreach (var (pos, pick) in list)
            {
                if (pick is not JsonObject p || p["ITEM_CODE"] is not JsonValue code || !code.TryGetValue(out int itemCode)
                    || p["QTY"] is not JsonValue qty || !qty.TryGetValue(out int n) || n <= 0)
                    throw new BadRequestException($"SELECTED_ITEM.{key}.{pos} must hold ITEM_CODE and a positive QTY");
                picks.Add(new ItemQtyData(itemCode, n));
                if (picks.Count > 64) throw new BadRequestException("too many picks");
            }
            result[id] = picks;
        }
        return result;
    }

    /// <summary>
    /// Grants a mail's rewards. Choose-your-reward items are replaced by the player's picks, which must come
    /// from those items' lists and stay within what the items allow.
    /// </summary>
    static void TakeRewards(CallContext c, MailState mail, List<ItemQtyData>? picks)
    {
        var selectRewards = new List<(ItemQtyData reward, SelectItemData row)>();
        foreach (var r in mail.REWARD)
        {
            // A Select item without a row in the select table leaves row null and is granted like
            // an ordinary item.
            var row = c.Tables.GetItemType(r.ITEM_CODE) == ItemData.kTYPE.Select ? c.Tables.GetSelectItemData(r.ITEM_CODE) : null;
            if (row != null) selectRewards.Add((r, row));
            else c.Grant(r.ITEM_CODE, r.QTY);
        }
        if (selectRewards.Count == 0) return;
        if (picks == null || picks.Count == 0) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, $"mail {mail.MAIL_ID} needs the player's picks");
        var allowed = new Dictionary<int, (long qty, SelectRewardData.kTYPE type)>();
        long maxPicks = 0, maxTotal = 0;
        // Adds up the limits over the choose-your-reward items. With SELECT_QTY 2, a reward QTY of
        // 3 and listed quantities 5, 3 and 1, maxPicks is 6, maxTotal is (5 + 3) × 3 = 24, and the
        // quantities allowed per item are 15, 9 and 3. The products are made as long, so large
        // table values don't overflow an int.
        foreach (var (reward, row) in selectRewards)
        {
            foreach (var e in row.REWARD_LIST)
            {
                allowed.TryGetValue(e.ITEM_CODE, out var a);
                // An item listed more than once adds up its quantities, and the last entry's TYPE
                // decides how it is given.
                allowed[e.ITEM_CODE] = (a.qty + (long)e.QTY * reward.QTY, e.TYPE);
            }
            maxPicks += (long)row.SELECT_QTY * reward.QTY;
            maxTotal += row.REWARD_LIST.Select(e => (long)e.QTY).OrderDescending().Take(row.SELECT_QTY).Sum() * reward.QTY;
        }
        if (picks!.Count > maxPicks) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, "more picks than the mail allows");
        long total = 0;
        // This loop judges the picks and sums them; nothing picked is given until the total has
        // passed too.
        foreach (var p in picks)
        {
            if (!allowed.TryGetValue(p.ITEM_CODE, out var a) || p.QTY > a.qty)
                CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, $"item {p.ITEM_CODE} × {p.QTY} cannot be picked from mail {mail.MAIL_ID}");
            total += p.QTY;
        }
        if (total > maxTotal) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, "the picks exceed what the mail allows");
        foreach (var p in picks)
        {
            // Favor picks raise favor on the user record instead of passing through Grant, so they
            // open no random box and aren't added to Obtained.
            if (allowed[p.ITEM_CODE].type == SelectRewardData.kTYPE.Favor) c.User.AddFavor(p.ITEM_CODE, p.QTY);
            else c.Grant(p.ITEM_CODE, p.QTY);
        }
    }

    /// <summary>
    /// Protects untaken rewards: a mail may go once it was taken or if it never held a reward.
    /// </summary>
    static bool IsDeletable(MailState m) => m.OBTAIN_DT != 0 || m.REWARD.Count == 0;

    static void Delete(CallContext c)
    {
        if (c.Has("MAIL_ID"))
        {
            var mail = Find(c, c.LongText("MAIL_ID"));
            if (!IsDeletable(mail)) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, $"mail {mail.MAIL_ID} still holds rewards");
            c.User.MAIL.Remove(mail);
            return;
        }
        // Deleting in bulk is stricter than deleting by id: a mail without reward must also have
        // been opened, so an unread notice survives.
        c.User.MAIL.RemoveAll(m => IsDeletable(m) && (m.OBTAIN_DT != 0 || m.OPEN_DT != 0));
    }

    /// <summary>
    /// "onUpdateUserData": the client asks to drop mails that are outside their window. Only such deletions
    /// are taken; a mail still inside its window stays, and nothing else may be asked.
    /// </summary>
    public static void ClientUpdate(CallContext c)
    {
        // Checks the member names before the mailbox is touched, so one name outside this list
        // refuses the call with no mail removed.
        foreach (var (key, _) in c.Request)
            if (key is not ("UUID" or "LOCAL_DT" or "API_TYPE" or "SERVER_VERSION" or "DT" or "MAIL"))
                CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, $"\"onUpdateUserData\" does not take {key}");
        var removed = new List<long>();
        if (c.Has("MAIL"))
        {
            if (c.Request["MAIL"] is not JsonObject mails) throw new BadRequestException("MAIL must be an object keyed by mail id");
            foreach (var (key, value) in mails)
            {
                if (!long.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out long id)) throw new BadRequestException($"MAIL key \"{key}\" is not a mail id");
                // A deletion is written as the mail id with a JSON null, as in {"7": null};
                // another value would be an edit and is refused.
                if (value != null) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, "mails can only be deleted here");
                var mail = c.User.MAIL.FirstOrDefault(m => m.MAIL_ID == id);
                // An unknown id or a mail not yet expired is skipped without an error. Expiry
                // alone decides here: IsDeletable isn't asked, so an expired mail goes even with
                // its reward untaken.
                if (mail != null && mail.IsExpired(c.LocalNow) && c.User.MAIL.Remove(mail)) removed.Add(id);
            }
        }
        // The mailbox asks this as it opens: the answer carries the whole mailbox, so mail the operators sent
        // straight to the account since the client's last call shows too.
        var box = new JsonObject();
        // Removed ids are answered as null and the remaining mails in full, so a mail the client
        // wanted gone but the rules kept is sent back to it.
        foreach (var id in removed) box[id.ToString(CultureInfo.InvariantCulture)] = null;
        foreach (var mail in c.User.MAIL) box[mail.MAIL_ID.ToString(CultureInfo.InvariantCulture)] = WireForm.Mail(mail);
        c.Extra["MAIL"] = box;
    }
}
