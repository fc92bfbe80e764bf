/*
 * Drives the diary screen over a built EconomyScene and checks what it shows against the player's
 * record and the server's answers. A test shapes the record through CollectionScene (Clear,
 * PlayThrough, Grant), pushes the diary, touches it, then reads tabs, labels, sprites and toasts
 * back. Requests and layer changes take effect over frames, so the tests step frames until the
 * record or the layer stack shows the outcome. The managers are singletons shared between tests;
 * the constructor builds the scene, Dispose takes it down, and the "game" collection keeps xUnit
 * from running these tests in parallel with others of that collection.
 */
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
using Fablewick.Game.Economy;
using Fablewick.Game.Net;
using Fablewick.Game.Story;
using Fablewick.Game.Tests.Economy;
using Fablewick.Game.Tests.Net;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Tables;

namespace Fablewick.Game.Tests.Collection;

/// <summary>The diary against the real game server: pages by the record, illustrations, memories, the puzzle.</summary>
[Collection("game")]
public sealed class DiaryScreenTests : IDisposable
{
    readonly EconomyScene m_Scene = new();

    public DiaryScreenTests()
    {
        m_Scene.Build();
        // xUnit constructs the class anew for each test while PoolManager is a singleton, so the
        // popup pool may still be there from an earlier test and is created only when its key is
        // missing.
        if (!PoolManager.Instance.HasKey<UIPopUp>()) PoolManager.Instance.Create<UIPopUp>(UIPopUp.kPATH, 1);
        StoryManager.Instance.LoadDefaultResources();
    }

    public void Dispose() => m_Scene.Dispose();

    static DataManager Data => DataManager.Instance;
    static GameManager GM => GameManager.Instance;

    static UIDiary PushDiary() => EconomyScene.Push<UIDiary>();

    /// <summary>
    /// Single throws on no match or on two, so a character without exactly one tab fails the test
    /// here.
    /// </summary>
    static UIDiaryTab TabOf(UIDiary d, int character) => d.Tabs.Single(t => t.m_CharacterIndex == character);

    /// <summary>
    /// Gathers the texts of the toasts found under the UIRoot object. Without a root the list is
    /// empty and a toast without a label counts as an empty text, so a missing toast fails the
    /// caller's Contains instead of throwing here.
    /// </summary>
    static List<string> Toasts()
    {
        var root = SceneObject.FindWithTag(kTAG.UIRoot.ToString());
        return root is null ? new() : root.GetComponentsInChildren<UIToast>(false).Select(t => t.m_LabelText?.Text ?? "").ToList();
    }

    [Fact]
    public void A_locked_tab_keeps_the_page_shown_and_an_opened_one_shows_its_profile()
    {
        Assert.True(CollectionScene.Clear(801));
        var diary = PushDiary();
        Assert.Equal(5, diary.CharacterIndex);
        Assert.Equal("Mira", diary.m_LabelOfName!.Text);
        Assert.Equal("DIARY_PROFILE_5", diary.m_SpriteOfThumbnail!.SpriteName);

        // Tab 2 is still locked with only 801 cleared. The touch must leave page 5 in place and
        // raise a notice made in two steps: the episode text is formatted with 2, and the result
        // goes into bundle text 7009.
        diary.SelectTab(TabOf(diary, 2));
        Assert.Equal(5, diary.CharacterIndex);
        Assert.True(TabOf(diary, 5).IsOn && !TabOf(diary, 2).IsOn);
        Assert.True(TabOf(diary, 5).IsActiveShown);
        Assert.Contains(string.Format(CollectionUI.Bundle(7009), string.Format(CollectionUI.Local(CollectionUI.kTEXT_EPISODE), 2)), Toasts());

        Assert.True(CollectionScene.Clear(802));
        Assert.True(CollectionScene.Clear(803));
        // The diary is not pushed again after the two clears, so this also checks that the lock
        // follows a record that grows while the screen is open.
        diary.SelectTab(TabOf(diary, 2));
        Assert.Equal(2, diary.CharacterIndex);
        Assert.Equal(CollectionUI.Bundle(1588), diary.m_LabelOfName!.Text);
        Assert.Equal(CollectionUI.Bundle(1591), diary.m_LabelOfLike!.Text);
        Assert.True(TabOf(diary, 2).IsActiveShown && !TabOf(diary, 5).IsActiveShown);
    }

