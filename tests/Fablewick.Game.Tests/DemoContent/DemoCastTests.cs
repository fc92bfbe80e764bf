using Fablewick.Engine;
using Fablewick.Engine.UI;
using Fablewick.Game.Collection;
using Fablewick.Game.Data;
using Fablewick.Game.Net;
using Fablewick.Game.Story;
using Fablewick.Game.Tests.Collection;
using Fablewick.Game.Tests.Economy;
using Fablewick.Game.Tests.Net;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Tables;

namespace Fablewick.Game.Tests.DemoContent;

/// <summary>
/// The demo's cast as a player meets it, against the real game server in-process: each diary character's
/// two nights are offered from their room and fill their diary page, the favor endings open in the ending
/// list by their favor, a personal gift opens its gift story, and every favor ending can be reached by what
/// the story and the gifts give.
/// </summary>
[Collection("game")]
public sealed class DemoCastTests : RoomSceneFixture
{
    static DataManager Data => DataManager.Instance;
    static GameManager GM => GameManager.Instance;

    static string ReadTable(string path) => File.ReadAllText(Path.Combine(Repository.Content, path + ".json"));

    /// <summary>Opens the room page during a companion night and touches the character's room.</summary>
    static UISpecialSelector OpenSelector(int character)
    {
        var room = EconomyScene.Push<UIRoom>();
        room.Notify(UIRoom.kNOTIFY.ShowSpecialUI);
        room.Slots.Single(s => s.Data!.INDEX == character).OnTouch();
        Frames.Step(2);
        Assert.False(GM.HasKey<UIRoomInfo>());
        return GM.GetObject<UISpecialSelector>()!;
    }

    [Theory]
    [InlineData(2, "Elio", 811, 814)]
    [InlineData(3, "Sera", 812, 815)]
    [InlineData(4, "Juno", 813, 816)]
    [InlineData(5, "Mira", 817, 819)]
    [InlineData(6, "Lune", 818, 820)]
    public void Both_nights_are_chosen_from_the_room_and_open_the_diary_page(int character, string name, int night1, int night2)
    {
        CollectionScene.Grant(m_Scene, (Constants.kITEM_CASH, 60), (Constants.kITEM_TICKET, 1));
        foreach (var i in new[] { 801, 802, 803 }) Assert.True(CollectionScene.Clear(i));

        // After Lantern Night the room offers the first night, for a ticket.
        var selector = OpenSelector(character);
        Assert.Equal("Night1_" + name, selector.Direction!.DIRECTION_FILE);
        Assert.Equal(night1, selector.Direction.INDEX);
        Assert.Equal((Constants.kITEM_TICKET, 1), (selector.Direction.PAY.NEED_INDEX, selector.Direction.PAY.NEED_QTY));
        Assert.Contains(selector.Choices[0].GetComponentsInChildren<UILabel>(false), l => l.Text == string.Format(CollectionUI.Bundle(2008), name));
        GM.Pop<UISpecialSelector>();
        Assert.True(CollectionScene.Clear(night1), $"the server refused {name}'s first night");
        Assert.Equal(0, Data.GetItemQty(Constants.kITEM_TICKET));
        Assert.Equal(4, Data.UserStoryData!.SCENE_NUMBER);

        // After the storm it offers the second, for gems.
        foreach (var i in new[] { 804, 805 }) Assert.True(CollectionScene.Clear(i));
        selector = OpenSelector(character);
        Assert.Equal("Night2_" + name, selector.Direction!.DIRECTION_FILE);
        Assert.Equal(night2, selector.Direction.INDEX);
        GM.Pop<UISpecialSelector>();
        Assert.True(CollectionScene.Clear(night2), $"the server refused {name}'s second night");
        Assert.Equal(30, Data.GetItemQty(Constants.kITEM_CASH));
        Assert.Equal(7, Data.UserStoryData!.SCENE_NUMBER);

        // The diary page shows both nights open, and each opens its own picture for a replay.
        var diary = EconomyScene.Push<UIDiary>();
        diary.SelectTab(diary.Tabs.Single(t => t.m_CharacterIndex == character));
        Assert.Equal(character, diary.CharacterIndex);
        Assert.Equal($"DIARY_NIGHT1_{character}_OPEN", diary.m_ArrayOfNightSprite[0]!.SpriteName);
        Assert.Equal($"DIARY_NIGHT2_{character}_OPEN", diary.m_ArrayOfNightSprite[1]!.SpriteName);
        foreach (var (n, index) in new[] { (1, night1), (2, night2) })
        {
            if (n == 1) diary.OnTouchNightIllust1(); else diary.OnTouchNightIllust2();
            Frames.StepUntil(() => GM.HasKey<UIDiaryIllust>(), 5);
            var illust = GM.GetObject<UIDiaryIllust>()!;
            Assert.Equal(index, illust.ReplayDirectionIndex);
            Assert.NotNull(illust.Texture!.MainTexture);
            illust.OnEscapeEvent();
            Frames.StepUntil(() => !GM.HasKey<UIDiaryIllust>(), 5);
        }
    }

