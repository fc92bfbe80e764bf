/*
 * Opens the lobby on hand-made player records and checks what it shows: countdowns, the panorama,
 * empty counters, the new player's fallback and the costume. A test takes the game clock's time,
 * builds a record around it, and calls Prepare before PushLobby, so the data is in place when the
 * lobby opens. Seconds then advances the host, and the labels and active flags are read again.
 * Changes to the shared TableManager are put back, since it outlives the test.
 */
using System.Text.Json.Nodes;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Data;
using Fablewick.Game.Lobby;
using Fablewick.Game.Net;
using Fablewick.Game.Story;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;

namespace Fablewick.Game.Tests.Lobby;

/// <summary>Timers on the game clock (packages, the mission), the time of day of the panorama, and records with parts missing.</summary>
public sealed class LobbyStateTests : LobbyFixture
{
    /// <summary>
    /// In milliseconds, the unit of the record's times.
    /// </summary>
    const long kHOUR = 3_600_000;

    /// <summary>
    /// Parses a new copy of the "player" record on each call, so edits made by one test cannot
    /// reach another. The change works on the tree in place, and the result is turned back into
    /// text for Prepare.
    /// </summary>
    static string Record(long now, Action<JsonObject> change)
    {
        var record = JsonNode.Parse(LobbyPreview.Record("player", now))!.AsObject();
        change(record);
        return record.ToJsonString();
    }

    /// <summary>
    /// Single makes this a check as well: it throws if no icon, or more than one, has the shop
    /// index.
    /// </summary>
    UILobbyPackageIcon Icon(UILobby lobby, int shop) => lobby.PackageIcons.Single(i => i.m_ShopIndex == shop);

    [Fact]
    public void ALobbyOpenedAgainShowsThePanoramaAlreadyDecoded()
    {
        Prepare(LobbyPreview.Record("player", GameClock.GetCurrentTime()));
        var first = PushLobby().m_Background!.m_Texture!.MainTexture;
        Assert.NotNull(first);
        GameManager.Instance.Pop<UILobby>(); // clears the resource cache, as every closing layer does
        // Compares the object itself, not its content: a second decode of the same picture would
        // fail here.
        var again = PushLobby().m_Background!.m_Texture!.MainTexture;
        Assert.Same(first, again);
    }

    [Fact]
    public void APackageCountsDownOnTheGameClockAndHidesWhenItsTimeIsUp()
    {
        m_Now = GameClock.GetCurrentTime();
        // Package 322 opens when episode 803 is cleared and lasts 72 hours: 3725 seconds are left.
        long duration = TableManager.Instance.GetValue(Constants.kVALUE_SHOP_322_PACKAGE_DURATION);
        Prepare(Record(m_Now, r =>
        {
            // 72 hours are 259,200 seconds, so the clear lies 255,475 seconds back and 3725
            // remain, which is 1 h 2 min 5 s. The extra 500 ms keep the label at 01:02:05 while
            // the lobby opens, instead of slipping to 01:02:04.
            r["STORY"]!["CLEAR"]!["803"]!["DT"] = m_Now - (259_200 - 3725) * 1000L + 500;
            r["STORY"]!["CLEAR"]!.AsObject().Remove("805");
        }));
        var lobby = PushLobby();
        var icon = Icon(lobby, Constants.kSHOP_LOBBY_PACKAGE_INDEX_322);
        Assert.True(icon.CacheGameObject.ActiveSelf);
        Assert.Equal("01:02:05", icon.m_LabelOfExpire!.Text);
        Assert.False(Icon(lobby, Constants.kSHOP_LOBBY_PACKAGE_INDEX_323).CacheGameObject.ActiveSelf); // 805 not cleared
        // Just over one second: about 3724.5 seconds are left, shown as 01:02:04.
        Seconds(1.02f);
        Assert.Equal("01:02:04", icon.m_LabelOfExpire.Text);

        // Puts the end far in the past instead of waiting an hour. The next tick must hide the
        // icon and set the field to -1.
        icon.m_ExpireDT = 0;
        Seconds(1.02f);
        Assert.False(icon.CacheGameObject.ActiveSelf);
        Assert.Equal(-1, icon.m_ExpireDT);
        _ = duration;
    }

    [Fact]
    public void APackageWhosePurchaseLimitIsUsedUpIsNotOffered()
    {
        m_Now = GameClock.GetCurrentTime();
        Prepare(LobbyPreview.Record("player", m_Now));
        // Reports the limit as used up for package 323 alone. Package 322 must still show, which
        // proves that the check is made per package.
        TableManager.Instance.PurchaseLimitTest = (row, _) => row.INDEX != Constants.kSHOP_LOBBY_PACKAGE_INDEX_323;
        try
        {
            var lobby = PushLobby();
            Assert.True(Icon(lobby, Constants.kSHOP_LOBBY_PACKAGE_INDEX_322).CacheGameObject.ActiveSelf);
            var sold = Icon(lobby, Constants.kSHOP_LOBBY_PACKAGE_INDEX_323);
            Assert.False(sold.IsBuyable);
            Assert.False(sold.CacheGameObject.ActiveSelf);
        }
        finally
        {
            // Restored even when an assertion fails, or later tests would find package 323 sold
            // out.
            TableManager.Instance.PurchaseLimitTest = static (_, _) => true;
        }
    }