    // What the ending and night thumbnails show, as the record grows.
    [Theory]
    [InlineData(false, "DIARY_ENDING_2_CLOSE", "DIARY_NIGHT1_2_CLOSE", "DIARY_NIGHT2_2_CLOSE")]
    [InlineData(true, "DIARY_ENDING_2_OPEN", "DIARY_NIGHT1_2_OPEN", "DIARY_NIGHT2_2_OPEN")]
    public void The_illustrations_follow_the_cleared_episodes(bool playedThrough, string ending, string night1, string night2)
    {
        // Clearing 801 to 803 is just enough to open tab 2, which leaves its thumbnails closed;
        // PlayThrough takes the record far enough to open them.
        if (playedThrough)
            CollectionScene.PlayThrough(m_Scene);
        else
            foreach (var i in new[] { 801, 802, 803 }) Assert.True(CollectionScene.Clear(i));
        var diary = PushDiary();
        diary.SelectTab(TabOf(diary, 2));
        Assert.Equal(2, diary.CharacterIndex);
        Assert.Equal(ending, diary.m_SpriteOfIllust!.SpriteName);
        Assert.Equal(night1, diary.m_ArrayOfNightSprite[0]!.SpriteName);
        Assert.Equal(night2, diary.m_ArrayOfNightSprite[1]!.SpriteName);
        Assert.Equal(playedThrough, diary.m_SpriteOfReward!.SceneObject.ActiveSelf);

        // The touch ends in one of two ways, the viewer or notice 7008. Waiting for either lets
        // one wait serve both cases, and the assertion after it tells which one came.
        diary.OnTouchIllust();
        Frames.StepUntil(() => GM.HasKey<UIDiaryIllust>() || Toasts().Contains(CollectionUI.Bundle(7008)), 5);
        Assert.Equal(playedThrough, GM.HasKey<UIDiaryIllust>());
        if (!playedThrough)
            return;
        var illust = GM.GetObject<UIDiaryIllust>()!;
        Assert.Equal(821, illust.ReplayDirectionIndex);
        Assert.NotNull(illust.Texture!.MainTexture);
        illust.OnTouchView();
        Assert.False(illust.IsGuiShown);
        illust.OnEscapeEvent();
        Assert.True(illust.IsGuiShown, "the back key brings the controls back first");
        // With the controls back on screen, this second press closes the viewer. The frames
        // stepped after it let the layer go before the stack is asked.
        illust.OnEscapeEvent();
        Frames.Step(2);
        Assert.False(GM.HasKey<UIDiaryIllust>());
    }

    [Fact]
    public void The_hidden_ending_is_refused_until_it_was_reached()
    {
        CollectionScene.PlayThrough(m_Scene);
        var diary = PushDiary();
        // PlayThrough is enough to open the ending picture, but not the hidden ending: the touch
        // must give notice 7008 and start no story.
        diary.OnTouchHiddenEnding();
        Frames.Step(2);
        Assert.Contains(CollectionUI.Bundle(7008), Toasts());
        Assert.False(StoryManager.Instance.IsPlay());
    }

    [Fact]
    public void A_memory_is_locked_until_its_episode_then_sold_and_then_played()
    {
        Assert.True(CollectionScene.Clear(801));
        var diary = PushDiary();
        // With only 801 cleared the diary opens on page 5, which has one memory. Assert.Single
        // fails on none or several and otherwise returns the one found.
        var memory = Assert.Single(diary.Memories);
        Assert.Equal(851, memory.m_Data!.INDEX);
        Assert.Equal(UIDiaryMemoryButton.kSTATUS.Lock, memory.Status);
        memory.OnTouch();
        Assert.Contains(CollectionUI.Bundle(2014), Toasts());

        foreach (var i in new[] { 802, 803 }) Assert.True(CollectionScene.Clear(i));
        // The first night is spent alone; then the third episode opens the memory.
        Assert.True(CollectionScene.Try(done => NetworkManager.Instance.ReqSkipStory(StoryManager.Instance.GetNextDirectionData()!, done)));
        Assert.True(CollectionScene.Clear(804));
        diary.SelectTab(TabOf(diary, 3));
        Assert.Equal(3, diary.CharacterIndex);
        // Memories is read again because the page has changed; the button held from page 5 says
        // nothing about character 3.
        memory = Assert.Single(diary.Memories);
        Assert.Equal(UIDiaryMemoryButton.kSTATUS.Sale, memory.Status);
        Assert.Equal(CollectionUI.Bundle(2013), memory.m_LabelSaleButton!.Text);
    }

