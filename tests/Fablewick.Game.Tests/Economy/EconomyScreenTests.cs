using Fablewick.Game.Data;
using Fablewick.Game.Economy;
using Fablewick.Game.Net;
using Fablewick.Game.Platform;
using Fablewick.Game.Tests.Net;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Tables;

namespace Fablewick.Game.Tests.Economy;

/// <summary>The mission, mail and attendance screens against the real game server on a controlled clock.</summary>
[Collection("game")]
public sealed class EconomyScreenTests : IDisposable
{
    readonly EconomyScene m_Scene = new();

    public EconomyScreenTests()
    {
        // Build loads the tables and signs the guest in, so it has to come before anything that
        // asks for user data.
        m_Scene.Build();
        AdService.Instance.Initialization();
        AdService.Instance.Network = new StandInAdNetwork(new InstantAdPlayer());
    }

    public void Dispose() => m_Scene.Dispose();

    static DataManager Data => DataManager.Instance;

    // Moves the server's clock and the client's game clock on together, as time passing would.
    void Pass(TimeSpan span)
    {
        // Both sides have to move: the server judges by its own clock whether a mission is over or
        // a new day has begun, while the screens work from the client's copy.
        m_Scene.Clock.Advance(span);
        Data.SetServerDT(m_Scene.Clock.NowMs);
        GameManager.Instance.ClearTick();
    }

    [Fact]
    public void A_mission_is_started_counted_down_shortened_with_an_ad_and_collected_once()
    {
        var opened = false;
        UIMission.Open(() => opened = true);
        // Open calls back once the screen is ready, so the layer and the mission data are fetched
        // only after that.
        Frames.StepUntil(() => opened);
        var mission = GameManager.Instance.GetObject<UIMission>()!;
        Assert.NotNull(Data.GetCurrentMissionData());
        Assert.Equal(UIMission.kSTATE.Prepare, mission.State);

        mission.OnTouchConfirm();
        Frames.StepUntil(() => mission.State == UIMission.kSTATE.InProgress);
        int need = TableManager.Instance.GetValue(Constants.kVALUE_MISSION_NEED_TIME);
        // The frames stepped while waiting for the answer may already have taken a little off,
        // hence the two seconds of room here and the two accepted forms of the label below.
        Assert.InRange(mission.RemainTime, need - 2, need);
        Assert.True(mission.m_LabelOfRemainTime!.Text.StartsWith("00:59:", StringComparison.Ordinal) || mission.m_LabelOfRemainTime.Text == "01:00:00", mission.m_LabelOfRemainTime.Text);

        // The display counts down by the frame clock, a second at a time.
        double before = mission.RemainTime;
        // Three seconds at 60 frames each, plus one frame to be past the last whole second. The
        // difference is then exactly 3, not 181/60, because the display moves in whole seconds.
        Frames.Step(60 * 3 + 1);
        Assert.Equal(before - 3, mission.RemainTime, 3);

        // Collecting before the time is up is refused by the server: nothing is granted.
        int hintsBefore = Data.GetItemQty(Constants.kITEM_HINT) + Data.GetItemQty(Constants.kITEM_CASH);
        Queue<ItemQtyData>? early = null;
        NetworkManager.Instance.ReqFinishMission(q => early = q);
        Frames.Settle(10);
        // A refusal shows as a callback that never ran, so the queue is still null.
        Assert.Null(early);

        // An ad takes the reduction off and restarts the ad cool-down from the server's own time.
        mission.OnTouchReductionWithAd();
        // The five seconds are slack around the reduced time. With a need of 3600 and a reduction
        // of 600, for example, the wait would end below 3005, which plain counting down would not
        // reach in a few frames.
        Frames.StepUntil(() => mission.RemainTime < need - TableManager.Instance.GetValue(Constants.kVALUE_MISSION_REDUCTION_DT_FOR_AD) + 5);
        Assert.True(mission.RemainAdTime > 0);
        mission.OnTouchReductionWithAd(); // still cooling down: nothing sent
        Frames.Settle(5);
        Assert.Equal(UIMission.kSTATE.InProgress, mission.State);

        // The full duration is more than what remains after the ad, so the mission is over
        // whatever the reduction was. CheckState then evaluates the state at once, without a frame
        // being stepped.
        Pass(TimeSpan.FromSeconds(need));
        mission.CheckState();
        Assert.Equal(UIMission.kSTATE.Finish, mission.State);
        Assert.Equal(1f, mission.m_SpriteOfGuage!.FillAmount);
        mission.OnTouchConfirm();
        Frames.StepUntil(() => mission.State == UIMission.kSTATE.Prepare);
        Assert.True(GameManager.Instance.HasKey<UIItemPopup>(), "the reward popup shows what was collected");
        // Collecting sets the end time back to zero, in line with the Prepare state just reached.
        Assert.Equal(0, Data.UserMissionData!.EDDT);
    }

