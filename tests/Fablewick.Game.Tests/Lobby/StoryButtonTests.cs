/*
 * Checks which story button the lobby offers for the player's current scene, and what touching it
 * does. OpenAt writes the scene number into a player record, swaps in the small direction table
 * below and pushes the lobby; the tests then read the button roots, digits and labels of that
 * lobby. The match runs from the record's SCENE_NUMBER to the rows whose CURRENT has the same
 * value, and the row's TYPE decides the button.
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

namespace Fablewick.Game.Tests.Lobby;

/// <summary>The story button: its kind and scene digits for every direction type, the reward hint, and what a touch does.</summary>
public sealed class StoryButtonTests : LobbyFixture
{
    // One direction of each type, each at its own scene, plus a two-digit main episode.
    const string kDIRECTIONS = """
        [ { "INDEX": 1, "DIRECTION_FILE": "Prologue", "TYPE": 0, "SCENE_NUMBER": { "CURRENT": 0, "NEXT": 1 } },
          { "INDEX": 2, "DIRECTION_FILE": "Main", "TYPE": 1, "SCENE_NUMBER": { "CURRENT": 1, "NEXT": 2 } },
          { "INDEX": 3, "DIRECTION_FILE": "Critical", "TYPE": 2, "SCENE_NUMBER": { "CURRENT": 2, "NEXT": 3 }, "IF": [ { "NEED_TYPE": 4, "NEED_INDEX": 401 } ] },
          { "INDEX": 4, "DIRECTION_FILE": "Gift", "TYPE": 3, "SCENE_NUMBER": { "CURRENT": 3, "NEXT": 0 } },
          { "INDEX": 5, "DIRECTION_FILE": "Special", "TYPE": 5, "SCENE_NUMBER": { "CURRENT": 3, "NEXT": 4 } },
          { "INDEX": 6, "DIRECTION_FILE": "Memory", "TYPE": 6, "SCENE_NUMBER": { "CURRENT": 4, "NEXT": 0 } },
          { "INDEX": 7, "DIRECTION_FILE": "Ending", "TYPE": 4, "SCENE_NUMBER": { "CURRENT": 5, "NEXT": 0 } },
          { "INDEX": 8, "DIRECTION_FILE": "Hidden", "TYPE": 7, "SCENE_NUMBER": { "CURRENT": 6, "NEXT": 0 } },
          { "INDEX": 9, "DIRECTION_FILE": "Twelve", "TYPE": 1, "SCENE_NUMBER": { "CURRENT": 12, "NEXT": 13 } } ]
        """;

    /// <summary>
    /// The order matters: the source is replaced before the bundles are loaded from it, and both
    /// come before the push, because the lobby settles its button while it opens. Just the
    /// direction table is replaced; every other path still reads the normal resources, including
    /// the reward amount checked below.
    /// </summary>
    UILobby OpenAt(int scene)
    {
        m_Now = GameClock.GetCurrentTime();
        var record = JsonNode.Parse(LobbyPreview.Record("player", m_Now))!.AsObject();
        record["STORY"]!["SCENE_NUMBER"] = scene;
        record["STORY"]!["ROUND"] = 1;
        Prepare(record.ToJsonString());
        TableManager.Instance.SetSource(path => path == "Scripts/DIRECTION_SEQ" ? kDIRECTIONS : Resources.LoadText(path));
        TableManager.Instance.LoadDefaultBundles();
        return PushLobby();
    }

    // scene -> (button shown, tens, units, reward hint shown); digits -1 where the episode button is not shown
    public static TheoryData<int, UILobby.kSTORY_BUTTON, int, int, bool> Cases => new()
    {
        { 0, UILobby.kSTORY_BUTTON.Episode, 0, 0, false },      // prologue
        { 1, UILobby.kSTORY_BUTTON.Episode, 0, 1, true },       // main episode: the reward hint
        { 2, UILobby.kSTORY_BUTTON.Critical, -1, -1, false },
        { 3, UILobby.kSTORY_BUTTON.Special, -1, -1, false },   // the gift story of the scene is never offered
        { 4, UILobby.kSTORY_BUTTON.Episode, 0, 4, false },      // memory
        { 5, UILobby.kSTORY_BUTTON.Ending, -1, -1, false },
        { 6, UILobby.kSTORY_BUTTON.Ending, -1, -1, false },     // the hidden ending takes the ending button
        { 12, UILobby.kSTORY_BUTTON.Episode, 1, 2, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ButtonKindDigitsAndHintFollowTheNextDirection(int scene, UILobby.kSTORY_BUTTON kind, int tens, int units, bool hint)
    {
        var lobby = OpenAt(scene);
        Assert.Equal(kind, lobby.StoryButton);
        // The roots are indexed by the enum's value, so collecting the indices of the active ones
        // proves both that the right button is shown and that no other is.
        var shown = lobby.m_RootOfStoryButtons.Select((b, i) => (b!, i)).Where(p => p.Item1.ActiveSelf).Select(p => p.i).ToArray();
        Assert.Equal(new[] { (int)kind }, shown);
        // The -1 digits of the other kinds are never compared. Scene 1 must give 0 and 1, with the
        // leading zero kept, and scene 12 gives 1 and 2.
        if (kind == UILobby.kSTORY_BUTTON.Episode)
            Assert.Equal(new[] { tens, units }, lobby.SceneDigits);
        // The hint follows the direction's type, not the button: prologue and memory share the
        // Episode button with main episodes but show no reward.
        Assert.Equal(hint, lobby.m_RootOfMainEpisodeReward!.ActiveSelf);
        if (hint)
            Assert.Contains("10", lobby.m_LabelOfReward!.Text); // the table's main episode reward
        Assert.False(lobby.m_LabelOfNoNext!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AStoryLineWithoutANextEpisodeShowsItsEmptyStateAndATouchDoesNothing()
    {
        // No row of the table has 40 as its CURRENT scene, so there is no direction to offer.
        var lobby = OpenAt(40);
        Assert.All(lobby.m_RootOfStoryButtons, b => Assert.False(b!.ActiveSelf));
        Assert.True(lobby.m_LabelOfNoNext!.SceneObject.ActiveSelf);
        Assert.False(lobby.m_RootOfMainEpisodeReward!.ActiveSelf);
        lobby.OnTouchEnterStory();
        // A step lets the touch take effect before the lobby is checked to be still active.
        m_Host.Step();
        Assert.True(lobby.CacheGameObject.ActiveSelf);
    }

    [Fact]
    public void AnEndingOpensTheEndingList()
    {
        // Scene 5 matches the row of TYPE 4. The list opens as a layer of its own and the lobby
        // stays active, so the touch must not hide it.
        var lobby = OpenAt(5);
        lobby.OnTouchEnterStory();
        m_Host.Step();
        Assert.True(m_GM.HasKey<UIEnding>());
        Assert.True(lobby.CacheGameObject.ActiveSelf);
    }
}
