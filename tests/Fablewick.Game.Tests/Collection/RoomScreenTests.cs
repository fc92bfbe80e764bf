using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Collection;
using Fablewick.Game.Data;
using Fablewick.Game.Net;
using Fablewick.Game.Story;
using Fablewick.Game.Tests.Economy;
using Fablewick.Game.Tests.Net;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Tables;

namespace Fablewick.Game.Tests.Collection;

/// <summary>The room page, an opened room with its gifts and the companion selector, against the real game server.</summary>
[Collection("game")]
public sealed class RoomScreenTests : RoomSceneFixture
{
    static DataManager Data => DataManager.Instance;
    static GameManager GM => GameManager.Instance;

    static UIRoom PushRoom() => EconomyScene.Push<UIRoom>();

    /// <summary>
    /// Single throws on no match and on two, so a missing or doubled room fails here at once.
    /// </summary>
    static UIRoomSlot SlotOf(UIRoom room, int character) => room.Slots.Single(s => s.Data!.INDEX == character);

    static List<string> Toasts()
    {
        // Without a UI root the answer is an empty list, so a Contains check on it fails as an
        // assertion and not as a null reference.
        var root = SceneObject.FindWithTag(kTAG.UIRoot.ToString());
        return root is null ? new() : root.GetComponentsInChildren<UIToast>(false).Select(t => t.m_LabelText?.Text ?? "").ToList();
    }

    [Fact]
    public void Rooms_open_with_their_unlocking_episode_and_a_locked_one_answers_with_the_notice()
    {
        var room = PushRoom();
        Assert.Equal(CollectionUI.Characters.Count, room.Slots.Count);
        Assert.All(room.Slots, s => Assert.True(s.IsLocked));
        // A locked room's gauge rests at its floor.
        Assert.All(room.Slots, s => Assert.Equal(UIRoomSlot.kFILL_MIN_VALUE, s.Fill, 3));

        SlotOf(room, 5).OnTouch();
        Frames.Step(2);
        Assert.False(GM.HasKey<UIRoomInfo>());
        Assert.Contains(string.Format(CollectionUI.Bundle(7009), CollectionUI.Bundle(1048)), Toasts());
        // The diary is refused the same way until some room is open.
        room.OnTouchDiary();
        Frames.Step(2);
        Assert.DoesNotContain(GM.Layers, l => l.GetType().Name == "UIDiary");

        Assert.True(CollectionScene.Clear(801));
        Assert.True(CollectionScene.Clear(802));
        room.Notify(UIRoom.kNOTIFY.UpdateThumbnail);
        // Mira opens with the prologue, Sera and Juno with the first episode; Elio and Lune not yet.
        Assert.Equal(new[] { 2, 6 }, room.Slots.Where(s => s.IsLocked).Select(s => s.Data!.INDEX));
        Assert.All(room.Slots.Where(s => !s.IsLocked), s => Assert.Equal(UIRoomSlot.kFILL_MIN_VALUE, s.Fill, 3));

        SlotOf(room, 2).OnTouch();
        Frames.Step(2);
        Assert.False(GM.HasKey<UIRoomInfo>());
        Assert.Contains(string.Format(CollectionUI.Bundle(7009), CollectionUI.Bundle(1049)), Toasts());

        SlotOf(room, 3).OnTouch();
        Frames.Step(2);
        var info = GM.GetObject<UIRoomInfo>()!;
        Assert.Equal(3, info.Data!.INDEX);
        Assert.Equal(CollectionUI.Bundle(3211), info.Talk);
        Assert.True(info.IsEmptyShown, "no gifts owned: the empty label");

        // A new round of the story: a room opened in the last one looks open and opens.
        GM.Pop<UIRoomInfo>();
        Data.UserData!.STORY.ROUND += 1;
        room.Notify(UIRoom.kNOTIFY.UpdateThumbnail);
        Assert.False(SlotOf(room, 3).IsLocked);
        SlotOf(room, 3).OnTouch();
        Frames.Step(2);
        Assert.True(GM.HasKey<UIRoomInfo>());
    }