    [Fact]
    public void The_offered_errand_is_kept_across_starts_until_it_is_done_or_changed()
    {
        int OpenAndRead()
        {
            var opened = false;
            UIMission.Open(() => opened = true);
            Frames.StepUntil(() => opened);
            Frames.Settle(5);
            int index = Data.UserMissionData!.INDEX;
            Assert.NotNull(Data.GetCurrentMissionData());
            GameManager.Instance.Pop<UIMission>();
            Frames.Step(2);
            return index;
        }
        int first = OpenAndRead();
        var uid = m_Scene.Uid;
        // Later starts, the same day and days after: the same errand is offered.
        foreach (var gap in new[] { TimeSpan.FromMinutes(1), TimeSpan.FromHours(5), TimeSpan.FromDays(1), TimeSpan.FromDays(3) })
        {
            Pass(gap);
            m_Scene.SignIn();
            Assert.Equal(uid, m_Scene.Uid);
            Assert.Equal(first, Data.UserMissionData!.INDEX);
            Assert.Equal(first, OpenAndRead());
        }
        // Done: the next errand is offered, and that one is kept in turn.
        EconomyScene.Await(done => NetworkManager.Instance.ReqStartMission(done));
        Pass(TimeSpan.FromSeconds(TableManager.Instance.GetValue(Constants.kVALUE_MISSION_NEED_TIME) + 1));
        Queue<ItemQtyData>? got = null;
        NetworkManager.Instance.ReqFinishMission(q => got = q);
        Frames.StepUntil(() => got is not null);
        int next = Data.UserMissionData!.INDEX;
        Assert.NotEqual(first, next);
        Pass(TimeSpan.FromHours(1));
        m_Scene.SignIn();
        Assert.Equal(next, OpenAndRead());
    }

    [Fact]
    public void A_change_with_gems_costs_its_price_once_and_shows_the_new_errand_ready()
    {
        var opened = false;
        UIMission.Open(() => opened = true);
        Frames.StepUntil(() => opened);
        // Enough gems for one change: the first attendance pays them.
        Queue<ItemQtyData>? got = null;
        NetworkManager.Instance.ReqAttendance(1, false, q => got = q);
        Frames.StepUntil(() => got is not null);
        int gems = Data.GetItemQty(Constants.kITEM_CASH);
        int price = TableManager.Instance.GetValue(Constants.kVALUE_MISSION_CHANGE_PRICE);

        var change = EconomyScene.Push<UIMissionChange>();
        change.OnTouchCash();
        change.OnTouchCash(); // a second touch while the first is on its way pays nothing more
        Frames.StepUntil(() => !GameManager.Instance.HasKey<UIMissionChange>());
        Frames.Settle(5);
        Assert.Equal(gems - price, Data.GetItemQty(Constants.kITEM_CASH));
        Assert.Equal(UIMission.kSTATE.Prepare, GameManager.Instance.GetObject<UIMission>()!.State);
    }

    [Fact]
    public void Mail_with_a_choose_your_reward_item_is_taken_with_the_pick_and_then_deleted()
    {
        m_Scene.SendMail("Lantern Festival", "A gift from the town", (701, 1), (Constants.kITEM_CASH, 5));
        m_Scene.SendMail("Plain news", "Nothing attached");
        var mail = EconomyScene.Push<UIMail>();
        Frames.StepUntil(() => mail.Slots.Count == 2);
        Assert.False(mail.m_RootOfEmpty!.ActiveSelf);

        var gift = mail.Slots.First(s => s.Data!.REWARD.Count > 0);
        Assert.True(gift.m_SpriteOfNew!.SceneObject.ActiveSelf);
        Assert.True(mail.IsObtainAllLit);
        gift.OnTouch();
        Frames.StepUntil(() => GameManager.Instance.HasKey<UIMailPopup>());
        var popup = GameManager.Instance.GetObject<UIMailPopup>()!;
        Assert.NotEqual(0, Data.UserMailData!.Find(m => m.REWARD.Count > 0)!.OPEN_DT);
        Assert.True(popup.IsTakeMode);
        Assert.Equal(2, popup.RewardSlots.Count);
        Assert.True(popup.IsCentred);

        // Taking opens the pick popup first; a pick short of the count is refused, a full pick is stored.
        popup.OnTouch();
        Frames.StepUntil(() => GameManager.Instance.HasKey<UIMailSelectPopup>());
        var picker = GameManager.Instance.GetObject<UIMailSelectPopup>()!;
        picker.OnTouch();
        Assert.True(GameManager.Instance.HasKey<UIMailSelectPopup>());
        var gems = picker.Slots.First(s => s.GetData()!.ITEM_CODE == Constants.kITEM_CASH);
        gems.OnTouch();
        picker.Slots.First(s => s != gems).OnTouch(); // one pick allowed: the second is refused
        Assert.Single(picker.GetCurrentSelectedItems());
        int before = Data.GetItemQty(Constants.kITEM_CASH);
        picker.OnTouch();
        Frames.StepUntil(() => Data.UserMailData!.Exists(m => m.REWARD.Count > 0 && m.OBTAIN_DT != 0));
        Frames.Settle(5);
        // The chosen 30 gems and the mail's own 5.
        Assert.Equal(before + 30 + 5, Data.GetItemQty(Constants.kITEM_CASH));
        Assert.False(popup.IsTakeMode);
        Assert.Equal(TextManager.Instance.GetBundleText(1019), popup.ButtonText);

        // Taking again is refused by the server: nothing more arrives.
        NetworkManager.Instance.ReqObtainMail(Data.UserMailData!.Find(m => m.REWARD.Count > 0)!.MAIL_ID, _ => { });
        Frames.Settle(10);
        Assert.Equal(before + 35, Data.GetItemQty(Constants.kITEM_CASH));

        // Nothing left to take: "Take All Mail" is no longer lit.
        Assert.False(UIMail.HasWaitingRewards);
        mail.Refresh();
        Assert.False(mail.IsObtainAllLit);

        GameManager.Instance.Pop<UIItemPopup>();
        popup.OnTouch(); // delete
        Frames.StepUntil(() => !GameManager.Instance.HasKey<UIMailPopup>());
        Frames.StepUntil(() => mail.Slots.Count == 1);
    }

