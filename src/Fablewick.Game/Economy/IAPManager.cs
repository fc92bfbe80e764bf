using System.Globalization;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Net;
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Platform;
using Fablewick.Game.Text;
using Fablewick.Tables;

namespace Fablewick.Game.Economy;

/// <summary>
/// The purchase component: the record of shop rows bought (the purchase limits the shop shows), and the
/// store purchase itself — the store's receipt goes to the game server, which verifies and grants it; only
/// then is the purchase acknowledged at the store. A purchase the server has not confirmed (the game closed,
/// the server unreachable) is sent again after the next sign-in, and counts once.
/// </summary>
public class IAPManager : SingletonObject<IAPManager>, IDisposable
{
    public const string kSTORE_FOLDER = "store";
    public const int kTEXT_PURCHASE_PENDING = 36010;
    public const int kTEXT_PURCHASE_REFUSED = 36011;

    sealed class Counts
    {
        public int COUNT;
        public int DAY_COUNT;
        public long LAST_DT;
    }

    readonly Dictionary<string, Counts> m_Purchases = new(StringComparer.Ordinal);
    readonly HashSet<string> m_InFlight = new(StringComparer.Ordinal);
    IStore? m_Store;
    bool m_IsInitialized;

    /// <summary>Raised on the main thread when a store purchase has been granted (shop index).</summary>
    public static event Action<int>? OnGranted;

    /// <summary>The start-up root lets go of every listener of these static events with the rest of its run.</summary>
    internal static void ForgetListeners()
    {
        OnGranted = null;
    }

    /// <summary>The store behind the purchases; the sandbox store in the data folder unless a build puts its own.</summary>
    public IStore Store
    {
        get => m_Store ??= new SandboxStore(Path.Combine(Application.PersistentDataPath, kSTORE_FOLDER), () => GameBackend.Instance.UserId);
        set => m_Store = value;
    }

    /// <summary>The key a shop row's purchases are counted under: its store product id, or its shop index.</summary>
    public static string ProductKey(ShopData row) =>
        row.AOS_ID.Length > 0 ? row.AOS_ID : "#" + row.INDEX.ToString(CultureInfo.InvariantCulture);

    public void Initialization()
    {
        if (m_IsInitialized)
            return;
        m_IsInitialized = true;
        TableManager.Instance.PurchaseLimitTest = (row, now) => IsValidProduct(ProductKey(row), row.MAX_PURCHASE, row.DAILY_MAX_PURCHASE, now);
        NetworkManager.OnSignInFinished += OnSignIn;
    }

    /// <summary>The start-up root lets go of the manager: it no longer hears sign-ins.</summary>
    public void Dispose()
    {
        NetworkManager.OnSignInFinished -= OnSignIn;
        m_IsInitialized = false;
    }

    void OnSignIn(bool success)
    {
        Refresh();
        if (success)
            ResumePending();
    }

    /// <summary>Rebuilds the record from the user record's purchase list.</summary>
    public void Refresh()
    {
        Clear();
        var bought = DataManager.HasInstance ? DataManager.Instance.UserData?.PURCHASE : null;
        if (bought is null)
            return;
        var shop = TableManager.Instance.m_ListOfShopData;
        foreach (var p in bought)
        {
            var row = shop.Find(s => s.INDEX == p.INDEX);
            var key = row is null ? "#" + p.INDEX.ToString(CultureInfo.InvariantCulture) : ProductKey(row);
            m_Purchases[key] = new Counts { COUNT = p.COUNT, DAY_COUNT = p.DAY_COUNT, LAST_DT = p.LAST_DT };
        }
    }

    /// <summary>Counts one purchase made now (before the server's record arrives).</summary>
    public void AddReceipt(string productID, string transactionID, long dt)
    {
        if (!m_Purchases.TryGetValue(productID, out var c))
            m_Purchases[productID] = c = new Counts();
        c.DAY_COUNT = IsSameDay(c.LAST_DT, dt) ? c.DAY_COUNT + 1 : 1;
        c.COUNT++;
        c.LAST_DT = dt;
    }

    public void Clear() => m_Purchases.Clear();

