/*
 * Judges the "user" calls against the player's record in c.User. GameServer.Judge calls Handle,
 * which picks the step by ApiType; the handlers return nothing and only change the record in
 * memory. Judge then serialises it and the server builds the answer from what changed. A refusal
 * or bad request thrown midway stores nothing and the changed copy is dropped, so handlers need no
 * undo. Time fields hold 0 until the event happens, which is how one-time steps are recognised.
 */
using Fablewick.Rules.Model;
using Fablewick.Tables;

namespace Fablewick.Rules.Functions;

/// <summary>"user": sign-in record, tutorial, attendance, puzzle, costume, share, review.</summary>
public static class UserFunctions
{
    public const int kMAX_NAME_LENGTH = 32;

    public static void Handle(CallContext c)
    {
        switch (c.ApiType)
        {
            case Codes.kAPI_TYPE_USER_GET_ALL: GetAll(c); break;
            // A repeated call is accepted but keeps the first time.
            case Codes.kAPI_TYPE_TUTORIAL_CLEAR: if (c.User.TUTORIAL == 0) c.User.TUTORIAL = c.Now; break;
            case Codes.kAPI_TYPE_USER_REVIEW: if (c.User.REVIEW == 0) c.User.REVIEW = c.Now; break;
            case Codes.kAPI_TYPE_USER_ATTENDANCE_V2: Attendance(c); break;
            case Codes.kAPI_TYPE_USER_PUZZLE_REWARD: PuzzleReward(c); break;
            case Codes.kAPI_TYPE_USER_EXCHANGE_PUZZLE_PIECE: ExchangePuzzle(c); break;
            case Codes.kAPI_TYPE_USER_EQUIP_CLOTHES: Equip(c); break;
            case Codes.kAPI_TYPE_USER_SHARE_SNS: Share(c); break;
            default: throw new BadRequestException($"\"user\" has no API_TYPE {c.ApiType}");
        }
    }

    /// <summary>A name as stored: trimmed, not empty, not too long, no control characters. Kept literally otherwise.</summary>
    public static string CheckName(string raw)
    {
        // Trimming comes first, so the length limit ignores outer blanks and an outer tab or line
        // break is dropped, while one inside the name is refused below.
        var name = raw.Trim();
        if (name.Length == 0) throw new BadRequestException("NAME must not be empty");
        // Length counts UTF-16 units: a character outside the basic plane counts as two, so 16 of
        // those fill the limit.
        if (name.Length > kMAX_NAME_LENGTH) throw new BadRequestException($"NAME is longer than {kMAX_NAME_LENGTH} characters");
        if (name.Any(char.IsControl)) throw new BadRequestException("NAME holds control characters");
        return name;
    }

    /// <summary>
    /// Once a name is stored, a sent NAME is neither checked nor used. A bad first name fails the
    /// whole sign-in, so a new record is not stored either. The full record in the answer comes
    /// from Judge, which passes no earlier record for this call.
    /// </summary>
    static void GetAll(CallContext c)
    {
        // The prologue's name arrives with the first sign-in.
        if (c.Has("NAME") && c.User.NAME.Length == 0) c.User.NAME = CheckName(c.Str("NAME", 256));
    }

