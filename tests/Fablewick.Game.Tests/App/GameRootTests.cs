/*
 * Checks the lifetime of the game's managers as GameRoot governs it: made with the root, gone
 * after Dispose, replaced by Create and refilled by Renew. The base fixture supplies a live root,
 * so the tests start from GameRoot.Current. They hold on to old instances and compare references,
 * which tells a new manager from a surviving one.
 */
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Economy;
using Fablewick.Game.Net;
using Fablewick.Game.Platform;
using Fablewick.Game.Story;
using Fablewick.Game.Tests.Ui;
using Fablewick.Game.Ui;

namespace Fablewick.Game.Tests.App;

public class GameRootTests : FrameworkFixture
{
    [Fact]
    public void TheRootMakesEveryManagerAndAfterDisposeNoneIsLeftOrMadeOnUse()
    {
        Assert.NotNull(GameRoot.Current);
        Assert.True(GameManager.HasInstance && DataManager.HasInstance && StoryManager.HasInstance && NetworkManager.HasInstance);
        Assert.True(TableManager.HasInstance && AdService.HasInstance && IAPManager.HasInstance);
        // The activity tracker waits for a sign-in.
        Assert.False(ActiveUserTracker.Instance.Enabled);

        GameRoot.Current!.Dispose();
        Assert.Null(GameRoot.Current);
        Assert.False(GameManager.HasInstance || DataManager.HasInstance || StoryManager.HasInstance);
        Assert.False(TableManager.HasInstance || AdService.HasInstance);
        // With no root, Instance must throw and not quietly make a manager. The message has to
        // name both the manager and the call that cures it, and the last assertion shows that the
        // failed access created nothing.
        var error = Assert.Throws<InvalidOperationException>(() => DataManager.Instance);
        Assert.Contains("DataManager", error.Message);
        Assert.Contains("GameRoot.Create()", error.Message);
        Assert.Contains("AdService", Assert.Throws<InvalidOperationException>(() => AdService.Instance).Message);
        Assert.False(DataManager.HasInstance);
    }

    [Fact]
    public void ANewRootStartsFromNothingTheLastOneHeld()
    {
        var data = DataManager.Instance;
        var ads = AdService.Instance;
        ads.Initialization();
        int sinks = EventManager.Sinks.Count;
        // Cleared first, so the match below proves that Initialization set it.
        ConnectionSources.Backend = null;
        BackendService.Instance.Initialization();
        Assert.Same(BackendService.Instance.Connection, ConnectionSources.Backend);
        // Start-up puts in the ad screen, which waits for a touch on its close.
        AdService.Player = new UIAdPlayer.Player();

        // Create runs while a root is still live, so it has to retire the old managers itself. The
        // static player, sinks and backend connection outlast a manager and are checked
        // separately.
        GameRoot.Create();
        Assert.NotSame(data, DataManager.Instance);
        Assert.True(data.SceneObject.IsDestroyed);
        Assert.NotSame(ads, AdService.Instance);
        Assert.False(AdService.Instance.IsInitialized);
        Assert.IsType<InstantAdPlayer>(AdService.Player);
        // Start-up is wired once per root, not once per root ever made.
        Assert.Equal(sinks, EventManager.Sinks.Count);
        Assert.Null(ConnectionSources.Backend);
    }

    [Fact]
    public void RenewMakesAgainOnlyWhatWasLetGo()
    {
        var game = GameManager.Instance;
        var data = DataManager.Instance;
        // Lets go of one manager while the root stays. Renew must fill that gap and leave
        // GameManager the same object, with whatever state it holds.
        data.DisposeObject();
        Assert.False(DataManager.HasInstance);

        GameRoot.Renew();
        Assert.True(DataManager.HasInstance);
        Assert.NotSame(data, DataManager.Instance);
        Assert.Same(game, GameManager.Instance);
    }
}
