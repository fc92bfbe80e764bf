using Fablewick.Engine;
using Fablewick.Game.Collection;
using Fablewick.Game.Data;
using Fablewick.Game.Net;
using Fablewick.Game.Story;
using Fablewick.Game.Tests.Economy;
using Fablewick.Game.Tests.Net;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;

namespace Fablewick.Game.Tests.Collection;

/// <summary>A room opened in an earlier round: its picture, its lock, its touch and the server's gift rule agree.</summary>
[Collection("game")]
public sealed class RoomLockTests : RoomSceneFixture
{
    [Fact]
    public void A_room_opened_in_an_earlier_round_stays_open_to_the_touch_after_a_story_reset()
    {
        foreach (var i in new[] { 801, 802 }) Assert.True(CollectionScene.Clear(i));
        // A new round: the episodes that opened the rooms are no longer cleared in this round.
        Assert.True(CollectionScene.Try(done => NetworkManager.Instance.ReqResetStory(done)));
        Assert.False(DataManager.Instance.IsClearStory(802));
        Assert.True(DataManager.Instance.IsClearStoryAll(802));

        var room = EconomyScene.Push<UIRoom>();
        room.Notify(UIRoom.kNOTIFY.UpdateThumbnail);
        var sera = room.Slots.Single(s => s.Data!.INDEX == 3);
        Assert.False(sera.IsLocked);
        sera.OnTouch();
        Frames.Step(2);
        Assert.Equal(3, GameManager.Instance.GetObject<UIRoomInfo>()?.Data?.INDEX);
        // The server judges the room the same way: a gift for her is taken.
        CollectionScene.Grant(m_Scene, (303, 1));
        Assert.True(CollectionScene.Try(done => NetworkManager.Instance.ReqSendGift(303, 3, done)));
        // Elio's room never opened: locked to the picture and to the touch alike.
        Assert.True(room.Slots.Single(s => s.Data!.INDEX == 2).IsLocked);
    }
}
