using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fablewick.Rules.Model;
using Fablewick.Rules.Storage;
using Fablewick.Tables;

namespace Fablewick.Rules.Functions;

/// <summary>A call refused by the rules: answered with ERROR.CODE, nothing is stored.</summary>
public sealed class RefusedException : Exception
{
    public int Code { get; }
    public RefusedException(int code, string reason) : base(reason) { Code = code; }
}

/// <summary>A request of the wrong shape: answered with a 4xx status, never reaches storage.</summary>
public sealed class BadRequestException : Exception
{
    public int Status { get; }
    public BadRequestException(string message, int status = 400) : base(message) { Status = status; }
}

/// <summary>Everything a rule needs while it judges one call for one account, inside its transaction.</summary>
public sealed class CallContext
{
    public required string Function { get; init; }
    /// <summary>The request's members, valid while the call runs.</summary>
    public required JsonElement Body { get; init; }
    /// <summary>The request as a tree of its own (made when a rule first asks: few do).</summary>
    public JsonObject Request => m_Request ??= JsonNode.Parse(Body.GetRawText())!.AsObject();
    JsonObject? m_Request;
    public required int ApiType { get; init; }
    public required string Uid { get; init; }
    public required UserState User { get; set; }
    public required GameTables Tables { get; init; }
    public required ServerSettings Settings { get; init; }
    /// <summary>The open write transaction, for the calls that touch other accounts (restore); null otherwise.</summary>
    public required IStoreTransaction? Store { get; init; }
    public required long Now { get; init; }
    /// <summary>The player's offset from UTC, worked out from LOCAL_DT.</summary>
    public required long LocalOffsetMs { get; init; }
    public required Func<int, int> Draw { get; init; }
    /// <summary>The server's version record names this client build as the one under store review.</summary>
    public required bool IsReview { get; init; }

    public long LocalNow => Now + LocalOffsetMs;

    /// <summary>Members added to the answer beside the user record (RESULT and the like).</summary>
    public JsonObject Extra => m_Extra ??= new();
    JsonObject? m_Extra;
    /// <summary>Whether any member was added to <see cref="Extra"/> (without making it).</summary>
    public bool HasExtra => m_Extra is { Count: > 0 };
    /// <summary>STORY.SELECT_REWARD of a choice reward answer.</summary>
    public JsonArray? SelectReward { get; set; }
    /// <summary>Item codes granted by this call, reported in OBTAIN_ITEM with their new totals.</summary>
    public List<int> Obtained { get; } = new();
    /// <summary>Set by the account deletion: the account and its record go.</summary>
    public bool DropAccount { get; set; }
    /// <summary>The answer is exactly <see cref="Extra"/>, without a user record (account restore).</summary>
    public bool AnswerExtraOnly { get; set; }

    // --- request members ---

    public bool Has(string key) => Body.TryGetProperty(key, out _);

    JsonValueKind Member(string key, out JsonElement value) => Body.TryGetProperty(key, out value) ? value.ValueKind : JsonValueKind.Undefined;

    public int Int(string key)
    {
        if (Member(key, out var v) == JsonValueKind.Number)
        {
            if (v.TryGetInt32(out int n)) return n;
            if (v.TryGetDouble(out double x) && x == Math.Floor(x) && x >= int.MinValue && x <= int.MaxValue) return (int)x;
        }
        throw new BadRequestException($"member {key} must be a 32-bit integer");
    }

    /// <summary>A 64-bit id sent as a string of decimal digits (numbers are taken too).</summary>
    public long LongText(string key)
    {
        switch (Member(key, out var v))
        {
            case JsonValueKind.String:
                if (TryDigits(v, out long n)) return n;
                break;
            case JsonValueKind.Number:
                if (v.TryGetInt64(out long l)) return l;
                break;
        }
        throw new BadRequestException($"member {key} must be a string of decimal digits");
    }

