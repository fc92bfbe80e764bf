namespace Fablewick.Tables;

/// <summary>
/// Every static game table, loaded from one source of table texts, with the look-ups both the game
/// and the server ask. Lists keep file order; look-ups return the first match.
/// </summary>
public sealed class GameTables
{
    public const string kITEM = "Scripts/ITEM";
    public const string kSHOP = "Scripts/SHOP";
    public const string kCHARACTER = "Scripts/CHARACTER";
    public const string kMISSION = "Scripts/MISSION";
    public const string kVALUE = "Scripts/VALUE";
    public const string kTUTORIAL = "Scripts/TUTORIAL";
    public const string kRANDOMITEM = "Scripts/RANDOMITEM";
    public const string kCURRENCYSALE = "Scripts/CURRENCYSALE";
    public const string kATTENDANCE = "Scripts/ATTENDANCE";
    public const string kSELECTITEM = "Scripts/SELECTITEM";
    public const string kDIRECTION_SEQ = "Scripts/DIRECTION_SEQ";
    public const string kSELECT = "Scripts/SELECT";

    public List<RandomItemData> RandomItems { get; private set; } = new();
    public List<CharacterData> Characters { get; private set; } = new();
    public List<MissionData> Missions { get; private set; } = new();
    public List<ValueData> Values { get; private set; } = new();
    public List<ItemData> Items { get; private set; } = new();
    public List<ShopData> Shop { get; private set; } = new();
    public List<TutorialData> Tutorial { get; private set; } = new();
    public List<CurrencySaleData> CurrencySales { get; private set; } = new();
    public List<AttendanceData> Attendance { get; private set; } = new();
    public List<SelectItemData> SelectItems { get; private set; } = new();
    public List<DirectionData> Directions { get; private set; } = new();
    public List<VNSelectData> Selects { get; private set; } = new();

    /// <summary>
    /// Loads every table. <paramref name="readText"/> maps a table path ("Scripts/ITEM") to its JSON text,
    /// or null when the file is absent (an absent or empty table is an empty list).
    /// A malformed table is left empty and its error (naming file and place) is added to <paramref name="errors"/>.
    /// </summary>
    public static GameTables Load(Func<string, string?> readText, List<string> errors)
    {
        var t = new GameTables();
        t.RandomItems = Read<RandomItemData>(readText, kRANDOMITEM, errors);
        t.Characters = Read<CharacterData>(readText, kCHARACTER, errors);
        t.Missions = Read<MissionData>(readText, kMISSION, errors);
        t.Values = Read<ValueData>(readText, kVALUE, errors);
        t.Items = Read<ItemData>(readText, kITEM, errors);
        t.SetShop(Read<ShopData>(readText, kSHOP, errors));
        t.Tutorial = Read<TutorialData>(readText, kTUTORIAL, errors);
        t.CurrencySales = Read<CurrencySaleData>(readText, kCURRENCYSALE, errors);
        t.Attendance = Read<AttendanceData>(readText, kATTENDANCE, errors);
        t.SelectItems = Read<SelectItemData>(readText, kSELECTITEM, errors);
        t.Directions = Read<DirectionData>(readText, kDIRECTION_SEQ, errors);
        t.Selects = Read<VNSelectData>(readText, kSELECT, errors);
        return t;
    }

    /// <summary>Loads from a folder that holds the content's Scripts/*.json files.</summary>
    public static GameTables LoadFolder(string contentFolder, List<string> errors)
        => Load(path =>
        {
            var file = Path.Combine(contentFolder, path + ".json");
            return File.Exists(file) ? File.ReadAllText(file) : null;
        }, errors);

    /// <summary>Reloads only the shop table (its ACTIVE flags go back to the file's values).</summary>
    public void ReloadShop(Func<string, string?> readText, List<string> errors)
        => SetShop(Read<ShopData>(readText, kSHOP, errors));

    // The ACTIVE flags as the table has them, by row index: the sale rules start from these, never from the
    // flags an earlier pass wrote into the rows.
    Dictionary<int, bool> m_TableActive = new();