    static void Attendance(CallContext c)
    {
        int day = c.Int("INDEX");
        bool ad = c.Flag("AD");
        var a = c.User.ATTENDANCE;
        // A DT of 0 means no attendance yet; days are compared in the player's local time.
        if (a.DT != 0 && c.IsSameLocalDay(a.DT, c.Now)) CallContext.Refuse(ErrorCodes.kALREADY_DONE, "attendance already taken today");
        var row = c.Tables.GetAttendanceData(day);
        if (row == null) CallContext.Refuse(ErrorCodes.kNOT_FOUND, $"no attendance day {day}");
        // The first attendance is always day 1; later ones are any other day of the table.
        if (a.INDEX == 0 ? day != 1 : day == 1) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, $"attendance day {day} is not offered now");
        if (ad) AdViews.Spend(c, AdViews.kPLACEMENT_ATTENDANCE);
        // Doubling is checked: an overflow throws, and Judge answers kLIMIT_REACHED with nothing
        // granted.
        foreach (var r in row!.REWARD) c.Grant(r.ITEM_CODE, ad ? checked(r.QTY * 2) : r.QTY);
        a.INDEX = day;
        a.COUNT++;
        a.DT = c.Now;
    }

    static List<ItemData> PuzzleItems(CallContext c) => c.Tables.GetItemDatas(ItemData.kTYPE.Puzzle);

    static void PuzzleReward(CallContext c)
    {
        if (c.User.PUZZLE_REWARD_DT != 0) CallContext.Refuse(ErrorCodes.kALREADY_DONE, "puzzle reward already taken");
        var pieces = PuzzleItems(c);
        // The count test matters because Any is false on an empty list, which would pass as a
        // complete puzzle.
        if (pieces.Count == 0 || pieces.Any(p => c.User.GetItemQty(p.ITEM_CODE) < 1))
            CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, "the puzzle is not complete");
        // Share also reads this time, to allow the finished puzzle's picture.
        c.User.PUZZLE_REWARD_DT = c.Now;
        c.AddMail(new MailState
        {
            TYPE = MailState.kTYPE_PUZZLE_REWARD,
            REWARD = c.Settings.PuzzleReward.Select(r => new ItemQtyData(r.ITEM_CODE, r.QTY)).ToList(),
        });
    }

    static void ExchangePuzzle(CallContext c)
    {
        int need = c.Value(Codes.kVALUE_EXCHANGE_PUZZLE_NEED_PIECE);
        // A need of 0 would pass the duplicates test and grant the reward for no pieces.
        if (need <= 0) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, "piece exchange is not offered");
        var pieces = PuzzleItems(c);
        // One of each piece stays with the player. Quantities 3, 0 and 4 give 2 + 0 + 3 = 5;
        // without Max the missing piece would subtract one.
        int duplicates = pieces.Sum(p => Math.Max(0, c.User.GetItemQty(p.ITEM_CODE) - 1));
        if (duplicates < need) CallContext.Refuse(ErrorCodes.kNOT_ENOUGH_ITEM, $"needs {need} duplicate pieces, has {duplicates}");
        int left = need;
        foreach (var p in pieces)
        {
            if (left == 0) break;
            // With need 3 and quantities 3, 0 and 4, this takes 2, skips the second (-1), then
            // takes 1. The test above ensures left reaches 0.
            int spare = Math.Min(left, c.User.GetItemQty(p.ITEM_CODE) - 1);
            if (spare <= 0) continue;
            c.Remove(p.ITEM_CODE, spare);
            left -= spare;
        }
        c.Grant(c.Settings.RewardItem, c.Value(Codes.kVALUE_EXCHANGE_PUZZLE_REWARD));
    }

    static void Equip(CallContext c)
    {
        int code = c.Int("INDEX");
        // The default costume needs neither a table row nor ownership.
        if (code != Codes.kITEM_DEFAULT_COSTUME)
        {
            if (c.Tables.GetItemType(code) != ItemData.kTYPE.Clothes) CallContext.Refuse(ErrorCodes.kNOT_FOUND, $"item {code} is not a costume");
            if (c.User.GetItemQty(code) < 1) CallContext.Refuse(ErrorCodes.kNOT_ENOUGH_ITEM, $"costume {code} is not owned");
        }
        c.User.CLOTHES_INDEX = code;
    }

    static void Share(CallContext c)
    {
        int type = c.Str("TYPE", 16) switch
        {
            "Clothes" => 0,
            "Illust" => 1,
            var t => throw new BadRequestException($"TYPE \"{t}\" is neither \"Clothes\" nor \"Illust\""),
        };
        int index = c.Int("INDEX");
        var sns = c.Str("SNS_TYPE", 16) switch
        {
            "Instagram" => kSNS.Instagram,
            "Twitter" => kSNS.Twitter,
            var t => throw new BadRequestException($"SNS_TYPE \"{t}\" is neither \"Instagram\" nor \"Twitter\""),
        };
        // Only pictures the player really has: a costume owned (or the default), an illustration of a cleared
        // direction, or the finished puzzle (index 0).
        bool has = type == 0
            ? index == Codes.kITEM_DEFAULT_COSTUME || (c.Tables.GetItemType(index) == ItemData.kTYPE.Clothes && c.User.GetItemQty(index) > 0)
            : index == 0 ? c.User.PUZZLE_REWARD_DT != 0 : c.User.IsClearStoryAll(index);
        if (!has) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, "that picture is not the player's");
        // One entry per picture with a time per network, so the same picture earns the reward once
        // on each.
        var entry = c.User.SHARE.FirstOrDefault(s => s.TYPE == type && s.INDEX == index);
        if (entry == null) { entry = new ShareState { TYPE = type, INDEX = index }; c.User.SHARE.Add(entry); }
        bool first = sns == kSNS.Instagram ? entry.INSTAGRAM_DT == 0 : entry.TWITTER_DT == 0;
        if (!first) CallContext.Refuse(ErrorCodes.kALREADY_DONE, "already shared there");
        if (sns == kSNS.Instagram) entry.INSTAGRAM_DT = c.Now; else entry.TWITTER_DT = c.Now;
        // The amount depends on the picture's type alone; the finished puzzle counts as an
        // illustration.
        c.Grant(c.Settings.RewardItem, c.Value(type == 0 ? Codes.kVALUE_SHARE_CLOTHES_REWARD : Codes.kVALUE_SHARE_ILLUST_REWARD));
    }
}
