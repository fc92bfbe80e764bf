using Fablewick.Engine.UI;
using Fablewick.Game.Data;
using Fablewick.Game.Economy;
using Fablewick.Game.Tests.Net;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Rules;
using Fablewick.Tables;

namespace Fablewick.Game.Tests.Economy;

/// <summary>
/// The daily check-in through the real game server over HTTP on loopback: on every day of the table, taken plainly
/// or with an advert, the reward the popup shows (every item of it) is the reward the server grants, and the day's
/// offer stays the same however often the popup opens.
/// </summary>
[Collection("game")]
public sealed class AttendanceTests : IAsyncLifetime
{
    readonly EconomyScene.OverHttp m_Host = new();
    EconomyScene m_Scene => m_Host.Scene;

    static DataManager Data => DataManager.Instance;

    public async Task InitializeAsync()
    {
        await m_Host.StartAsync();
    }

    public async Task DisposeAsync() => await m_Host.DisposeAsync();

    void NextDay()
    {
        m_Scene.Clock.Advance(TimeSpan.FromDays(1));
        Data.SetServerDT(m_Scene.Clock.NowMs);
        GameManager.Instance.ClearTick();
    }

    Dictionary<int, int> StoredItems() =>
        GameServer.ReadState(m_Scene.Server.Store.InTransaction(tx => tx.GetUserData(m_Scene.Uid))!).ITEM
            .ToDictionary(i => i.ITEM_CODE, i => i.QTY);

    static string IconOf(int itemCode)
    {
        var probe = new Fablewick.Engine.SceneObject("probe").AddComponent<UISprite>();
        EconomyUI.SetItem(probe, itemCode);
        var name = probe.Atlas?.Name + "/" + probe.SpriteName;
        Fablewick.Engine.SceneObject.Destroy(probe.SceneObject);
        return name;
    }

    /// <summary>What the open popup shows as the day's reward: each visible chip's icon and quantity, in order.</summary>
    static List<(string Icon, string Qty)> Shown(UIAttendance popup)
    {
        var shown = new List<(string, string)>();
        for (int i = 0; i < UIAttendance.kMAX_REWARDS; i++)
            if (popup.m_RewardChips[i] is { } chip && chip.ActiveInHierarchy)
                shown.Add((popup.m_RewardIcons[i]!.Atlas?.Name + "/" + popup.m_RewardIcons[i]!.SpriteName, popup.m_RewardQtys[i]!.Text));
        return shown;
    }

    [Fact]
    public void Every_day_the_reward_shown_is_the_reward_granted()
    {
        int days = TableManager.Instance.Tables.Attendance.Count + 1;
        var rowsSeen = new HashSet<int>();
        for (int day = 0; day < days; day++)
        {
            if (day > 0) NextDay();
            bool withAd = day % 2 == 1;
            Assert.True(Data.IsValidAttendance(), "day " + day);
            var popup = EconomyScene.Push<UIAttendance>();
            var shown = Shown(popup);
            Assert.NotEmpty(shown);
            string adLabel = popup.m_LabelOfAdButton!.Text;

            // Closed and opened again the same day: the same offer.
            popup.OnEscapeEvent();
            Frames.Step(2);
            popup = EconomyScene.Push<UIAttendance>();
            Assert.Equal(shown, Shown(popup));
            rowsSeen.Add(popup.Data!.INDEX);

            var before = StoredItems();
            if (withAd) popup.OnTouchAd();
            else popup.OnTouchConfirm();
            Frames.StepUntil(() => !GameManager.Instance.HasKey<UIAttendance>());
            var after = StoredItems();
            var granted = after.Where(kv => kv.Value != before.GetValueOrDefault(kv.Key))
                .Select(kv => (Code: kv.Key, Qty: kv.Value - before.GetValueOrDefault(kv.Key))).OrderBy(g => g.Code).ToList();

            // Every item granted is on the strip with its plain quantity, and nothing else is; the advert doubles each.
            int factor = withAd ? 2 : 1;
            var expected = granted.Select(g => (IconOf(g.Code), "×" + (g.Qty / factor))).OrderBy(e => e.Item1).ToList();
            Assert.True(granted.All(g => g.Qty % factor == 0), "day " + day + ": an advert pays twice the plain reward");
            Assert.Equal(expected, shown.OrderBy(s => s.Icon).ToList());
            if (granted.Count == 1)
                Assert.Contains((granted[0].Qty / factor * 2).ToString(System.Globalization.CultureInfo.InvariantCulture), adLabel);
            else
                Assert.Equal(TextManager.Instance.GetLocalText(UIAttendance.kTEXT_AD_DOUBLE), adLabel);
            // The client's record agrees with the server's, and the reward popup tells the same items.
            foreach (var g in granted)
                Assert.Equal(after[g.Code], Data.GetItemQty(g.Code));
            var reward = GameManager.Instance.GetObject<UIItemPopup>();
            Assert.NotNull(reward);
            var told = new List<ItemQtyData> { reward!.Current! };
            told.AddRange(reward.m_Queue ?? new Queue<ItemQtyData>());
            Assert.Equal(granted, told.Select(t => (Code: t.ITEM_CODE, Qty: t.QTY)).OrderBy(t => t.Code).ToList());
            GameManager.Instance.Pop<UIItemPopup>();
            Frames.Step(2);
            Assert.False(Data.IsValidAttendance());
        }
        // The first day is row 1, and the later days go round the other rows.
        Assert.Equal(TableManager.Instance.Tables.Attendance.Count, rowsSeen.Count);
    }
}