    [Fact]
    public void The_puzzle_is_rewarded_once_when_complete_and_duplicates_are_exchanged_at_the_table_count()
    {
        Assert.True(CollectionScene.Clear(801));
        var pieces = TableManager.Instance.GetItemDatas(ItemData.kTYPE.Puzzle).Select(i => i.ITEM_CODE).ToArray();
        // Read from the table, so the test follows a changed exchange count. The first piece is
        // granted twice below, 1 and need - 1 copies: with a count of 5 that makes 5 copies, one
        // kept as the piece and 4 duplicates, one too few.
        int need = TableManager.Instance.GetValue(Constants.kVALUE_EXCHANGE_PUZZLE_NEED_PIECE);
        // All pieces but the last, and duplicates one short of an exchange.
        CollectionScene.Grant(m_Scene, pieces[..^1].Select(p => (p, 1)).Append((pieces[0], need - 1)).ToArray());
        var diary = PushDiary();
        diary.OnTouchPuzzle();
        Assert.True(diary.IsPuzzleShown);
        // The puzzle is not a character's page, so no tab may look active while it is shown.
        Assert.All(diary.Tabs, t => Assert.False(t.IsActiveShown));
        Assert.Equal(pieces.Length, diary.Pieces.Count);
        Assert.True(diary.Pieces[^1].IsGrey);
        Assert.False(diary.Pieces[0].IsGrey);
        Assert.False(diary.IsRewardButtonLit);
        Assert.False(diary.IsExchangeButtonWhite);

        diary.OnTouchPuzzleReward();
        Assert.Contains(CollectionUI.Bundle(2045), Toasts());
        diary.OnTouchExchangePuzzle();
        Assert.Contains(CollectionUI.Bundle(2019), Toasts());
        // Sent without going through the button, so it is the server's own check that is tested
        // here and not only the diary's notice.
        Assert.False(CollectionScene.Try(done => NetworkManager.Instance.ReqPuzzleReward(done)), "the server refuses an incomplete puzzle");

        // One more duplicate: the exchange turns white and trades them for a piece.
        CollectionScene.Grant(m_Scene, (pieces[0], 1));
        diary.UpdateDuplicatePuzzlePiece();
        Assert.True(diary.IsExchangeButtonWhite);
        // Counts the different pieces owned, not the copies, so that the exchange's result can be
        // told below: a missing piece raises the count, one already owned leaves it as it was.
        int before = pieces.Count(p => Data.GetItemQty(p) > 0);
        diary.OnTouchExchangePuzzle();
        // The piece received may itself be a duplicate, so the wait is for fewer than the needed
        // count and not for zero.
        Frames.StepUntil(() => Data.GetDuplicatePuzzlePieceQty() < need);
        Frames.Step(2);
        Assert.False(diary.IsExchangeButtonWhite);
        // An unchanged count means the exchange gave a piece already owned. The last piece is then
        // granted directly, so the puzzle is complete whichever piece came.
        if (pieces.Count(p => Data.GetItemQty(p) > 0) == before)
            CollectionScene.Grant(m_Scene, (pieces[^1], 1));
        diary.AddPuzzleSlot();
        Assert.True(diary.IsRewardButtonLit);

        diary.OnTouchPuzzleReward();
        // A nonzero PUZZLE_REWARD_DT marks the reward as paid in the record. The mail popup is
        // awaited separately, as it may open some frames later.
        Frames.StepUntil(() => Data.UserData!.PUZZLE_REWARD_DT != 0);
        Frames.StepUntil(() => GM.HasKey<UIMailPopup>(), 5);
        Assert.True(diary.m_RootOfPuzzleIllust!.ActiveSelf, "the finished picture replaces the grid");
        Assert.False(diary.m_GridOfPuzzle!.SceneObject.ActiveSelf);
        GM.Pop<UIMailPopup>();
        diary.OnTouchPuzzleReward();
        Assert.Contains(CollectionUI.Bundle(2017), Toasts());
        Assert.False(CollectionScene.Try(done => NetworkManager.Instance.ReqPuzzleReward(done)), "the server pays the puzzle once");
    }

    /// <summary>The picture drawn the right way up (landscape, not turned a quarter).</summary>
    static void AssertUpright(UITexture texture, string what)
    {
        // Half a degree is allowed for rounding, while a quarter turn, read as 90 or 270, fails.
        Assert.True(MathF.Abs(texture.Transform.LocalEulerAngles.Z) < 0.5f, what + " is turned " + texture.Transform.LocalEulerAngles.Z + "°");
        Assert.True(texture.Width > texture.Height, what + $" is drawn {texture.Width} × {texture.Height}, not landscape");
    }