    void SetShop(List<ShopData> rows)
    {
        Shop = rows;
        m_TableActive = new Dictionary<int, bool>();
        foreach (var row in rows) m_TableActive.TryAdd(row.INDEX, row.ACTIVE);
    }

    /// <summary>Whether the shop table itself switches a row on (before any sale).</summary>
    public bool IsActiveInTable(ShopData row) => m_TableActive.TryGetValue(row.INDEX, out var on) ? on : row.ACTIVE;

    static List<T> Read<T>(Func<string, string?> readText, string path, List<string> errors) where T : class, new()
    {
        string? text;
        try { text = readText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add($"{path}.json: cannot be read: {e.Message}");
            return new List<T>();
        }
        if (!TableReader.TryParse<T>(text, path + ".json", out var rows, out var error)) errors.Add(error!);
        return rows;
    }

    // --- look-ups ---

    public int GetValue(int index) => Values.FirstOrDefault(v => v.INDEX == index)?.VALUE ?? 0;
    public ItemData? GetItemData(int itemCode) => Items.FirstOrDefault(i => i.ITEM_CODE == itemCode);
    public ItemData.kTYPE GetItemType(int itemCode) => GetItemData(itemCode)?.ITEM_TYPE ?? ItemData.kTYPE.None;
    public List<ItemData> GetItemDatas(ItemData.kTYPE type) => Items.Where(i => i.ITEM_TYPE == type).ToList();
    public CharacterData? GetCharacterData(int index) => Characters.FirstOrDefault(c => c.INDEX == index);
    public int GetMaxFavor(int index) => GetCharacterData(index)?.MAX_FAVOR ?? 0;
    public MissionData? GetMissionData(int index) => Missions.FirstOrDefault(m => m.INDEX == index);
    public bool IsRandomItem(int index) => RandomItems.Any(r => r.INDEX == index);
    public List<ItemProbData>? GetRandomItemRewards(int index) => RandomItems.FirstOrDefault(r => r.INDEX == index)?.REWARD_LIST;
    public ShopData? GetShopData(int index) => Shop.FirstOrDefault(s => s.INDEX == index);
    public List<ShopData> GetShopDatas(ShopData.kTYPE type) => Shop.Where(s => s.TYPE == type).ToList();
    public AttendanceData? GetAttendanceData(int day) => Attendance.FirstOrDefault(a => a.INDEX == day);
    public SelectItemData? GetSelectItemData(int itemCode) => SelectItems.FirstOrDefault(s => s.INDEX == itemCode);
    public DirectionData? GetDirectionData(int index) => Directions.FirstOrDefault(d => d.INDEX == index);
    public VNSelectData? GetSelectData(int selectIndex) => Selects.FirstOrDefault(s => s.SELECT_INDEX == selectIndex);

    /// <summary>The rows of one shop tab: Goods rows for the Item tab, Package rows otherwise; by SORT_ORDER.</summary>
    public List<ShopData> GetShopDatas(ShopData.kTAB tab)
    {
        var type = tab == ShopData.kTAB.Item ? ShopData.kTYPE.Goods : ShopData.kTYPE.Package;
        return Shop.Where(s => s.TAB == tab && s.TYPE == type).OrderBy(s => s.SORT_ORDER).ToList();
    }

    /// <summary>A uniformly drawn mission index other than <paramref name="excludeIndex"/>; 0 when none is left.</summary>
    public int PickMission(int excludeIndex, Random random)
    {
        var candidates = Missions.Where(m => m.INDEX != excludeIndex).Select(m => m.INDEX).ToList();
        return candidates.Count == 0 ? 0 : candidates[random.Next(candidates.Count)];
    }

    public string GetIllustFileName(int directionIndex)
    {
        foreach (var c in Characters)
            foreach (var r in c.REPLAY)
                if (r.DIRECTION_INDEX == directionIndex) return r.IMAGE_NAME;
        return "";
    }

    // --- sale events ---

    public List<CurrencySaleData> GetCurrencySaleData(long localNow, long serverNow)
        => CurrencySales.Where(s => s.IsValidEvent(localNow, serverNow)).ToList();

