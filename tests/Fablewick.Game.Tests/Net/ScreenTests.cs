/*
 * Runs the game's network, data and UI singletons in one process and checks which layers, popups
 * and labels the player ends up with. The constructor builds the data fixture, installs a scripted
 * backend and creates the tagged UI root that the managers are initialised with. The tests then
 * answer requests by script, ask for items or merge an answer into the player's record, stepping
 * frames where a call has to finish. The singletons outlive a test, so Dispose takes the backend
 * out again and the shop test removes its own event handler.
 */
using System.Text.Json.Nodes;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Account;
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Economy;
using Fablewick.Game.Net;
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Tests.Data;
using Fablewick.Game.Tests.Net.Backend;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Game.Vn.Layers;
using Fablewick.Tables;

namespace Fablewick.Game.Tests.Net;

/// <summary>What the player sees of the call layer: the real progress layer, the duplicate-access modal, notifications reaching layers.</summary>
[Collection("game")]
public sealed class ScreenTests : IDisposable
{
    readonly ScriptedBackend m_Backend = new();
    readonly DataFixture f;

    public ScreenTests()
    {
        f = new DataFixture();
        GameBackend.Use(m_Backend);
        // Must exist before the two Initialization calls below, which are given its tag.
        var root = new SceneObject("UIRoot") { Tag = kTAG.UIRoot.ToString() };
        root.AddComponent<UIRoot>();
        root.AddComponent<UICamera>();
        GameManager.Instance.Initialization(kTAG.UIRoot, 720, 1280, ScreenOrientation.Portrait);
        PoolManager.Instance.Initialization(kTAG.UIRoot);
    }

    public void Dispose()
    {
        f.Dispose();
        GameBackend.Use(null);
    }

    /// <summary>
    /// A null answer leaves a call pending until Release supplies one, so both requests are open at
    /// once. The first Release brings done to 1 with the layer still active; the second brings it
    /// to 2 and hides the layer. Hiding it at the first end would fail the middle check.
    /// </summary>
    [Fact]
    public void Progress_indicator_stays_until_the_last_of_two_calls_ends()
    {
        GameManager.Instance.Push<UIBaseNetworkProgress>(UINetworkProgress.kPATH);
        var progress = GameManager.Instance.GetObject<UIBaseNetworkProgress>()!;
        Assert.False(progress.CacheGameObject.ActiveSelf);
        m_Backend.Answer = (_, _) => null;
        var done = 0;
        NetworkManager.Instance.ReqStartStory(1, () => done++);
        NetworkManager.Instance.ReqStartStory(2, () => done++);
        Frames.Step(20);
        Assert.True(progress.IsSpinnerVisible);
        m_Backend.Release("{}");
        Frames.StepUntil(() => done == 1);
        Assert.True(progress.CacheGameObject.ActiveSelf);
        m_Backend.Release("{}");
        Frames.StepUntil(() => done == 2);
        Assert.False(progress.CacheGameObject.ActiveSelf);
    }

    [Fact]
    public void Duplicate_access_shows_a_modal_that_only_quits()
    {
        var before = JsonRecord.Write(f.User).ToJsonString();
        // The answer carries an item change beside the error, so the comparison with the earlier
        // copy shows that nothing of it was merged.
        m_Backend.Answer = (_, _) => """{ "ERROR": { "CODE": 9000 }, "ITEM": { "200": { "ITEM_CODE": 200, "QTY": 1 } } }""";
        var called = false;
        NetworkManager.Instance.ReqUseHint(() => called = true);
        NetworkManager.Instance.ReqUseHint(() => called = true);
        Frames.StepUntil(() => DuplicateAccessPopup.IsOpen);
        // Extra frames, so that a second modal or a late callback from the other request would
        // show up before the checks.
        Frames.Settle(5);
        Assert.False(called);
        Assert.Equal(before, JsonRecord.Write(f.User).ToJsonString());
        var popup = DuplicateAccessPopup.Current!;
        Assert.Equal(1, UIPopUp.OpenCount);
        Assert.Single(popup.m_ButtonList);

        // The back key neither closes the modal nor quits; the flag turns true after its single
        // button is touched.
        GameManager.Instance.OnBackKey();
        Assert.True(DuplicateAccessPopup.IsOpen);
        Assert.False(QuitRequested());
        popup.m_ButtonList[0].OnTouchButton();
        Assert.True(QuitRequested());
    }

    // The hosts stop on this flag after the frame.
    static bool QuitRequested() => Application.QuitRequested;

    [Fact]
    public void Too_few_gems_send_the_player_to_the_shop_with_a_toast()
    {
        PoolManager.Instance.Create<UIToast>(1);
        UIShop.Install();
        try
        {
            // The player holds exactly 20 gems. Asking for 20 succeeds and leaves the one pooled
            // toast idle; asking for 21 fails, takes that toast and opens the shop.
            Assert.True(f.Data.HasItemQty(Constants.kITEM_CASH, 20, true));
            Assert.Equal(0, PoolManager.Instance.IdleCount<UIToast>() - 1);
            Assert.False(GameManager.Instance.HasKey<UIShop>());
            Assert.False(f.Data.HasItemQty(Constants.kITEM_CASH, 21, true));
            Assert.Equal(0, PoolManager.Instance.IdleCount<UIToast>());
            var shop = GameManager.Instance.GetObject<UIShop>();
            Assert.NotNull(shop);
            // The rows that sell gems.
            Assert.Equal(ShopData.kTAB.Item, shop!.m_Tab);
        }
        finally
        {
            // The event is static, so a handler left on it would still react to shortages in later
            // tests.
            DataManager.ShortOfItem -= UIShop.OpenForShortage;
        }
    }

    [Fact]
    public void A_merged_answer_updates_the_top_bar_counter_of_that_currency()
    {
        PoolManager.Instance.Create<UIAssetDirection>(1);
        var bar = GameManager.Instance.Push<UITopBar>();
        Assert.NotNull(bar);
        // Taken before the merge, to show that an answer naming item 211 alone leaves these two
        // labels untouched.
        var before = (bar!.m_LabelOfHint!.Text, bar.m_LabelOfCash!.Text);
        Assert.True(f.Data.ApplyUserData((JsonObject)JsonNode.Parse("""{ "ITEM": { "211": { "ITEM_CODE": 211, "QTY": 4 } } }""")!, "ticket"));
        Assert.Equal("4", bar.m_LabelOfTicket!.Text);
        Assert.Equal(before, (bar.m_LabelOfHint.Text, bar.m_LabelOfCash.Text));
    }
}