    [Fact]
    public void Mira_s_ending_opens_in_the_ending_list_once_her_favor_reaches_thirty()
    {
        CollectionScene.Grant(m_Scene, (Constants.kITEM_CASH, 60), (Constants.kITEM_TICKET, 1), (301, 1), (304, 1), (306, 1), (307, 1));
        foreach (var i in new[] { 801, 802, 803, 817, 804, 805, 819, 806 }) Assert.True(CollectionScene.Clear(i), "episode " + i + " was refused");
        Assert.Equal(DirectionData.kTYPE.Ending, StoryManager.Instance.GetNextDirectionData()!.TYPE);

        var list = EconomyScene.Push<UIEnding>();
        UIEndingSlot Slot(UIEndingSlot.kTYPE t) => list.m_EndingSlots.Single(s => s!.m_Type == t)!;
        var mira = Slot(UIEndingSlot.kTYPE.Char5);
        Assert.Equal("Ending_Mira", mira.m_Data!.DIRECTION_FILE);
        Assert.False(mira.IsPossible);
        Assert.Contains(string.Format(TextManager.Instance.GetLocalText(UIEndingSlot.kTEXT_HINT_FAVOR), "Mira", 0, 30), mira.Hint);
        Assert.Equal(TextManager.Instance.GetBundleText(1582), mira.m_LabelOfName!.Text);

        // The gifts for everyone, all given to Mira: 5 + 8 + 8 + 10.
        CollectionScene.RaiseFavor(5, 30);
        Assert.Equal(31, Data.GetFavor(5));
        list.UpdateUI();
        Assert.True(mira.IsPossible);
        Assert.True(Slot(UIEndingSlot.kTYPE.Normal).IsPossible);
        Assert.False(Slot(UIEndingSlot.kTYPE.Char2).IsPossible);

        mira.OnTouch();
        Frames.StepUntil(() => !GM.HasKey<UIEnding>() && StoryManager.Instance.IsPlay());
        Assert.Equal("Ending_Mira", StoryManager.Instance.GetCurrentDirectionData()!.DIRECTION_FILE);
    }

    [Fact]
    public void Lune_s_shell_given_in_her_room_opens_her_gift_story_and_the_server_keeps_its_clear()
    {
        CollectionScene.Grant(m_Scene, (305, 1));
        // Her room opens with Lantern Night, the episode that gives her name.
        Assert.False(CollectionScene.Try(done => NetworkManager.Instance.ReqSendGift(305, 6, done)));
        foreach (var i in new[] { 801, 802, 803 }) Assert.True(CollectionScene.Clear(i));
        EconomyScene.Await(done => NetworkManager.Instance.ReqSendGift(305, 6, done));
        Assert.Equal(12, Data.GetFavor(6));

        var gift = StoryManager.Instance.GetGiftDirectionData(305)!;
        Assert.Equal("Gift_Lune", gift.DIRECTION_FILE);
        Assert.True(CollectionScene.Try(done => NetworkManager.Instance.ReqClearStory(gift, [], _ => done())));
        Assert.True(Data.IsClearStory(gift.INDEX));
    }

    /// <summary>
    /// The most favor the story can give a character (the best option of every choice, every night included)
    /// and the gifts meant for them or for anyone, against each ending's favor condition.
    /// </summary>
    [Fact]
    public void Every_favor_ending_is_within_what_the_choices_and_gifts_can_give()
    {
        var selects = TableReader.Parse<VNSelectData>(ReadTable(GameTables.kSELECT), GameTables.kSELECT + ".json");
        var items = TableReader.Parse<ItemData>(ReadTable(GameTables.kITEM), GameTables.kITEM + ".json");
        var characters = TableReader.Parse<CharacterData>(ReadTable(GameTables.kCHARACTER), GameTables.kCHARACTER + ".json");
        var endings = TableReader.Parse<DirectionData>(ReadTable(GameTables.kDIRECTION_SEQ), GameTables.kDIRECTION_SEQ + ".json")
            .Where(d => d.TYPE is DirectionData.kTYPE.Ending or DirectionData.kTYPE.Hidden).ToList();
        var checkedAny = new List<int>();
        foreach (var ending in endings)
        {
            foreach (var need in ending.IF.Where(i => i.NEED_TYPE == IfData.kTYPE.Favor))
            {
                int c = need.NEED_INDEX;
                int fromChoices = selects.GroupBy(s => s.GROUP_CODE)
                    .Sum(g => g.Max(s => s.REWARD.Where(r => r.TYPE == (int)SelectRewardData.kTYPE.Favor && r.ITEM_CODE == c).Sum(r => r.QTY)));
                int fromGifts = items.Where(i => i.ITEM_TYPE == ItemData.kTYPE.Gift && (i.CHAR_CODE == (int)kCHARACTER.Player || i.CHAR_CODE == c)).Sum(i => i.FAVOR);
                var max = characters.Single(x => x.INDEX == c).MAX_FAVOR;
                Assert.True(fromChoices + fromGifts >= need.NEED_QTY, $"{ending.DIRECTION_FILE} asks favor {need.NEED_QTY} of character {c}; the choices give at most {fromChoices} and the gifts {fromGifts}");
                Assert.True(need.NEED_QTY <= max, $"{ending.DIRECTION_FILE} asks favor {need.NEED_QTY} of character {c}, beyond the full gauge {max}");
                // The story itself carries a player at least half of the way there.
                Assert.True(2 * fromChoices >= need.NEED_QTY, $"{ending.DIRECTION_FILE}: the choices give character {c} at most {fromChoices} of {need.NEED_QTY}");
                checkedAny.Add(c);
            }
        }
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, checkedAny.Order());
    }
}