    public bool IsValidProduct(string productID, int maxPurchase, int dailyMaxPurchase, long currentTime)
    {
        Refresh();
        if (string.IsNullOrEmpty(productID) || (maxPurchase == 0 && dailyMaxPurchase == 0) || !m_Purchases.ContainsKey(productID))
            return true;
        var c = m_Purchases[productID];
        if (maxPurchase > 0)
            return c.COUNT < maxPurchase;
        return (IsSameDay(c.LAST_DT, currentTime) ? c.DAY_COUNT : 0) < dailyMaxPurchase;
    }

    // The counts follow the user record: each query reads them afresh (a few dozen rows).
    public int GetPurchasedCount(string productID) => Refreshed().m_Purchases.TryGetValue(productID, out var c) ? c.COUNT : 0;

    public int GetPurchasedCount() => Refreshed().m_Purchases.Values.Sum(c => c.COUNT);

    public int GetDailyPurchaseCount(string productID, long currentTime) =>
        Refreshed().m_Purchases.TryGetValue(productID, out var c) && IsSameDay(c.LAST_DT, currentTime) ? c.DAY_COUNT : 0;

    IAPManager Refreshed()
    {
        Refresh();
        return this;
    }

    public List<string> GetPurchasedID() => Refreshed().m_Purchases.Keys.ToList();

    /// <summary>Whether a row with a store product was bought (an analytics default).</summary>
    public bool IsPaymentUser() =>
        TableManager.Instance.m_ListOfShopData.Exists(r => r.AOS_ID.Length > 0 && GetPurchasedCount(r.AOS_ID) > 0);

    static bool IsSameDay(long a, long b) => a != 0 && b != 0 && GameClock.LocalDate(a) == GameClock.LocalDate(b);

    // ---- store purchases ----

    /// <summary>Buys a store row: the store's sheet, then the server's grant; <paramref name="granted"/> runs once granted.</summary>
    public void Purchase(ShopData row, Action? granted)
    {
        if (row.AOS_ID.Length == 0)
            return;
        var title = TextManager.Instance.GetBundleText(row.INDEX);
        Store.Purchase(row.AOS_ID, title, PriceText(row), purchase =>
        {
            if (purchase is null)
                return;
            Deliver(purchase, granted);
        });
    }

    /// <summary>The price as the store shows it (the row's price in dollars).</summary>
    public static string PriceText(ShopData row) => "$" + row.LOG_PRICE.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>Sends every purchase the store still holds to the server (after a sign-in).</summary>
    public void ResumePending()
    {
        foreach (var purchase in Store.Pending())
            Deliver(purchase, null);
    }

    void Deliver(StorePurchase purchase, Action? granted)
    {
        // One send per transaction at a time; a second would only be refused as granted before.
        if (!m_InFlight.Add(purchase.TransactionId))
            return;
        NetworkManager.Instance.ReqStorePurchase(purchase.Receipt, result =>
        {
            m_InFlight.Remove(purchase.TransactionId);
            switch (result)
            {
                case NetworkManager.kRECEIPT_RESULT.Granted:
                    Store.Acknowledge(purchase.TransactionId);
                    Refresh();
                    var row = TableManager.Instance.m_ListOfShopData.Find(r => r.AOS_ID == purchase.ProductId);
                    EventManager.Instance.AppEvent(EventManager.kEVENT_NAME.Payment, ("purchase_type", row?.LOG_NAME ?? purchase.ProductId));
                    if (row is not null) OnGranted?.Invoke(row.INDEX);
                    granted?.Invoke();
                    break;
                case NetworkManager.kRECEIPT_RESULT.GrantedBefore:
                    Store.Acknowledge(purchase.TransactionId);
                    break;
                case NetworkManager.kRECEIPT_RESULT.Refused:
                    // The server will never take this receipt: it is finished at the store and nothing is granted.
                    Log.Warning("IAPManager: the server refused the receipt of " + purchase.ProductId + " (transaction " + purchase.TransactionId + ")");
                    Store.Acknowledge(purchase.TransactionId);
                    EconomyUI.Toast(TextManager.Instance.GetLocalText(kTEXT_PURCHASE_REFUSED));
                    break;
                default:
                    EconomyUI.Toast(TextManager.Instance.GetLocalText(kTEXT_PURCHASE_PENDING));
                    break;
            }
        });
    }
}
