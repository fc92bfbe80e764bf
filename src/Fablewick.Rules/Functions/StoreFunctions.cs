using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fablewick.Rules.Model;
using Fablewick.Tables;

namespace Fablewick.Rules.Functions;

/// <summary>What a store's receipt says once its verifier has accepted it.</summary>
public sealed record VerifiedReceipt(string Store, string ProductId, string TransactionId, string Account, long PurchaseDT);

/// <summary>
/// Checks one store's receipts. A platform store's verifier (its signature scheme or its server-to-server
/// validation) plugs in beside the sandbox one through <see cref="ReceiptVerifiers.Register"/>.
/// </summary>
public interface IReceiptVerifier
{
    /// <summary>The store name a receipt carries ("sandbox", a platform's name).</summary>
    string Store { get; }

    /// <summary>The receipt's content when its signature holds; null (with the reason) otherwise.</summary>
    VerifiedReceipt? Verify(string receipt, ServerSettings settings, out string reason);
}

/// <summary>
/// Receipts of the game's own sandbox store (test purchases on the desktop, where no platform store exists):
/// "PAYLOAD.SIGNATURE", both base64url; the payload a JSON object signed with ECDSA P-256 / SHA-256 by a key the
/// server lists in <see cref="ServerSettings.SandboxStoreKeys"/>, as a platform store's test mode signs with its test key.
/// </summary>
public sealed class SandboxReceiptVerifier : IReceiptVerifier
{
    public const string kSTORE = "sandbox";

    public string Store => kSTORE;

    public VerifiedReceipt? Verify(string receipt, ServerSettings settings, out string reason)
    {
        reason = "";
        var parts = receipt.Split('.');
        if (parts.Length != 2) { reason = "a receipt is PAYLOAD.SIGNATURE"; return null; }
        byte[] payload, signature;
        try
        {
            payload = Base64Url.DecodeFromChars(parts[0]);
            signature = Base64Url.DecodeFromChars(parts[1]);
        }
        catch (FormatException) { reason = "the receipt is not base64url"; return null; }
        if (settings.SandboxStoreKeys.Count == 0) { reason = "this server trusts no sandbox store"; return null; }
        bool signed = false;
        foreach (var pem in settings.SandboxStoreKeys)
        {
            using var key = ECDsa.Create();
            try { key.ImportFromPem(pem); }
            catch (ArgumentException) { continue; }
            if (key.VerifyData(payload, signature, HashAlgorithmName.SHA256)) { signed = true; break; }
        }
        if (!signed) { reason = "the receipt's signature does not verify"; return null; }
        var o = ReceiptVerifiers.ReadPayload(payload);
        if (o is null) { reason = "the receipt's payload is not a JSON object"; return null; }
        string Text(string k) => o[k] is JsonValue v && v.TryGetValue(out string? s) ? s : "";
        long Number(string k) => o[k] is JsonValue v && v.TryGetValue(out long n) ? n : 0;
        var r = new VerifiedReceipt(Text("STORE"), Text("PRODUCT_ID"), Text("TRANSACTION_ID"), Text("ACCOUNT"), Number("PURCHASE_DT"));
        if (r.Store != kSTORE || r.ProductId.Length == 0 || r.TransactionId.Length is 0 or > 128 || r.Account.Length == 0)
        {
            reason = "the receipt lacks its store, product, transaction or account";
            return null;
        }
        return r;
    }
}

/// <summary>The verifiers a receipt is judged by, by the store it names.</summary>
public static class ReceiptVerifiers
{
    static readonly Dictionary<string, IReceiptVerifier> s_ByStore = new(StringComparer.Ordinal)
    {
        [SandboxReceiptVerifier.kSTORE] = new SandboxReceiptVerifier(),
    };

    public static void Register(IReceiptVerifier verifier)
    {
        lock (s_ByStore) s_ByStore[verifier.Store] = verifier;
    }

    /// <summary>The store a receipt names without trusting it yet: the payload's STORE member.</summary>
    public static IReceiptVerifier? For(string receipt)
    {
        var dot = receipt.IndexOf('.');
        if (dot <= 0) return null;
        try
        {
            var o = ReadPayload(Base64Url.DecodeFromChars(receipt.AsSpan(0, dot)));
            var store = o?["STORE"] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
            if (store is null) return null;
            lock (s_ByStore) return s_ByStore.GetValueOrDefault(store);
        }
        catch (FormatException) { return null; }
    }

    static readonly UTF8Encoding s_StrictUtf8 = new(false, true);

    /// <summary>A receipt's payload through the strict reader of every request (strict UTF-8, no duplicate member, no lone surrogate); null when it is not a JSON object.</summary>
    public static JsonObject? ReadPayload(byte[] payload)
    {
        try { return GameServer.ParseObject(s_StrictUtf8.GetString(payload)); }
        catch (Exception e) when (e is BadRequestException or DecoderFallbackException) { return null; }
    }
}

/// <summary>
/// "shop" real-money purchases: a receipt verified by its store's verifier, for this account, for a shop row
/// on offer, never used before; the goods arrive as an in-app mail like every shop purchase.
/// </summary>
public static class StorePurchases
{
    public const int kMAX_RECEIPT = 4096;

