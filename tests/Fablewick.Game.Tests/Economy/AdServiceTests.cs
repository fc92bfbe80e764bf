/*
 * Drives AdService against a network that only records the callbacks it is given, so each test
 * decides when and in what order the ads end. AdService is a shared instance: Fresh resets and
 * configures it at the start, and each test ends by disposing it and putting back a network that
 * uses InstantAdPlayer.
 */
using Fablewick.Game.Platform;

namespace Fablewick.Game.Tests.Economy;

[Collection("game")]
public sealed class AdServiceTests
{
    /// <summary>A network that holds each request until the test ends it.</summary>
    sealed class HeldNetwork : IAdNetwork
    {
        /// <summary>
        /// Callbacks are kept in the order of the requests, so index 0 ends the first ad and index
        /// 1 the second.
        /// </summary>
        public readonly List<Action<AdService.kSTATE, string?>> Rewarded = new();
        public readonly List<Action> Interstitials = new();
        public void ShowRewarded(string placement, Action<AdService.kSTATE, string?> done) => Rewarded.Add(done);
        public void ShowInterstitial(Action closed) => Interstitials.Add(closed);
        public void SetBannerVisible(bool visible) { }
    }

    static AdService Fresh(IAdNetwork network, bool adsRemoved = false, bool rewardedPlacement = true)
    {
        var ads = AdService.Instance;
        ads.DisposeObject();
        ads.Initialization();
        ads.Network = network;
        ads.HasRewardedPlacement = rewardedPlacement;
        ads.HasInterstitialPlacement = true;
        ads.SetAdsIgnore(adsRemoved);
        return ads;
    }

    [Theory]
    [InlineData(true, true, AdService.kSTATE.FreeRewarded)]    // ads removed: the reward at once, no ad
    [InlineData(false, false, AdService.kSTATE.NotInit)]       // no placement configured
    public void Answered_at_once_without_an_ad(bool adsRemoved, bool placement, AdService.kSTATE expected)
    {
        var network = new HeldNetwork();
        var ads = Fresh(network, adsRemoved, placement);
        var states = new List<AdService.kSTATE>();
        ads.ShowRewardedVideo(states.Add);
        Assert.Equal(new[] { expected }, states);
        Assert.Empty(network.Rewarded);

        bool closed = false;
        ads.ShowInterstitial(() => closed = true);
        // With ads removed the caller goes on within the call. In the other case the test never
        // ends an interstitial, so closed must still be false.
        Assert.Equal(adsRemoved, closed);
        ads.DisposeObject();
        ads.Network = new StandInAdNetwork(new InstantAdPlayer());
        // The case without a placement turned this off on the shared instance, so it is put back
        // for later tests.
        ads.HasRewardedPlacement = true;
    }

    [Fact]
    public void A_new_request_replaces_the_waiting_one_and_the_progress_layer_hears_both_ends()
    {
        var network = new HeldNetwork();
        var ads = Fresh(network);
        var connects = new List<bool>();
        ads.Connection.OnConnect += connects.Add;
        var first = new List<AdService.kSTATE>();
        var second = new List<AdService.kSTATE>();
        ads.ShowRewardedVideo(first.Add);
        ads.ShowRewardedVideo(second.Add);
        // The replaced request is answered at once, and only once: its own ad's end changes nothing for it.
        Assert.Equal(new[] { AdService.kSTATE.Cancel }, first);
        // The replaced ad reports a reward late, then the live one is cancelled. If the late
        // reward got through, first would hold a second state or LastCompletedViewId would be
        // "first".
        network.Rewarded[0](AdService.kSTATE.Rewarded, "first");
        network.Rewarded[1](AdService.kSTATE.Cancel, null);
        Assert.Equal(new[] { AdService.kSTATE.Cancel }, first);
        Assert.Equal(new[] { AdService.kSTATE.Cancel }, second);
        Assert.Null(ads.LastCompletedViewId);   // the replaced request's view names nothing
        Assert.True(AdService.IsNotRewardState(AdService.kSTATE.Cancel));
        Assert.False(AdService.IsNotRewardState(AdService.kSTATE.FreeRewarded));
        // Both starts come before either end, so a listener that counts open requests goes 1, 2,
        // 1, 0 and stays busy until the last one is over.
        Assert.Equal(new[] { true, true, false, false }, connects);

        // An interstitial replaced by a newer one lets its caller go on at once; each caller goes on once.
        var closes = new List<string>();
        // Zero lets two interstitials follow each other without a wait; 90 is put back below.
        ads.InterstitialCooldownSeconds = 0;
        ads.ShowInterstitial(() => closes.Add("first"));
        ads.ShowInterstitial(() => closes.Add("second"));
        Assert.Equal(new[] { "first" }, closes);
        network.Interstitials[0]();
        network.Interstitials[1]();
        Assert.Equal(new[] { "first", "second" }, closes);
        ads.InterstitialCooldownSeconds = 90;
        // Removes the earlier handler although this is a new delegate, because delegates with the
        // same target and method are equal.
        ads.Connection.OnConnect -= connects.Add;
        ads.DisposeObject();
        ads.Network = new StandInAdNetwork(new InstantAdPlayer());
    }
}
