using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Game.Platform;

/// <summary>A purchase the store has charged for: its receipt, until the game acknowledges it.</summary>
public sealed record StorePurchase(string ProductId, string TransactionId, string Receipt);

/// <summary>
/// A platform store as the game uses one: ask for a product, get a signed receipt, acknowledge it once the
/// game server has granted it. A purchase not acknowledged is handed out again by <see cref="Pending"/>
/// (at the next start, as platform stores redeliver unfinished purchases).
/// </summary>
public interface IStore
{
    /// <summary>Asks the player to buy a product; <paramref name="done"/> gets the purchase, or none when cancelled.</summary>
    void Purchase(string productId, string title, string price, Action<StorePurchase?> done);

    /// <summary>Purchases charged and not yet acknowledged, oldest first.</summary>
    IReadOnlyList<StorePurchase> Pending();

    /// <summary>Finishes a purchase: the store stops handing it out.</summary>
    void Acknowledge(string transactionId);
}

/// <summary>
/// The desktop's store: a sandbox of our own, as the platform stores' test modes are. The purchase sheet is
/// the game's own screen; receipts are signed with the sandbox key (ECDSA P-256) kept in the data folder,
/// which a server trusts only when its settings list the key. Unfinished purchases are kept in a file and
/// survive a crash between the charge and the grant.
/// </summary>
public sealed class SandboxStore : IStore
{
    public const string kKEY_FILE = "sandbox-store-key.pem";
    public const string kPENDING_FILE = "sandbox-store-pending.json";
    public const string kSTORE = "sandbox";

    /// <summary>Shows the purchase sheet: product title and price; the answer is whether the player bought.</summary>
    public static Action<string, string, Action<bool>>? ShowSheet;

    readonly string m_Folder;
    readonly Func<string> m_Account;
    readonly ECDsa m_Key;
    readonly List<StorePurchase> m_Pending;

    public SandboxStore(string folder, Func<string> account)
    {
        m_Folder = folder;
        m_Account = account;
        Directory.CreateDirectory(folder);
        m_Key = LoadOrCreateKey(Path.Combine(folder, kKEY_FILE));
        m_Pending = LoadPending(Path.Combine(folder, kPENDING_FILE));
    }

    /// <summary>The public key of the sandbox store kept in a folder (made there when missing).</summary>
    public static string PublicKeyOf(string folder)
    {
        Directory.CreateDirectory(folder);
        using var key = LoadOrCreateKey(Path.Combine(folder, kKEY_FILE));
        return key.ExportSubjectPublicKeyInfoPem();
    }

    /// <summary>The public half of the sandbox key, for the server's list of trusted sandbox stores.</summary>
    public string PublicKeyPem => m_Key.ExportSubjectPublicKeyInfoPem();

    public void Purchase(string productId, string title, string price, Action<StorePurchase?> done)
    {
        void Charge(bool bought)
        {
            if (!bought)
            {
                done(null);
                return;
            }
            var purchase = Sign(productId);
            lock (m_Pending) m_Pending.Add(purchase);
            SavePending();
            done(purchase);
        }
        if (ShowSheet is { } sheet) sheet(title, price, Charge);
        else Charge(true);
    }

    public IReadOnlyList<StorePurchase> Pending()
    {
        lock (m_Pending) return m_Pending.ToList();
    }

    public void Acknowledge(string transactionId)
    {
        lock (m_Pending) m_Pending.RemoveAll(p => p.TransactionId == transactionId);
        SavePending();
    }

    /// <summary>A receipt for a product bought now by the signed-in account.</summary>
    public StorePurchase Sign(string productId)
    {
        var transaction = "sbx-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();
        var payload = new JsonObject
        {
            ["STORE"] = kSTORE,
            ["PRODUCT_ID"] = productId,
            ["TRANSACTION_ID"] = transaction,
            ["ACCOUNT"] = m_Account(),
            ["PURCHASE_DT"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
        }.ToJsonString();
        var bytes = Encoding.UTF8.GetBytes(payload);
        var signature = m_Key.SignData(bytes, HashAlgorithmName.SHA256);
        return new StorePurchase(productId, transaction, Base64Url.EncodeToString(bytes) + "." + Base64Url.EncodeToString(signature));
    }

    static ECDsa LoadOrCreateKey(string path)
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        if (File.Exists(path))
        {
            try
            {
                key.ImportFromPem(File.ReadAllText(path));
                return key;
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                Log.Warning(path + ": not a sandbox store key (" + e.Message + "); a new one is made");
            }
        }
        WriteOwnerOnly(path, key.ExportPkcs8PrivateKeyPem());
        return key;
    }

    List<StorePurchase> LoadPending(string path)
    {
        if (!File.Exists(path)) return new List<StorePurchase>();
        try
        {
            return JsonSerializer.Deserialize<List<StorePurchase>>(File.ReadAllText(path)) ?? new List<StorePurchase>();
        }
        catch (JsonException e)
        {
            Log.Warning(path + ": unreadable (" + e.Message + "); no unfinished purchases taken from it");
            return new List<StorePurchase>();
        }
    }

    void SavePending()
    {
        string text;
        lock (m_Pending) text = JsonSerializer.Serialize(m_Pending);
        WriteOwnerOnly(Path.Combine(m_Folder, kPENDING_FILE), text);
    }

    // Written whole or not at all, readable by the owner only.
    static void WriteOwnerOnly(string path, string text)
    {
        var tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var s = new FileStream(tmp, options))
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            s.Write(bytes);
            s.Flush(true);
        }
        File.Move(tmp, path, true);
    }
}
