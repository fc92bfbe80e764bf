/*
 * Plays the client against a game server in the same process and compares the counters on screen
 * with what the server paid or took. Each test boots the layers, loads texts and tables, and signs
 * in before it pushes the top bar or the lobby, since those show the signed-in user's data.
 * Requests are answered over several frames, so the tests step until a callback or a changed value
 * shows that the answer is in. The server's data goes to a temporary folder that Dispose removes.
 */
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Data;
using Fablewick.Game.Lobby;
using Fablewick.Game.Net;
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Tests.Lobby;
using Fablewick.Game.Tests.Net;
using Fablewick.Game.Tests.Title;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Layers;
using Fablewick.Rules;
using Fablewick.Server;
using Fablewick.Server.Analytics;
using Fablewick.Server.Auth;
using Fablewick.Server.Http;
using Fablewick.Server.Storage;
using Fablewick.Tables;
using UITopBar = Fablewick.Game.Ui.UITopBar;

namespace Fablewick.Game.Tests.Ui;

/// <summary>The top bar against the real game server in-process, over the demo's own tables: the counters follow what the server pays and takes.</summary>
[Collection("game")]
public sealed class TopBarServerTests : LobbyFixture
{
    /// <summary>
    /// A new name for each test instance keeps one run's saved users out of another.
    /// </summary>
    readonly string m_Folder = Path.Combine(Path.GetTempPath(), "fablewick-topbar-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Shared by the server and the play session, so both measure time from the same source.
    /// </summary>
    readonly ManualClock m_Clock = new(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    readonly GameServer m_Server;

    public TopBarServerTests()
    {
        // The fixed seed makes the server's random choices repeatable, and the development ad
        // network lets the reward test run without a real advertisement.
        m_Server = GameServer.Open(new GameServerOptions
        {
            DataFolder = Path.Combine(m_Folder, "server"),
            ContentFolder = Repository.Content,
            Clock = m_Clock,
            RandomSeed = 1,
            LogToConsole = false,
            DevAdNetwork = true,
        });
    }

    public override void Dispose()
    {
        // The client lets go of the backend first, then the server closes, and the folder is
        // deleted last, when the server no longer uses its files.
        GameBackend.Use(null);
        m_Server.Dispose();
        base.Dispose();
        // A file still in use must not turn a passed test into a failed one, so the folder is then
        // left behind.
        try { Directory.Delete(m_Folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Markers are searched below the label they rise from, which ties a change to its counter.
    /// Those that have finished are not counted.
    /// </summary>
    static UIAssetDirection[] Markers(UILabel label) =>
        label.SceneObject.GetComponentsInChildren<UIAssetDirection>(false).Where(d => d.IsPlaying).ToArray();

    [Fact]
    public void CountersFollowTheServerAndEachChangeRisesFromItsCounter()
    {
        m_GM = BootLayerStack();
        TextManager.Instance.LoadLocalTextFile(TextManager.kLOCAL_TEXT_PATH, true);
        TableManager.Instance.SetSource(null);
        TableManager.Instance.LoadDefaultBundles();
        // Signing in comes before the push, so the bar's first numbers are the user's real ones
        // and not a change to be marked.
        new PlaySession(m_Server, m_Clock, new InProcessGameBackend(m_Server)).SignIn();
        m_GM.Push<UITopBar>();
        var bar = m_GM.GetObject<UITopBar>()!;
        var data = DataManager.Instance;
        // Later expectations are built on these starting amounts, so the test does not depend on
        // what a new user is given.
        int gems = data.GetItemQty(Constants.kITEM_CASH), hints = data.GetItemQty(Constants.kITEM_HINT), tickets = data.GetItemQty(Constants.kITEM_TICKET);
        Assert.Equal(gems.ToString(System.Globalization.CultureInfo.InvariantCulture), bar.m_LabelOfCash!.Text);
        Assert.Empty(Markers(bar.m_LabelOfCash)); // the first numbers are written without a marker

        // The day's attendance pays gems and hints.
        Queue<ItemQtyData>? paid = null;
        NetworkManager.Instance.ReqAttendance(1, false, q => paid = q);
        Frames.StepUntil(() => paid != null);
        // Summed by item code, because the payment is a list that may name gems more than once.
        int gemsPaid = paid!.Where(i => i.ITEM_CODE == Constants.kITEM_CASH).Sum(i => i.QTY);
        Assert.True(gemsPaid > 0);
        Assert.Equal((gems + gemsPaid).ToString(System.Globalization.CultureInfo.InvariantCulture), bar.m_LabelOfCash.Text);
        var rise = Assert.Single(Markers(bar.m_LabelOfCash));
        Assert.Equal((Constants.kITEM_CASH, gemsPaid), (rise.ItemCode, rise.Qty));
        Assert.Equal("+" + gemsPaid, rise.m_LabelOfQty!.Text);
        Assert.NotEmpty(Markers(bar.m_LabelOfHint!));
        // The attendance pays no tickets here, so that counter must stay without a marker.
        Assert.Empty(Markers(bar.m_LabelOfTicket!));
        // Has to come before the purchase: a marker still playing would be counted by the next
        // Assert.Single.
        Frames.Step(90); // the markers fade and go back to their pool
        Assert.Empty(Markers(bar.m_LabelOfCash));

        // Tickets bought with gems: the gems counter shows what was taken, the tickets counter what came.
        var row = TableManager.Instance.GetShopDatas().First(r => r.PAYMENT.ITEM_CODE == Constants.kITEM_CASH && r.PAYMENT.QTY <= gems + gemsPaid
            && r.REWARD.Count == 1 && r.REWARD[0].ITEM_CODE == Constants.kITEM_TICKET);
        var bought = false;
        NetworkManager.Instance.ReqPurchase(row.INDEX, () => bought = true);
        Frames.StepUntil(() => bought);
        // The amount taken is the price in the shop table. The marker carries it as a negative
        // number.
        Assert.Equal((gems + gemsPaid - row.PAYMENT.QTY).ToString(System.Globalization.CultureInfo.InvariantCulture), bar.m_LabelOfCash.Text);
        Assert.Equal(-row.PAYMENT.QTY, Assert.Single(Markers(bar.m_LabelOfCash)).Qty);
        // The goods arrive as mail; taking it fills the tickets counter.
        Assert.Equal(tickets.ToString(System.Globalization.CultureInfo.InvariantCulture), bar.m_LabelOfTicket!.Text);
        // At this point the gems are gone but the tickets still wait as mail, so the two counters
        // change at different moments.
        Assert.True(data.IsNewMail());
        Queue<ItemQtyData>? taken = null;
        NetworkManager.Instance.ReqObtainMail(0, q => taken = q);
        Frames.StepUntil(() => taken != null);
        Assert.Equal((tickets + row.REWARD[0].QTY).ToString(System.Globalization.CultureInfo.InvariantCulture), bar.m_LabelOfTicket.Text);
        Assert.Equal(row.REWARD[0].QTY, Assert.Single(Markers(bar.m_LabelOfTicket)).Qty);
        // Hints have grown by the attendance payment alone; neither the purchase nor the mail
        // touched them.
        Assert.Equal(hints + paid.Where(i => i.ITEM_CODE == Constants.kITEM_HINT).Sum(i => i.QTY), data.GetItemQty(Constants.kITEM_HINT));

        // A refused purchase (nothing left to pay with) changes no counter.
        var before = (bar.m_LabelOfCash.Text, bar.m_LabelOfTicket.Text);
        // The dearest row paid in gems is chosen, as it is the one the remaining gems cannot
        // cover.
        var dear = TableManager.Instance.GetShopDatas().OrderByDescending(r => r.PAYMENT.QTY).First(r => r.PAYMENT.ITEM_CODE == Constants.kITEM_CASH);
        // The callback would set bought back to false. It is still true below, which shows that
        // the callback did not run.
        NetworkManager.Instance.ReqPurchase(dear.INDEX, () => bought = false);
        // There is no answer to wait for when a purchase is refused, so the test gives it a number
        // of frames instead of a condition.
        Frames.Settle(20);
        Assert.True(bought);
        Assert.Equal(before, (bar.m_LabelOfCash.Text, bar.m_LabelOfTicket.Text));
    }

    [Fact]
    public void TheFreeRewardButtonPaysThroughTheServerThenCoolsDownOnItsClock()
    {
        m_GM = BootLayerStack();
        TextManager.Instance.LoadLocalTextFile(TextManager.kLOCAL_TEXT_PATH, true);
        PoolManager.Instance.Create<UIToast>(UIToast.kPATH, 1);
        TableManager.Instance.SetSource(null);
        TableManager.Instance.LoadDefaultBundles();
        Fablewick.Game.Platform.AdService.Instance.Initialization();
        new PlaySession(m_Server, m_Clock, new InProcessGameBackend(m_Server)).SignIn();
        var data = DataManager.Instance;
        // Together with the round below, this puts the user past the introduction before the lobby
        // is pushed.
        data.UserData!.TUTORIAL = 1;
        data.UserStoryData!.ROUND = 1; // past the first episode, so the lobby shows
        m_GM.Push<UILobby>();
        var lobby = m_GM.GetObject<UILobby>()!;
        m_Host.Step();
        var ad = lobby.m_RewardedAd!;
        // Reward and delay are read from the tables, so the test follows changes to those values.
        int reward = TableManager.Instance.GetValue(Constants.kVALUE_DAILY_SHOP_AD_REWARD);
        Assert.True(ad.IsAvailable);
        Assert.Equal("+" + reward, ad.m_LabelOfAds!.Text);
        int gems = data.GetItemQty(Constants.kITEM_CASH);

        ad.OnTouch();
        // The changed gem count is the signal that the server has paid; the two frames after it
        // let the button refresh.
        Frames.StepUntil(() => data.GetItemQty(Constants.kITEM_CASH) != gems);
        Frames.Step(2);
        Assert.Equal(gems + reward, data.GetItemQty(Constants.kITEM_CASH));
        // The server's count of ads watched is what the refused touch further down is measured
        // against.
        Assert.Equal(1, data.UserAdData!.SHOP_AD_COUNT);
        Assert.False(ad.IsAvailable);
        int delay = TableManager.Instance.GetValue(Constants.kVALUE_DAILY_SHOP_AD_DELAY);
        // The cool-down reads the server's own end time; the client's clock was set from it.
        Assert.Equal($"{delay / 60:00}:{delay % 60:00}", ad.m_LabelOfAds.Text);
        ad.OnTouch(); // refused while cooling down: nothing is sent
        Frames.Settle(10);
        Assert.Equal(1, data.UserAdData.SHOP_AD_COUNT);
        // Slightly more than two seconds, so the label has surely passed its second change. A
        // delay of 125, for example, would go from 02:05 to 02:03.
        Seconds(2.05f);
        Assert.Equal($"{(delay - 2) / 60:00}:{(delay - 2) % 60:00}", ad.m_LabelOfAds.Text);
    }
}
