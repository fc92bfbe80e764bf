/*
 * Turns a player's record into JSON trees and reduces two such trees to the part that differs.
 * Full builds a new tree from a UserState, so a caller can take one before and one after a change
 * and hand both to Diff, which compares nodes and never looks at the state objects. Nothing is
 * kept between calls but two fixed sets of names that decide how a member is compared. Diff tests
 * for the member names that Full and Story write, so a renamed or added collection has to be
 * changed in both places.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Fablewick.Tables;

namespace Fablewick.Rules.Model;

/// <summary>
/// The user record as the client reads it: plain fields as they are, collections as JSON objects
/// keyed by decimal numbers, and the partial form (only what changed) that every answer carries.
/// </summary>
public static class WireForm
{
    /// <summary>
    /// The invariant culture keeps the keys equal on every host; a culture with its own minus sign
    /// would write a negative number differently.
    /// </summary>
    static string Key(long n) => n.ToString(CultureInfo.InvariantCulture);

    public static JsonObject Item(ItemQtyData i) => new() { ["ITEM_CODE"] = i.ITEM_CODE, ["QTY"] = i.QTY, ["DT"] = i.DT };

    /// <summary>
    /// Builds new nodes at each call, because a JsonNode can hang under one parent only and adding
    /// it to a second tree throws.
    /// </summary>
    public static JsonObject Mail(MailState m)
    {
        var loc = new JsonArray();
        foreach (var l in m.LOCALIZATION)
            loc.Add(new JsonObject { ["LANGUAGE"] = l.LANGUAGE, ["TITLE"] = l.TITLE, ["MESSAGE"] = l.MESSAGE, ["OPEN_URL"] = l.OPEN_URL });
        var reward = new JsonArray();
        foreach (var r in m.REWARD) reward.Add(Item(r));
        return new JsonObject
        {
            ["TYPE"] = m.TYPE, ["STDT"] = m.STDT, ["EDDT"] = m.EDDT, ["MAIL_ID"] = m.MAIL_ID,
            ["OPEN_DT"] = m.OPEN_DT, ["OBTAIN_DT"] = m.OBTAIN_DT, ["LOCALIZATION"] = loc, ["REWARD"] = reward,
            ["TRANSACTION_ID"] = m.TRANSACTION_ID, ["SHOP_INDEX"] = m.SHOP_INDEX, ["RESTORE"] = m.RESTORE, ["PLATFORM"] = m.PLATFORM,
        };
    }

    /// <summary>The whole record, as the get-all call answers it.</summary>
    public static JsonObject Full(UserState u)
    {
        var items = new JsonObject();
        // Assigning by key lets the later of two entries with one ITEM_CODE win, where Add would
        // throw.
        foreach (var i in u.ITEM) items[Key(i.ITEM_CODE)] = Item(i);
        var used = new JsonObject();
        foreach (var i in u.USED_ITEM) used[Key(i.ITEM_CODE)] = Item(i);
        // An array keeps the order of the list; Diff has no member keys to go by here and sends it
        // whole when one entry changes.
        var select = new JsonArray();
        foreach (var s in u.SELECT) select.Add(new JsonObject { ["INDEX"] = s.INDEX, ["DT"] = s.DT });
        var clothes = new JsonObject();
        var illust = new JsonObject();
        foreach (var s in u.SHARE)
        {
            // TYPE 0 goes to CLOTHES and any other value to ILLUST; as the groups are separate
            // objects, INDEX 3 can stand in both.
            var o = new JsonObject { ["TYPE"] = s.TYPE, ["INDEX"] = s.INDEX, ["INSTAGRAM_DT"] = s.INSTAGRAM_DT, ["TWITTER_DT"] = s.TWITTER_DT };
            (s.TYPE == 0 ? clothes : illust)[Key(s.INDEX)] = o;
        }
        var mail = new JsonObject();
        foreach (var m in u.MAIL) mail[Key(m.MAIL_ID)] = Mail(m);
        // The shop rows bought, so the client can show purchase limits and sold-out rows.
        var purchase = new JsonObject();
        foreach (var p in u.Server.Purchases)
            purchase[Key(p.INDEX)] = new JsonObject { ["INDEX"] = p.INDEX, ["COUNT"] = p.COUNT, ["DAY_COUNT"] = p.DAY_COUNT, ["LAST_DT"] = p.LAST_DT };

        // A field added to UserState reaches the client only once it is listed here; Diff then
        // sends it whole unless its name is in a key set or has a branch of its own.
        return new JsonObject
        {
            ["ACTIVE_DT"] = u.ACTIVE_DT,
            ["CRDT"] = u.CRDT,
            ["DT"] = u.DT,
            ["REVIEW"] = u.REVIEW,
            ["NAME"] = u.NAME,
            ["PREV_NAME"] = u.PREV_NAME,
            ["AD"] = new JsonObject { ["SHOP_AD_EDDT"] = u.AD.SHOP_AD_EDDT, ["SHOP_AD_COUNT"] = u.AD.SHOP_AD_COUNT },
            ["ATTENDANCE"] = new JsonObject { ["INDEX"] = u.ATTENDANCE.INDEX, ["COUNT"] = u.ATTENDANCE.COUNT, ["DT"] = u.ATTENDANCE.DT },
            ["CLOTHES_INDEX"] = u.CLOTHES_INDEX,
            ["PUZZLE_REWARD_DT"] = u.PUZZLE_REWARD_DT,
            ["ITEM"] = items,
            ["USED_ITEM"] = used,
            ["SELECT"] = select,
            ["SHARE"] = new JsonObject { ["CLOTHES"] = clothes, ["ILLUST"] = illust },
            ["MAIL"] = mail,
            ["PURCHASE"] = purchase,
            ["MISSION"] = new JsonObject { ["INDEX"] = u.MISSION.INDEX, ["EDDT"] = u.MISSION.EDDT, ["AD_EDDT"] = u.MISSION.AD_EDDT },
            ["STORY"] = Story(u.STORY),
            ["TUTORIAL"] = u.TUTORIAL,
            ["IS_DO_NOT_SELL"] = u.IS_DO_NOT_SELL,
        };
    }

    static JsonObject Story(StoryState s)
    {
        var clear = new JsonObject();
        // The key is INDEX without ROUND: of two entries for INDEX 5, in rounds 0 and 1, the one
        // later in the list is sent.
        foreach (var c in s.CLEAR)
        {
            var sel = new JsonObject();
            // Each choice maps to the time of the clear as decimal text, not as a number.
            foreach (var i in c.SELECT) sel[Key(i)] = Key(c.DT);
            clear[Key(c.INDEX)] = new JsonObject { ["INDEX"] = c.INDEX, ["ROUND"] = c.ROUND, ["DT"] = c.DT, ["SELECT"] = sel };
        }
        var critical = new JsonObject();
        // Only zero or not zero survives: a QTY going from 1 to 2 stays true, so Diff reports no
        // change for it.
        foreach (var c in s.CRITICAL) critical[Key(c.INDEX)] = c.QTY != 0;
        var ps = new JsonObject();
        foreach (var p in s.PURCHASE_SELECT) ps[Key(p.INDEX)] = p.DT;
        var pst = new JsonObject();
        foreach (var p in s.PURCHASE_STORY) pst[Key(p.INDEX)] = p.DT;
        var favor = new JsonObject();
        foreach (var f in s.FAVOR) favor[Key(f.INDEX)] = new JsonObject { ["INDEX"] = f.INDEX, ["QTY"] = f.QTY };
        var gift = new JsonObject();
        foreach (var g in s.GIFT)
        {
            var items = new JsonObject();
            // The 1 only marks membership; an item listed twice still gives one member.
            foreach (var i in g.ITEM) items[Key(i)] = 1;
            gift[Key(g.CHAR_CODE)] = items;
        }
        return new JsonObject
        {
            ["CLEAR"] = clear, ["CRITICAL"] = critical, ["PURCHASE_SELECT"] = ps, ["PURCHASE_STORY"] = pst,
            ["FAVOR"] = favor, ["GIFT"] = gift,
            ["SCENE_NUMBER"] = s.SCENE_NUMBER, ["REWARD_SCENE_NUMBER"] = s.REWARD_SCENE_NUMBER, ["ROUND"] = s.ROUND,
        };
    }

    // Collections merged member by member on the client; everything else is overwritten whole.
    static readonly HashSet<string> s_Keyed = new() { "ITEM", "USED_ITEM", "MAIL", "PURCHASE" };
    static readonly HashSet<string> s_StoryKeyed = new() { "CLEAR", "CRITICAL", "PURCHASE_SELECT", "PURCHASE_STORY", "FAVOR", "GIFT" };

    /// <summary>
    /// What changed between two full records, in the form the client merges: changed or new members
    /// of keyed collections, JSON null for a removed mail, whole values for everything else.
    /// </summary>
    public static JsonObject Diff(JsonObject before, JsonObject after)
    {
        var answer = new JsonObject();
        foreach (var (key, value) in after)
        {
            // A member missing from the earlier record reads as null, fails the type tests below
            // and is copied whole by the last branch.
            var old = before[key];
            if (JsonNode.DeepEquals(old, value)) continue;
            if (s_Keyed.Contains(key) && value is JsonObject map && old is JsonObject oldMap)
            {
                var part = DiffMembers(oldMap, map, nullForRemoved: key == "MAIL");
                if (part.Count > 0) answer[key] = part;
            }
            else if (key == "SHARE" && value is JsonObject share && old is JsonObject oldShare)
            {
                var part = new JsonObject();
                foreach (var group in new[] { "CLOTHES", "ILLUST" })
                {
                    // The casts rely on Full, which writes both groups even when they are empty.
                    var g = DiffMembers((JsonObject)oldShare[group]!, (JsonObject)share[group]!, false);
                    if (g.Count > 0) part[group] = g;
                }
                if (part.Count > 0) answer[key] = part;
            }
            else if (key == "STORY" && value is JsonObject story && old is JsonObject oldStory)
            {
                var part = new JsonObject();
                foreach (var (k, v) in story)
                {
                    var o = oldStory[k];
                    if (JsonNode.DeepEquals(o, v)) continue;
                    if (s_StoryKeyed.Contains(k) && v is JsonObject m && o is JsonObject om)
                    {
                        // A merge by member cannot empty a collection, so one that lost its last
                        // member is sent as JSON null in place of an empty part.
                        bool removed = om.Any(e => !m.ContainsKey(e.Key));
                        if (removed && m.Count == 0) { part[k] = null; continue; }
                        var p = DiffMembers(om, m, false);
                        if (p.Count > 0) part[k] = p;
                    }
                    else part[k] = v?.DeepClone();
                }
                if (part.Count > 0) answer[key] = part;
            }
            else
            {
                // The node already belongs to the later record, and adding it here without a clone
                // would throw.
                answer[key] = value?.DeepClone();
            }
        }
        return answer;
    }

    /// <summary>
    /// Compares by key: with 1 at QTY 5 and 2 at QTY 1 before, and 1 at QTY 3 and 2 unchanged
    /// after, the part holds only key 1 with its whole new value. A removed key appears, as null,
    /// only when nullForRemoved is set.
    /// </summary>
    static JsonObject DiffMembers(JsonObject before, JsonObject after, bool nullForRemoved)
    {
        var part = new JsonObject();
        foreach (var (k, v) in after)
            if (!JsonNode.DeepEquals(before[k], v)) part[k] = v?.DeepClone();
        if (nullForRemoved)
            foreach (var (k, _) in before)
                if (!after.ContainsKey(k)) part[k] = null;
        return part;
    }
}
