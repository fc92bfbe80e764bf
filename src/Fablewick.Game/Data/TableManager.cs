using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Net;
using Fablewick.Game.Ui;
using Fablewick.Tables;

namespace Fablewick.Game.Data;

/// <summary>
/// The static game tables the client's rules consult, loaded once the content is in place, with the
/// sale rules that switch shop rows and their sale replacements on and off.
/// </summary>
public class TableManager : SingletonObject<TableManager>
{
    GameTables m_Tables = new();
    Func<string, string?> m_ReadText = ReadBuiltIn;
    readonly Random m_Random = new();

    /// <summary>
    /// The shop's purchase-limit test for a row at a server time; the shop installs its own.
    /// Until then every row counts as purchasable.
    /// </summary>
    public Func<ShopData, long, bool> PurchaseLimitTest = static (_, _) => true;

    public List<RandomItemData> m_ListOfRandomItemData => m_Tables.RandomItems;
    public List<CharacterData> m_ListOfCharacterData => m_Tables.Characters;
    public List<MissionData> m_ListOfMissionData => m_Tables.Missions;
    public List<ValueData> m_ListOfValueData => m_Tables.Values;
    public List<ItemData> m_ListOfItemData => m_Tables.Items;
    public List<ShopData> m_ListOfShopData => m_Tables.Shop;
    public List<TutorialData> m_ListOfTutorialData => m_Tables.Tutorial;
    public List<CurrencySaleData> m_ListOfCurrencySaleData => m_Tables.CurrencySales;

    /// <summary>The loaded tables (the story, attendance and mail parts read theirs from here too).</summary>
    public GameTables Tables => m_Tables;

    // The content bundles are not wired yet: tables come from the built-in resources.
    static string? ReadBuiltIn(string path)
    {
        var text = Resources.LoadText(path);
        return string.IsNullOrEmpty(text) ? null : text;
    }

    /// <summary>Changes where table texts come from (a bundle reader, a test folder); null restores the built-in resources.</summary>
    public void SetSource(Func<string, string?>? readText) => m_ReadText = readText ?? ReadBuiltIn;

    public void LoadDefaultBundles()
    {
        var errors = new List<string>();
        m_Tables = GameTables.Load(m_ReadText, errors);
        foreach (var e in errors) Log.Warning("table " + e);
        CheckSaleShopData();
        // The layer stack drops its listeners when it is disposed (a restart): subscribe again every time.
        GameManager.OnApplicationFocusEvent -= OnApplicationFocus;
        GameManager.OnApplicationFocusEvent += OnApplicationFocus;
    }

    void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) RefreshShopData();
    }

    public void RefreshShopData()
    {
        var errors = new List<string>();
        m_Tables.ReloadShop(m_ReadText, errors);
        foreach (var e in errors) Log.Warning("table " + e);
        CheckSaleShopData();
    }

    public void CheckSaleShopData()
    {
        var serverNow = GameClock.GetCurrentTime();
        m_Tables.CheckSaleShopData(DataManager.Instance.IsReviewMode, GameClock.GetLocalCurrentTime(), serverNow,
            row => PurchaseLimitTest(row, serverNow));
    }

    public bool IsPurchasable(ShopData row, long serverNow) => PurchaseLimitTest(row, serverNow);

    public int GetValue(int index) => m_Tables.GetValue(index);
    public ItemData? GetItemData(int itemCode) => m_Tables.GetItemData(itemCode);
    public ItemData.kTYPE GetItemType(int itemCode) => m_Tables.GetItemType(itemCode);
    public List<ItemData> GetItemDatas(ItemData.kTYPE type) => m_Tables.GetItemDatas(type);
    public List<CharacterData> GetCharacterDatas() => m_Tables.Characters;
    public CharacterData? GetCharacterData(int characterIndex) => m_Tables.GetCharacterData(characterIndex);
    public int GetMaxFavor(int characterIndex) => m_Tables.GetMaxFavor(characterIndex);
    public List<MissionData> GetMissionDatas() => m_Tables.Missions;
    public MissionData? GetMissionData(int index) => m_Tables.GetMissionData(index);

    /// <summary>A random mission other than <paramref name="excludeIndex"/>; 0 when the table has none left.</summary>
    public int PickMission(int excludeIndex) => m_Tables.PickMission(excludeIndex, m_Random);

    public bool IsRandomItem(int index) => m_Tables.IsRandomItem(index);
    public List<ItemProbData>? GetRandomItemRewards(int index) => m_Tables.GetRandomItemRewards(index);
    public string GetIllustFileName(int directionIndex) => m_Tables.GetIllustFileName(directionIndex);
    public List<TutorialData> GetTutorialDatas() => m_Tables.Tutorial;
    public ShopData? GetShopData(int index) => m_Tables.GetShopData(index);
    public List<ShopData> GetShopDatas() => m_Tables.Shop;
    public List<ShopData> GetShopDatas(ShopData.kTYPE type) => m_Tables.GetShopDatas(type);
    public List<ShopData> GetShopDatas(ShopData.kTAB tab) => m_Tables.GetShopDatas(tab);

    public List<CurrencySaleData> GetCurrencySaleData() =>
        m_Tables.GetCurrencySaleData(GameClock.GetLocalCurrentTime(), GameClock.GetCurrentTime());

    public List<CurrencySaleData> GetCurrencySaleData(CurrencyActionData.kTYPE type) =>
        m_Tables.GetCurrencySaleData(type, GameClock.GetLocalCurrentTime(), GameClock.GetCurrentTime());

    public List<CurrencySaleData> GetCurrencySaleData(CurrencyActionData.kTYPE type, kOFFERWALL_TYPE provider) =>
        m_Tables.GetCurrencySaleData(type, provider, GameClock.GetLocalCurrentTime(), GameClock.GetCurrentTime());

    public bool IsAnyOfferwallEvent() => m_Tables.IsAnyOfferwallEvent(GameClock.GetLocalCurrentTime(), GameClock.GetCurrentTime());

    public bool IsValidOfferwallEvent(kOFFERWALL_TYPE provider) =>
        m_Tables.IsValidOfferwallEvent(provider, GameClock.GetLocalCurrentTime(), GameClock.GetCurrentTime());

    public bool IsShopSaleData(int index) => m_Tables.IsShopSaleData(index, GameClock.GetLocalCurrentTime(), GameClock.GetCurrentTime());

    public bool TryGetShopSaleData(int index, out CurrencyShopData? found) =>
        m_Tables.TryGetShopSaleData(index, DataManager.Instance.IsReviewMode, GameClock.GetLocalCurrentTime(), GameClock.GetCurrentTime(), out found);
}