    [Fact]
    public void Cancelling_a_pick_sends_nothing_and_deleting_all_without_taken_mail_only_says_so()
    {
        m_Scene.SendMail("Festival", "Choose", (701, 1));
        var mail = EconomyScene.Push<UIMail>();
        Frames.StepUntil(() => mail.Slots.Count == 1);
        mail.OnTouchObtainAll();
        Frames.StepUntil(() => GameManager.Instance.HasKey<UIMailPopup>());
        var popup = GameManager.Instance.GetObject<UIMailPopup>()!;
        Assert.Equal(TextManager.Instance.GetBundleText(7002), popup.m_LabelOfTitle!.Text);
        popup.OnTouch();
        Frames.StepUntil(() => GameManager.Instance.HasKey<UIMailSelectPopup>());
        GameManager.Instance.GetObject<UIMailSelectPopup>()!.OnEscapeEvent();
        Frames.Settle(10);
        Assert.Equal(0, Data.UserMailData![0].OBTAIN_DT);
        Assert.Empty(UIMailSelectPopup.GetSelectedItems());

        GameManager.Instance.Pop<UIMailPopup>();
        mail.OnTouchDeleteAll();
        Frames.Settle(10);
        Assert.Single(Data.UserMailData!);
    }

    [Fact]
    public void Attendance_is_taken_once_per_day_and_doubled_by_an_ad_the_next_day()
    {
        Assert.True(Data.IsValidAttendance());
        var popup = EconomyScene.Push<UIAttendance>();
        Assert.Equal(1, popup.Data!.INDEX); // the first attendance always gets row 1
        int reward = popup.Data.REWARD[0].QTY;
        // The button names what the ad doubles, with its unit (a day of several items: that it doubles them).
        Assert.Equal(popup.Data.REWARD.Count == 1
            ? $"Watch an ad for {reward * 2} {TextManager.Instance.GetBundleText(popup.Data.REWARD[0].ITEM_CODE)}"
            : TextManager.Instance.GetLocalText(UIAttendance.kTEXT_AD_DOUBLE), popup.m_LabelOfAdButton!.Text);
        int gems = Data.GetItemQty(Constants.kITEM_CASH);
        popup.OnTouchConfirm();
        Frames.StepUntil(() => !GameManager.Instance.HasKey<UIAttendance>());
        Assert.Equal(gems + reward, Data.GetItemQty(Constants.kITEM_CASH));
        Assert.False(Data.IsValidAttendance());

        // Claimed twice the same day: the server refuses and nothing is added.
        Queue<ItemQtyData>? again = null;
        NetworkManager.Instance.ReqAttendance(2, false, q => again = q);
        Frames.Settle(10);
        Assert.Null(again);

        Pass(TimeSpan.FromDays(1));
        Assert.True(Data.IsValidAttendance());
        var next = EconomyScene.Push<UIAttendance>();
        Assert.NotEqual(1, next.Data!.INDEX);
        var row = next.Data;
        var first = row.REWARD[0];
        int before = Data.GetItemQty(first.ITEM_CODE);
        next.OnTouchAd();
        Frames.StepUntil(() => !GameManager.Instance.HasKey<UIAttendance>());
        Assert.Equal(before + first.QTY * 2, Data.GetItemQty(first.ITEM_CODE));
    }