    [Fact]
    public void TheMissionCountsDownOnTheServerClockNotTheMachines()
    {
        m_Now = GameClock.GetCurrentTime();
        // The server is ten days ahead of this machine; the mission ends 2.5 seconds after the server's now.
        long server = m_Now + 240 * kHOUR;
        Prepare(Record(m_Now, r => r["MISSION"]!["EDDT"] = server + 2_500));
        // Prepare disposes the DataManager instance, so the server's time is set after it, and
        // before the lobby first draws the countdown. Counted on the machine's clock, some 240
        // hours would be left instead of 2 seconds.
        DataManager.Instance.SetServerDT(server);
        var lobby = PushLobby();
        Assert.False(lobby.m_SpriteOfNewMission!.SceneObject.ActiveSelf);
        Assert.Equal("00:00:02", lobby.m_LabelOfMission!.Text);
        // 3.1 seconds pass the 2.5 that were left, so the countdown gives way to the new-mission
        // mark and the plain mission text.
        Seconds(3.1f);
        Assert.True(lobby.m_SpriteOfNewMission.SceneObject.ActiveSelf);
        Assert.Equal(TextManager.Instance.GetLocalText(UILobby.kTEXT_MISSION), lobby.m_LabelOfMission.Text);
    }

    /// <summary>
    /// The hours lie on both sides of each change: 4 and 5, 6 and 7, 16 and 17, 19 and 20.
    /// </summary>
    [Theory]
    [InlineData(4, "Night")]
    [InlineData(5, "Dusk")]
    [InlineData(6, "Dusk")]
    [InlineData(7, "Day")]
    [InlineData(16, "Day")]
    [InlineData(17, "Dusk")]
    [InlineData(19, "Dusk")]
    [InlineData(20, "Night")]
    [InlineData(23, "Night")]
    public void ThePanoramaFollowsThePlayersHour(int hour, string time) => Assert.Equal(time, LobbyBackground.TimeOf(hour));

    [Fact]
    public void ARecordWithPartsMissingShowsEveryElementEmpty()
    {
        m_Now = GameClock.GetCurrentTime();
        // An account the server knows little about yet: no items, no clears, no mission, no mail, no ads.
        Prepare($$"""{ "DT": {{m_Now}}, "TUTORIAL": 1, "ATTENDANCE": { "DT": {{m_Now}} }, "ITEM": {}, "STORY": { "ROUND": 1 } }""");
        var lobby = PushLobby();
        Seconds(1f);
        Assert.True(lobby.CacheGameObject.ActiveSelf);
        Assert.Equal(UILobby.kSTORY_BUTTON.Episode, lobby.StoryButton);
        Assert.Equal(new[] { 0, 0 }, lobby.SceneDigits); // the prologue
        Assert.All(lobby.PackageIcons, i => Assert.False(i.CacheGameObject.ActiveSelf));
        Assert.False(lobby.m_SpriteOfNewMission!.SceneObject.ActiveSelf);
        var progress = m_GM.GetObject<UIStoryProgress>()!;
        Assert.Equal(0, progress.Cleared);
        // The total must stay above zero although the record lists no clears.
        Assert.True(progress.Total > 0);
        var bar = m_GM.GetObject<UITopBar>()!;
        Assert.Equal(("0", "0", "0"), (bar.m_LabelOfCash!.Text, bar.m_LabelOfHint!.Text, bar.m_LabelOfTicket!.Text));
        Assert.False(m_GM.GetObject<UILobbyNav>()!.m_SpriteOfNewMail!.SceneObject.ActiveSelf);
        // Missing parts must be handled as a normal case, not caught and logged as errors.
        Assert.DoesNotContain(m_Log, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void ANewPlayerGoesToTheFirstEpisodeAndSeesTheLobbyIfItCannotStart()
    {
        m_Now = GameClock.GetCurrentTime();
        Prepare(LobbyPreview.Record("new", m_Now));
        var lobby = PushLobby();
        // No server answers here, so the first episode never starts: the lobby must not stay hidden for good.
        Assert.False(lobby.CacheGameObject.ActiveSelf);
        // Half a second past the fallback time, so the lobby has had frames in which to show
        // itself.
        Seconds(UILobby.kNEW_PLAYER_FALLBACK + 0.5f);
        Assert.True(lobby.CacheGameObject.ActiveSelf);
        Assert.Equal(UILobby.kSTORY_BUTTON.Episode, lobby.StoryButton);
    }

    [Fact]
    public void TheCharacterWearsTheChosenCostumeAndAnUnknownOneFallsBackToEverydayClothes()
    {
        if (StoryContentRoot.Add(null) is null)
            return; // the generated art is not there (test.sh generates it)
        var lobby = Open("player");
        var character = lobby.LobbyCharacter!;
        var everyday = character.m_TextureOfCostume!.MainTexture;
        Assert.NotNull(everyday);
        // The record is changed directly, with no server call; the notification then has the lobby
        // apply the new costume.
        DataManager.Instance.UserData!.CLOTHES_INDEX = 402;
        m_GM.Notify<UILobby>(UILobby.kNOTIFY.UpdateCostume);
        Assert.Equal(402, character.CostumeIndex);
        Assert.NotNull(character.m_TextureOfCostume.MainTexture);
        Assert.NotEqual(everyday!.Name, character.m_TextureOfCostume.MainTexture!.Name);

        // Comes straight after costume 402, so a lobby that merely kept the last picture would
        // fail: the everyday one has to return.
        DataManager.Instance.UserData.CLOTHES_INDEX = 9999; // a costume without a lobby picture
        m_GM.Notify<UILobby>(UILobby.kNOTIFY.UpdateCostume);
        Assert.Equal(everyday.Name, character.m_TextureOfCostume.MainTexture?.Name);
    }
}