    /// <summary>
    /// The three sets take the three ways through the test: no piece gives a notice and no viewer,
    /// some pieces give a partial picture, and all nine give the whole picture and go on to the
    /// reward.
    /// </summary>
    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 1, 3, 5, 9 })]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    public void The_puzzle_shows_only_the_pieces_owned_each_in_its_place_the_right_way_up(int[] owned)
    {
        Assert.True(CollectionScene.Clear(801));
        var pieces = TableManager.Instance.GetItemDatas(ItemData.kTYPE.Puzzle).Select(i => i.ITEM_CODE).ToArray();
        // The place checks below count on a board of 3 by 3, so any other number of pieces must
        // fail here first.
        Assert.Equal(9, pieces.Length);
        if (owned.Length > 0)
            CollectionScene.Grant(m_Scene, owned.Select(n => (pieces[n - 1], 1)).ToArray());
        var diary = PushDiary();
        diary.OnTouchPuzzle();
        Assert.Equal(string.Format(CollectionUI.Local(CollectionUI.kTEXT_PUZZLE_COUNT), owned.Length, 9), diary.m_LabelOfPuzzleCount!.Text);
        Assert.Equal(9, diary.Pieces.Count);
        foreach (var slot in diary.Pieces)
        {
            bool has = owned.Contains(slot.m_Position);
            Assert.Equal(!has, slot.IsGrey);
            if (!has)
                continue;
            Assert.NotNull(slot.Piece!.MainTexture);
            Assert.Equal(UIPuzzleSlot.UVOf(slot.m_Position), slot.Piece.UVRect);
            // Pieces sit left to right, top to bottom, as their part of the picture does.
            int i = slot.m_Position - 1;
            // The middle tile lies at the origin and Y grows upwards. Position 6 gives i = 5, so
            // column 5 % 3 - 1 = 1 and row 1 - 5 / 3 = 0: one width to the right in the middle
            // row. Position 1 gives -1 and 1, the top left corner.
            Assert.Equal((i % 3 - 1) * UIPuzzleSlot.kWIDTH, slot.CacheTransform.LocalPosition.X);
            Assert.Equal((1 - i / 3) * UIPuzzleSlot.kHEIGHT, slot.CacheTransform.LocalPosition.Y);
            Assert.True(MathF.Abs(slot.Piece.Transform.LocalEulerAngles.Z) < 0.5f);
        }

        diary.OnTouchPuzzleZoom();
        // With no piece there is no event to wait for, so a fixed run of frames gives a viewer
        // that must not open the time to appear.
        if (owned.Length > 0)
            Frames.StepUntil(() => GM.HasKey<UIDiaryIllust>(), 3);
        else
            Frames.Step(60);
        if (owned.Length == 0)
        {
            Assert.False(GM.HasKey<UIDiaryIllust>(), "with no piece there is nothing of the picture to show");
            Assert.Contains(CollectionUI.Bundle(2045), Toasts());
        }
        else
        {
            var illust = GM.GetObject<UIDiaryIllust>()!;
            AssertUpright(illust.Texture!, "the full-screen puzzle");
            Assert.False(illust.m_RootOfShare!.ActiveSelf, "the puzzle is not shared");
            if (owned.Length < 9)
            {
                Assert.False(illust.Texture!.Enabled, "the whole picture stays hidden until the puzzle is finished");
                Assert.Equal(owned.Length, illust.ShownPieceCount);
            }
            else
            {
                Assert.True(illust.Texture!.Enabled);
                // -1 stands for the whole picture being drawn in place of single pieces, which
                // sets it apart from a count of pieces shown.
                Assert.Equal(-1, illust.ShownPieceCount);
            }
            // The viewer and the fade are both taken off the stack before the diary is touched
            // again for the reward.
            GM.Pop<UIDiaryIllust>();
            GM.Pop<UIFade>();
            Frames.Step(2);
        }
        if (owned.Length < 9)
            return;

        diary.OnTouchPuzzleReward();
        Frames.StepUntil(() => Data.UserData!.PUZZLE_REWARD_DT != 0);
        Frames.StepUntil(() => GM.HasKey<UIMailPopup>(), 5);
        Assert.True(diary.m_RootOfPuzzleIllust!.ActiveSelf);
        AssertUpright(diary.m_TextureOfPuzzleIllust!, "the finished puzzle");
        // The board is three tiles wide and three high; the extra half unit allows for rounding
        // when the picture is scaled to fit.
        Assert.True(diary.m_TextureOfPuzzleIllust!.Width <= 3 * UIPuzzleSlot.kWIDTH + 0.5f && diary.m_TextureOfPuzzleIllust.Height <= 3 * UIPuzzleSlot.kHEIGHT + 0.5f, "the finished picture fits its board");
    }
}