    public static void Purchase(CallContext c)
    {
        var receipt = c.Str("RECEIPT", kMAX_RECEIPT);
        var verifier = ReceiptVerifiers.For(receipt);
        if (verifier is null) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, "the receipt names no store this server knows");
        var verified = verifier!.Verify(receipt, c.Settings, out var reason);
        if (verified is null) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, "receipt refused: " + reason);
        var r = verified!;
        if (r.Account != c.Uid) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, "the receipt was issued to another account");
        var key = r.Store + ":" + r.TransactionId;
        // A receipt already granted answers "already done": the client then finishes the purchase at the store.
        if (c.User.Server.StoreTransactions.Contains(key)) CallContext.Refuse(ErrorCodes.kALREADY_DONE, $"transaction {r.TransactionId} was granted before");
        int at = c.Tables.Shop.FindIndex(s => s.AOS_ID.Length > 0 && s.AOS_ID == r.ProductId);
        if (at < 0) CallContext.Refuse(ErrorCodes.kNOT_FOUND, $"no shop row sells {r.ProductId}");
        var row = c.Tables.Shop[at];
        ShopFunctions.CheckOffered(c, at);

        var record = ShopFunctions.Record(c, row.INDEX);
        if (record == null) { record = new PurchaseRecord { INDEX = row.INDEX }; c.User.Server.Purchases.Add(record); }
        record.DAY_COUNT = (c.IsSameLocalDay(record.LAST_DT, c.Now) ? record.DAY_COUNT : 0) + 1;
        record.COUNT++;
        record.LAST_DT = c.Now;
        c.User.Server.StoreTransactions.Add(key);
        c.AddMail(new MailState
        {
            TYPE = MailState.kTYPE_IN_APP,
            SHOP_INDEX = row.INDEX.ToString(CultureInfo.InvariantCulture),
            TRANSACTION_ID = r.TransactionId,
            REWARD = row.REWARD.Select(x => new ItemQtyData(x.ITEM_CODE, x.QTY)).ToList(),
            PLATFORM = "AOS",
        });
        c.Extra["STORE"] = new JsonObject { ["TRANSACTION_ID"] = r.TransactionId, ["INDEX"] = row.INDEX };
    }
}

/// <summary>
/// Rewarded ad views: opened by the game as an ad starts, completed only by the ad network's signed callback,
/// spent by exactly one reward. Players who own the ad-removal item are rewarded without a view.
/// </summary>
public static class AdViews
{
    public const string kPLACEMENT_SHOP = "shop";
    public const string kPLACEMENT_ATTENDANCE = "attendance";
    public const string kPLACEMENT_MISSION = "mission";
    public const string kPLACEMENT_STORY = "story";
    static readonly HashSet<string> s_Placements = new(StringComparer.Ordinal) { kPLACEMENT_SHOP, kPLACEMENT_ATTENDANCE, kPLACEMENT_MISSION, kPLACEMENT_STORY };

    /// <summary>A view not completed within this time cannot be completed any more.</summary>
    public const long kVIEW_LIFETIME_MS = 30 * 60 * 1000;
    public const int kMAX_OPEN_VIEWS = 8;

    public static void Start(CallContext c)
    {
        var placement = c.Str("PLACEMENT", 32);
        if (!s_Placements.Contains(placement)) throw new BadRequestException($"no ad placement \"{placement}\"");
        var views = c.User.Server.AdViews;
        views.RemoveAll(v => c.Now - v.STARTED_DT > kVIEW_LIFETIME_MS && v.COMPLETED_DT == 0);
        while (views.Count >= kMAX_OPEN_VIEWS) views.RemoveAt(0);
        var view = new AdView { VIEW_ID = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant(), PLACEMENT = placement, STARTED_DT = c.Now };
        views.Add(view);
        c.Extra["AD_VIEW"] = new JsonObject { ["VIEW_ID"] = view.VIEW_ID, ["PLACEMENT"] = placement };
    }

    /// <summary>
    /// Takes the completed view named by the request's AD_VIEW for this placement; refuses a reward that no
    /// completed view pays for. Owning the ad-removal item needs no view.
    /// </summary>
    public static void Spend(CallContext c, string placement)
    {
        if (c.User.GetItemQty(Codes.kITEM_AD_REMOVE) > 0) return;
        var id = c.Has("AD_VIEW") ? c.Str("AD_VIEW", 64) : "";
        var view = c.User.Server.AdViews.FirstOrDefault(v => v.VIEW_ID == id && id.Length > 0);
        if (view is null) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, "no rewarded ad view " + (id.Length == 0 ? "was named" : "of that id"));
        if (view!.PLACEMENT != placement) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, $"the ad view was opened for {view.PLACEMENT}, not {placement}");
        if (view.COMPLETED_DT == 0) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, "the ad network has not reported that view as watched");
        c.User.Server.AdViews.Remove(view);
    }

    // ---- the ad network's callback ----

    /// <summary>The text the network signs: its members in a fixed order.</summary>
    public static string CallbackText(string viewId, string uid, string placement, long completedDt) =>
        string.Join("\n", "fablewick-ad-view/1", viewId, uid, placement, completedDt.ToString(CultureInfo.InvariantCulture));

    public static string Sign(string secret, string text) =>
        Convert.ToHexString(HMACSHA256.HashData(Convert.FromBase64String(secret), Encoding.UTF8.GetBytes(text))).ToLowerInvariant();

    /// <summary>Whether a callback's signature is the network's (compared in constant time).</summary>
    public static bool IsSigned(string secret, string text, string signature)
    {
        var expected = Encoding.ASCII.GetBytes(Sign(secret, text));
        var given = Encoding.ASCII.GetBytes(signature ?? "");
        return given.Length == expected.Length && CryptographicOperations.FixedTimeEquals(expected, given);
    }
}