    static int FrontDepth<T>() where T : SLayer => GameManager.Instance.GetObject<T>()!.SceneObject.GetComponentsInChildren<Fablewick.Engine.UI.UIPanel>(true).Min(p => p.Depth);

    [Fact]
    public void A_screen_opened_from_a_popup_comes_to_the_front_with_its_own_popups_above_it()
    {
        // The shop from the attendance popup, and from the costume popup on a shortfall of gems.
        foreach (var open in new Action[]
        {
            () => EconomyScene.Push<UIAttendance>(),
            () => EconomyScene.Push<Fablewick.Game.Collection.UIWardrobePopup>(),
        })
        {
            open();
            var popup = GameManager.Instance.GetTopLayer()!;
            UIShop.OpenForShortage(Constants.kITEM_CASH);
            Frames.Step(2);
            var shop = GameManager.Instance.GetObject<UIShop>()!;
            Assert.True(FrontDepth<UIShop>() > popup.Depth, $"the shop ({shop.Depth}) under {popup.GetType().Name} ({popup.Depth})");
            Assert.Same(shop, GameManager.Instance.GetTopLayer());
            // What the shop opens in turn stands above the shop.
            EconomyScene.Push<UIViewChance>();
            Assert.True(FrontDepth<UIViewChance>() > shop.Depth);
            GameManager.Instance.Pop<UIViewChance>();
            GameManager.Instance.Pop<UIShop>();
            Assert.Same(popup, GameManager.Instance.GetTopLayer());
            GameManager.Instance.Pop(popup);
        }
        // Opened on its own, a screen keeps its own depth.
        EconomyScene.Push<UIShop>();
        Assert.Equal(UIShop.kDEPTH, GameManager.Instance.GetObject<UIShop>()!.Depth);
    }

    [Fact]
    public void Each_counter_opens_its_currencys_rows_with_the_balance_in_sight_and_the_list_scrolls_by_wheel_and_drag()
    {
        var bar = EconomyScene.Push<UITopBar>();
        foreach (var (touch, code) in new (Action, int)[] { (bar.OnTouchCash, Constants.kITEM_CASH), (bar.OnTouchHint, Constants.kITEM_HINT), (bar.OnTouchTicket, Constants.kITEM_TICKET) })
        {
            touch();
            Frames.Step(2);
            var shop = GameManager.Instance.GetObject<UIShop>()!;
            Assert.Equal(ShopData.kTAB.Item, shop.m_Tab);
            // The row at the top of the list is the first that sells this currency.
            var first = shop.Slots.First(sl => sl.m_Data!.TYPE == ShopData.kTYPE.Goods && sl.m_Data.REWARD.Exists(r => r.ITEM_CODE == code));
            float top = first.CacheTransform.LocalPosition.Y + UIShopItemSlot.kHEIGHT / 2f;
            Assert.InRange(UIShop.kVIEW_HEIGHT / 2f - top - shop.ScrollAmount, 0f, 40f);
            // The top bar stands in front of the shop.
            Assert.True(bar.Depth > shop.Depth, $"top bar {bar.Depth} under the shop {shop.Depth}");
        }
        var open = GameManager.Instance.GetObject<UIShop>()!;
        open.Notify(UIShop.kNOTIFY.ShowItem);
        open.ScrollTo(_ => true);
        float start = open.ScrollAmount;
        Fablewick.Engine.Input.InjectScroll(-2f);
        Frames.Step(2);
        Assert.Equal(start + 2 * UIShop.kWHEEL_STEP, open.ScrollAmount, 1);
        // Far past the end the wheel stops at the last row.
        Fablewick.Engine.Input.InjectScroll(-100f);
        Frames.Step(2);
        float end = open.ScrollAmount;
        Assert.InRange(end, start + 2 * UIShop.kWHEEL_STEP + 1, 100 * UIShop.kWHEEL_STEP - 1);
        Fablewick.Engine.Input.InjectScroll(-3f);
        Frames.Step(2);
        Assert.Equal(end, open.ScrollAmount, 1);
        // A drag between the rows moves the list as well.
        open.ScrollTo(_ => true);
        var drag = open.SceneObject.GetComponentsInChildren<Fablewick.Engine.UI.UIDragScrollView>(true).First(d => d.SceneObject.Name == "DragArea");
        ((Fablewick.Engine.UI.IPointerHandler)drag).OnPress(true);
        ((Fablewick.Engine.UI.IPointerHandler)drag).OnDrag(new Microsoft.Xna.Framework.Vector2(0, 150));
        ((Fablewick.Engine.UI.IPointerHandler)drag).OnPress(false);
        Assert.True(open.ScrollAmount > start + 100f, $"dragged {open.ScrollAmount}");
        GameManager.Instance.Pop<UIShop>();
        Assert.Equal(UITopBar.kDEPTH, bar.Depth);
    }
}