    /// <summary>A JSON string of decimal digits (no sign, no space) as a number, read without making the string.</summary>
    public static bool TryDigits(JsonElement s, out long value)
    {
        var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(s);
        // The raw value holds its quotes; an escape inside is read the long way.
        if (raw.Length < 2 || raw.IndexOf((byte)'\\') >= 0)
            return long.TryParse(s.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out value);
        return long.TryParse(raw[1..^1], NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>A flag sent as a JSON boolean or as the number 1 or 0.</summary>
    public bool Flag(string key)
    {
        switch (Member(key, out var v))
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Number:
                if (v.TryGetInt32(out int n) && (n == 0 || n == 1)) return n == 1;
                break;
        }
        throw new BadRequestException($"member {key} must be true/false or 1/0");
    }

    public string Str(string key, int maxLength = 256)
    {
        if (Member(key, out var v) == JsonValueKind.String && v.GetString() is string s)
        {
            if (s.Length > maxLength) throw new BadRequestException($"member {key} is longer than {maxLength} characters");
            return s;
        }
        throw new BadRequestException($"member {key} must be a string");
    }

    // --- rules helpers ---

    public static void Refuse(int code, string reason) => throw new RefusedException(code, reason);

    public int Value(int row) => Tables.GetValue(row);

    const long kDAY = 86_400_000L;

    /// <summary>The player's local calendar day of a server time (0 = never).</summary>
    public long LocalDay(long serverTime) => serverTime == 0 ? long.MinValue : Math.DivRem(serverTime + LocalOffsetMs, kDAY, out var r) - (r < 0 ? 1 : 0);

    public bool IsSameLocalDay(long a, long b) => a != 0 && b != 0 && LocalDay(a) == LocalDay(b);

    /// <summary>Takes the price from the player; refuses when it is not covered.</summary>
    public void Pay(int itemCode, int qty)
    {
        if (qty <= 0 || itemCode == 0) return;
        var entry = User.ITEM.FirstOrDefault(i => i.ITEM_CODE == itemCode);
        if (entry == null || entry.QTY < qty) Refuse(ErrorCodes.kNOT_ENOUGH_ITEM, $"needs {qty} of item {itemCode}");
        entry!.QTY -= qty;
        var used = User.ItemEntry(User.USED_ITEM, itemCode);
        used.QTY = checked(used.QTY + qty);
    }

    /// <summary>Takes items without counting them as spent by choice (a sold costume, exchanged pieces).</summary>
    public void Remove(int itemCode, int qty)
    {
        var entry = User.ITEM.FirstOrDefault(i => i.ITEM_CODE == itemCode);
        if (entry == null || entry.QTY < qty) Refuse(ErrorCodes.kNOT_ENOUGH_ITEM, $"needs {qty} of item {itemCode}");
        entry!.QTY -= qty;
        var used = User.ItemEntry(User.USED_ITEM, itemCode);
        used.QTY = checked(used.QTY + qty);
    }

    /// <summary>Gives items to the player. A random box is opened at once: one of its contents, drawn by weight.</summary>
    public void Grant(int itemCode, int qty, int depth = 0)
    {
        if (qty <= 0 || itemCode == 0) return;
        var box = Tables.GetRandomItemRewards(itemCode);
        if (box != null && box.Count > 0 && depth < 4)
        {
            for (int n = 0; n < Math.Min(qty, 100); n++)
            {
                var pick = DrawWeighted(box, b => b.PROB);
                Grant(pick.ITEM_CODE, pick.QTY, depth + 1);
            }
            return;
        }
        var entry = User.ItemEntry(User.ITEM, itemCode);
        entry.QTY = checked(entry.QTY + qty);
        entry.DT = Now;
        if (!Obtained.Contains(itemCode)) Obtained.Add(itemCode);
    }

    public T DrawWeighted<T>(IReadOnlyList<T> list, Func<T, int> weight)
    {
        long total = 0;
        foreach (var e in list) total += Math.Max(0, weight(e));
        if (total <= 0) return list[Draw(list.Count)];
        long roll = Draw((int)Math.Min(total, int.MaxValue));
        foreach (var e in list)
        {
            roll -= Math.Max(0, weight(e));
            if (roll < 0) return e;
        }
        return list[^1];
    }

    /// <summary>
    /// Puts a mail into the player's mailbox with a new id. A full mailbox first lets go of its oldest
    /// taken mails, then of its oldest mails that hold no reward; when every mail still holds a reward that
    /// was not taken, the call is refused (the player takes some first): a reward is never dropped.
    /// </summary>
    public MailState AddMail(MailState mail)
    {
        if (!MakeRoomForMail()) Refuse(ErrorCodes.kLIMIT_REACHED, $"the mailbox holds {User.MAIL.Count} mails with rewards not yet taken");
        mail.MAIL_ID = User.Server.NextMailId++;
        User.MAIL.Add(mail);
        return mail;
    }

    /// <summary>Makes room for one more mail within the cap if it can; false when only untaken rewards are left.</summary>
    public bool MakeRoomForMail() => MakeRoom(User, Settings.MailboxCap);

    public static bool MakeRoom(UserState user, int cap)
    {
        if (cap <= 0 || user.MAIL.Count < cap) return true;
        // Mail ids grow with time, so the smallest id is the oldest mail.
        foreach (var pass in new Func<MailState, bool>[] { m => m.OBTAIN_DT != 0, m => m.REWARD.Count == 0 })
        {
            while (user.MAIL.Count >= cap)
            {
                MailState? oldest = null;
                foreach (var m in user.MAIL)
                    if (pass(m) && (oldest == null || m.MAIL_ID < oldest.MAIL_ID)) oldest = m;
                if (oldest == null) break;
                user.MAIL.Remove(oldest);
            }
        }
        return user.MAIL.Count < cap;
    }
}
