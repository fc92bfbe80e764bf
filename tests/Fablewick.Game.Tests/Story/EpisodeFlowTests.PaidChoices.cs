using Fablewick.Engine;
using Fablewick.Engine.Hosting;
using Fablewick.Game.Data;
using Fablewick.Game.Net;
using Fablewick.Game.Platform;
using Fablewick.Game.Story;
using Fablewick.Game.Vn.Bases;
using Fablewick.Tables;
using Microsoft.Xna.Framework.Input;

namespace Fablewick.Game.Tests.Story;

/// <summary>
/// Ep02's choice of four (a ticket, gems, an advert, or free) against the real server: the advert unlock is
/// bought with the view the ad network reported, and a choice whose time runs out is one that spends nothing.
/// </summary>
public sealed partial class EpisodeFlowTests
{
    const int kTICKET_CHOICE = 3021, kGEM_CHOICE = 3022, kAD_CHOICE = 3023, kFREE_CHOICE = 3024;

    // The ad screen's part: watched to the end or closed early, as the test says.
    sealed class Viewer : IAdPlayer
    {
        public bool Watches;
        public void Play(bool rewarded, Action<bool> finished) => finished(Watches);
    }

    UISelect ToTheChoiceOfFour()
    {
        SignIn();
        EditPlayer(u =>
        {
            u.NAME = "Mina";
            u.STORY.SCENE_NUMBER = 2;
            u.ItemEntry(u.ITEM, Constants.kITEM_CASH).QTY = 100;
            u.ItemEntry(u.ITEM, Constants.kITEM_TICKET).QTY = 2;
        });
        Story.EnterStory(null);
        StepUntil(() => Story.IsPlay() && !Layers.HasKey<UIStoryLogo>());
        Assert.Equal(803, Story.GetCurrentDirectionData()!.INDEX);
        ReadUntil(() => Story.TryGetStoryData(Story.GetCurrentIndex(), out var l) && l.SELECT.GROUP_CODE == 302, _ => 1);
        StepUntil(() => Story.IsSelectShown() && Layers.IsTop<UIStoryOption>());
        var select = (UISelect)Layers.GetObject<UIBaseSelect>()!;
        Assert.Equal(new[] { kTICKET_CHOICE, kGEM_CHOICE, kAD_CHOICE, kFREE_CHOICE }, select.GetSlots().Select(s => s.GetData()!.SELECT_INDEX));
        return select;
    }

    [Fact]
    public void An_advert_choice_plays_only_once_the_server_has_taken_the_watched_view()
    {
        var select = ToTheChoiceOfFour();
        var ads = AdService.Instance;
        ads.DisposeObject();
        ads.Initialization();
        var network = ads.Network;
        var viewer = new Viewer();
        // The stand-in ad network, as the game has it, with the ad screen's outcome chosen here.
        ads.Network = new StandInAdNetwork(viewer);
        ads.HasRewardedPlacement = true;
        ads.SetAdsIgnore(false);
        try
        {
            var slot = (UISelectSlot)select.GetSlots()[2];
            Assert.Equal(UISelectSlot.kSTATE.NeedAd, slot.State);
            var favor = StoredState().GetFavor(2);

            // Closed before the end: nothing is bought and the choice stays on screen.
            viewer.Watches = false;
            Press(Keys.D3);
            Step(30);
            Assert.True(Story.IsSelectShown(), "the choice left the screen: " + Story.State);
            Assert.DoesNotContain(kAD_CHOICE, Story.GetSelectIndexs());
            Assert.DoesNotContain(StoredState().STORY.PURCHASE_SELECT, p => p.INDEX == kAD_CHOICE);

            // Watched to the end: the network reports the view, the server spends it on the choice, and the branch plays.
            viewer.Watches = true;
            Press(Keys.D3);
            StepUntil(() => Story.GetSelectIndexs().Contains(kAD_CHOICE));
            var stored = StoredState();
            Assert.Single(stored.STORY.PURCHASE_SELECT, p => p.INDEX == kAD_CHOICE);
            Assert.DoesNotContain(stored.Server.AdViews, v => v.COMPLETED_DT != 0);
            Assert.Equal(favor + 8, stored.GetFavor(2));
            Assert.Equal(100, stored.GetItemQty(Constants.kITEM_CASH));
            Assert.Equal(2, stored.GetItemQty(Constants.kITEM_TICKET));
            Assert.True(Data.HasPurchaseSelect(kAD_CHOICE));

            // The clear names the advert choice and the server takes it.
            ReadUntil(() => !Story.IsPlay(), _ => 1);
            StepUntil(() => Data.IsClearStory(803));
            Assert.Contains(kAD_CHOICE, StoredState().STORY.CLEAR.Single(c => c.INDEX == 803).SELECT);
        }
        finally
        {
            ads.Network = network;
            ads.DisposeObject();
        }
        Assert.True(m_Errors.Count == 0, string.Join("\n", m_Errors));
    }

    [Fact]
    public void A_choice_whose_time_runs_out_never_spends_anything()
    {
        var select = ToTheChoiceOfFour();
        var slots = select.GetSlots().Cast<UISelectSlot>().ToList();
        var free = slots[3].GetData()!;
        var (reward, pay) = (free.REWARD[0].QTY, free.PAY);
        try
        {
            // With the free choice's reward the largest, the rule of the smallest first reward would pick the ticket choice.
            free.REWARD[0].QTY = 9;
            // And with every choice priced, nothing is taken for the player: the buttons stay.
            free.PAY = new VNSelectPayData { NEED_INDEX = Constants.kITEM_CASH, NEED_QTY = 5 };
            slots[3].UpdateState();
            select.TimeOut();
            Step(30);
            Assert.True(Story.IsSelectShown(), "the choice left the screen: " + Story.State);
            Assert.Empty(Story.GetSelectIndexs().Intersect(new[] { kTICKET_CHOICE, kGEM_CHOICE, kAD_CHOICE, kFREE_CHOICE }));

            free.PAY = pay;
            slots[3].UpdateState();
            select.TimeOut();
            StepUntil(() => Story.GetSelectIndexs().Contains(kFREE_CHOICE));
        }
        finally
        {
            free.REWARD[0].QTY = reward;
            free.PAY = pay;
        }
        var stored = StoredState();
        Assert.Equal(2, stored.GetItemQty(Constants.kITEM_TICKET));
        Assert.Equal(100, stored.GetItemQty(Constants.kITEM_CASH));
        Assert.Empty(stored.STORY.PURCHASE_SELECT);
        Assert.True(m_Errors.Count == 0, string.Join("\n", m_Errors));
    }
}