    [Fact]
    public void Gifts_raise_favor_once_each_refuse_the_wrong_character_and_leave_the_shelf_when_used_up()
    {
        CollectionScene.Grant(m_Scene, (301, 2), (303, 1), (302, 1));
        foreach (var i in new[] { 801, 802 }) Assert.True(CollectionScene.Clear(i));
        // Elio's room is still locked: the server refuses a gift for him.
        Assert.False(CollectionScene.Try(done => NetworkManager.Instance.ReqSendGift(301, 2, done)));
        Assert.Equal(2, Data.GetItemQty(301));
        Assert.True(CollectionScene.Clear(803));
        var room = PushRoom();
        SlotOf(room, 2).OnTouch();
        Frames.Step(2);
        var info = GM.GetObject<UIRoomInfo>()!;
        // Gifts for everyone come first; the one meant for Sera is greyed.
        Assert.Equal("C_301", info.Gifts[0].SceneObject.Name);
        Assert.Equal(new[] { "P_302", "P_303" }, info.Gifts.Skip(1).Select(g => g.SceneObject.Name).Order());
        Assert.Equal(new[] { (301, false), (302, false), (303, true) }, info.Gifts.Select(g => (g.Data!.ITEM_CODE, g.IsDisabled)).OrderBy(g => g.Item1));
        Assert.False(info.IsEmptyShown);

        // The greyed gift says whom it is for, on the tile and when touched.
        Assert.Equal("For Sera", Slot(info, 303).ForText);
        Assert.Equal(string.Empty, Slot(info, 302).ForText);
        Slot(info, 303).OnTouch();
        Frames.Settle(5);
        Assert.Contains("This gift is meant for Sera.", Toasts());
        Assert.Equal(0, Data.GetFavor(2));

        // The bouquet: +5, one left, and now already given to Elio.
        Slot(info, 301).OnTouch();
        Frames.StepUntil(() => Data.GetFavor(2) == 5);
        Frames.StepUntil(() => !GM.HasKey<UIFavorEffect>(), 10);
        Assert.Equal(1, Data.GetItemQty(301));
        Assert.Equal("×1", Slot(info, 301).m_Label!.Text);
        Assert.Equal(UIRoomSlot.kFILL_MIN_VALUE + (1 - UIRoomSlot.kFILL_MIN_VALUE) * 5 / 100f, SlotOf(room, 2).Fill, 3);
        Assert.Contains(CollectionUI.Bundle(info.Data!.MAP_SCRIPT.First(m => m.GIFT != 0).GIFT), info.Talk);
        Slot(info, 301).OnTouch();
        Frames.Settle(5);
        Assert.Contains(CollectionUI.Bundle(7030), Toasts());
        Assert.Equal(5, Data.GetFavor(2));
        // The server refuses a second bouquet to Elio even when asked directly.
        Assert.False(CollectionScene.Try(done => NetworkManager.Instance.ReqSendGift(301, 2, done)));
        Assert.Equal(5, Data.GetFavor(2));

        // The music box is the last copy: it leaves the shelf, and its gift story starts when the effect closes.
        Slot(info, 302).OnTouch();
        Frames.StepUntil(() => Data.GetFavor(2) == 20);
        Frames.Step(2);
        Assert.DoesNotContain(info.Gifts, g => g.Data?.ITEM_CODE == 302);
        Frames.StepUntil(() => !GM.HasKey<UIFavorEffect>(), 10);
        Frames.Step(3);
        Assert.True(StoryManager.Instance.IsPlay(), "the gift story of the music box plays");
        Assert.False(info.CacheGameObject.ActiveSelf, "the room is hidden under the story");
    }

    static UIGiftSlot Slot(UIRoomInfo info, int code) => info.Gifts.Single(g => g.Data!.ITEM_CODE == code);

    // Favor 5 (a bouquet to Mira) against rooms whose gauge fills at different maxima.
    [Theory]
    [InlineData(100, 0.0975f, false)]
    [InlineData(10, 0.525f, false)]
    [InlineData(5, 1f, true)]
    [InlineData(4, 1f, true)]
    public void The_gauge_fills_from_its_floor_to_full_at_the_maximum(int max, float fill, bool particle)
    {
        CollectionScene.Grant(m_Scene, (301, 1));
        Assert.True(CollectionScene.Clear(801));
        // The favor comes from the server through a real gift, so only the maximum differs between
        // the cases.
        EconomyScene.Await(done => NetworkManager.Instance.ReqSendGift(301, 5, done));
        var room = PushRoom();
        var slot = SlotOf(room, 5);
        // A handmade row replaces the table's so that MAX_FAVOR can vary. Favor 5 of 10 gives 0.05
        // + 0.95 * 0.5 = 0.525; 5 of 4 would give 1.2375 and has to stop at 1.
        slot.UpdateUI(new CharacterData { INDEX = 5, MAX_FAVOR = max, UNLOCK = 801, MAP_SCRIPT = new() });
        Assert.Equal(fill, slot.Fill, 3);
        Assert.Equal(particle, slot.IsFavorMax);
    }

    [Fact]
    public void During_a_companion_night_a_room_opens_the_selector_and_staying_alone_skips_it()
    {
        foreach (var i in new[] { 801, 802, 803 }) Assert.True(CollectionScene.Clear(i));
        var room = PushRoom();
        room.Notify(UIRoom.kNOTIFY.ShowSpecialUI);
        // The night is a state of the page, set by one notification and read back through another,
        // and it changes what touching a room does.
        Assert.True(GM.CheckResult<UIRoom>(UIRoom.kNOTIFY.CheckSpecialUI));
        SlotOf(room, 3).OnTouch();
        Frames.Step(2);
        Assert.False(GM.HasKey<UIRoomInfo>());
        var selector = GM.GetObject<UISpecialSelector>()!;
        Assert.Equal(812, selector.Direction!.INDEX);
        Assert.Equal(3, selector.Choices.Count);
        Assert.Contains(selector.Choices[0].GetComponentsInChildren<UILabel>(false), l => l.Text == string.Format(CollectionUI.Bundle(2008), "Sera"));
        Assert.NotNull(selector.Choices[0].Transform.Find("Price"));

        // Retry closes the selector without deciding anything, so the same room can open it again
        // below.
        selector.OnRetry();
        Frames.Step(2);
        Assert.False(GM.HasKey<UISpecialSelector>());

        SlotOf(room, 3).OnTouch();
        Frames.Step(2);
        selector = GM.GetObject<UISpecialSelector>()!;
        selector.OnStayAlone();
        // Staying alone goes through the server; the scene number reaching 4 shows that its answer
        // has been applied.
        Frames.StepUntil(() => Data.UserStoryData!.SCENE_NUMBER == 4);
        Frames.Step(2);
        Assert.False(GM.HasKey<UISpecialSelector>());
        Assert.False(room.IsSpecialShown, "the banner goes once the night was skipped");
        // Skipping the night moves the story on but does not count as having cleared story 812.
        Assert.False(Data.IsClearStoryAll(812));
    }
}