    public List<CurrencySaleData> GetCurrencySaleData(CurrencyActionData.kTYPE type, long localNow, long serverNow)
        => CurrencySales.Where(s => s.ACTION.TYPE == type && s.IsValidEvent(localNow, serverNow)).ToList();

    public List<CurrencySaleData> GetCurrencySaleData(CurrencyActionData.kTYPE type, kOFFERWALL_TYPE provider, long localNow, long serverNow)
        => GetCurrencySaleData(type, localNow, serverNow).Where(s => s.ACTION.VALUE == provider.ToString()).ToList();

    public bool IsAnyOfferwallEvent(long localNow, long serverNow)
        => GetCurrencySaleData(CurrencyActionData.kTYPE.OFFERWALL, localNow, serverNow).Count > 0;

    public bool IsValidOfferwallEvent(kOFFERWALL_TYPE provider, long localNow, long serverNow)
        => GetCurrencySaleData(CurrencyActionData.kTYPE.OFFERWALL, provider, localNow, serverNow).Count > 0;

    public bool IsShopSaleData(int index, long localNow, long serverNow)
        => GetCurrencySaleData(CurrencyActionData.kTYPE.SHOP, localNow, serverNow).Any(s => s.Contains(CurrencyShopData.kTYPE.SALE, index));

    public bool TryGetShopSaleData(int index, bool isReview, long localNow, long serverNow, out CurrencyShopData? found)
    {
        found = null;
        var rows = isReview
            ? CurrencySales.Where(s => s.ACTION.TYPE == CurrencyActionData.kTYPE.SHOP)
            : GetCurrencySaleData(CurrencyActionData.kTYPE.SHOP, localNow, serverNow);
        foreach (var row in rows)
            if (row.TryGetShopData(CurrencyShopData.kTYPE.SALE, index, out found)) return true;
        return false;
    }

    /// <summary>
    /// Switches regular shop rows and their sale replacements on and off by the running sale events.
    /// <paramref name="isPurchasable"/> is the shop's purchase-limit test for a row.
    /// Rewrites ACTIVE in place; the rules always start from the table's own flags, so calling it again is safe.
    /// </summary>
    public void CheckSaleShopData(bool isReview, long localNow, long serverNow, Func<ShopData, bool> isPurchasable)
    {
        var flags = ActiveFlags(isReview, localNow, serverNow, isPurchasable);
        for (int i = 0; i < Shop.Count; i++) Shop[i].ACTIVE = flags[i];
    }

    /// <summary>
    /// The ACTIVE flag of every shop row (same order as <see cref="Shop"/>) after the sale rules, without
    /// changing the rows. The server judges one player with it. The order of the rows and of the sale events
    /// does not matter:
    /// - a row that some shop sale offers as its sale row is on exactly while a running sale offers it and it
    ///   can still be bought (outside its sales it is off, whatever its own flag);
    /// - any other row is on when the table switches it on and no running sale replaces it with a sale row
    ///   that can be bought. A row the table switched off stays off.
    /// </summary>
    public bool[] ActiveFlags(bool isReview, long localNow, long serverNow, Func<ShopData, bool> isPurchasable)
    {
        var flags = Shop.Select(IsActiveInTable).ToArray();
        if (isReview) return flags;
        var saleRows = new HashSet<int>();
        var offered = new HashSet<int>();
        var replaced = new HashSet<int>();
        foreach (var sale in CurrencySales)
        {
            if (sale.ACTION.TYPE != CurrencyActionData.kTYPE.SHOP) continue;
            bool running = sale.IsValidEvent(localNow, serverNow);
            foreach (var entry in sale.SHOP)
            {
                saleRows.Add(entry.SALE_INDEX);
                if (!running) continue;
                var saleRow = Shop.FirstOrDefault(s => s.INDEX == entry.SALE_INDEX);
                if (saleRow == null || !isPurchasable(saleRow)) continue;
                offered.Add(entry.SALE_INDEX);
                replaced.Add(entry.INDEX);
            }
        }
        for (int i = 0; i < Shop.Count; i++)
        {
            int index = Shop[i].INDEX;
            flags[i] = saleRows.Contains(index) ? offered.Contains(index) : flags[i] && !replaced.Contains(index);
        }
        return flags;
    }
}
