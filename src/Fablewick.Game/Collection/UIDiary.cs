/*
 * Keeps a character page and a puzzle page on one layer, with only one of their two roots active
 * once a page has been opened. Initialization fills the pools and calls InitTab, which lights a
 * tab and lets Refresh draw that character's profile, pictures and memory stories. From then on
 * m_CharacterIndex holds the character last drawn, and a touch on a tab changes the lit tab first
 * and redraws second, since Refresh reads its character from the lit tab. The puzzle page is built
 * by AddPuzzleSlot and recoloured by UpdatePuzzleState after each change in what the player owns.
 * The reward and the exchange send their requests through one shared gate and redraw in its
 * success callback. Pictures open in UIDiaryIllust behind a fade.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Data;
using Fablewick.Game.Economy;
using Fablewick.Game.Net;
using Fablewick.Game.Story;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Layers;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Collection;

/// <summary>
/// The diary: one tab per character with the profile, the ending and night illustrations collected and the
/// memory stories; the hidden ending's replay; and the puzzle whose pieces are items, with its reward and the
/// exchange of duplicate pieces.
/// </summary>
public partial class UIDiary : SLayer
{
    public const int kDEPTH = 280;
    /// <summary>
    /// Nights are numbered from 1, while the sprite, format and story lists are indexed from 0, so
    /// night n sits at n - 1.
    /// </summary>
    public const int kNIGHT1_INDEX = 1;
    public const int kNIGHT2_INDEX = 2;
    public const int kCARD_WIDTH = 690;
    public const int kCARD_HEIGHT = 1150;
    public const float kTHUMB_WIDTH = 180f;
    public const float kTHUMB_HEIGHT = 270f;

    public enum kNOTIFY
    {
        Refresh = 0,
        RevertTab = 1,
        RefreshTab = 2,
    }

    public Transform? m_GridOfTab;
    public SceneObject? m_RootOfInfo;
    public SceneObject? m_RootOfPuzzle;
    public UISprite? m_SpriteOfThumbnail;
    public UILabel? m_LabelOfName;
    public UILabel? m_LabelOfAge;
    public UILabel? m_LabelOfHeight;
    public UILabel? m_LabelOfLike;
    public UILabel? m_LabelOfHate;
    public UILabel? m_LabelOfMemo;
    public UISprite? m_SpriteOfReward;
    public UISprite? m_SpriteOfIllust;
    /// <summary>
    /// Runs parallel to m_ArrayOfNightFormat: slot 0 of both belongs to night 1 and slot 1 to night
    /// 2.
    /// </summary>
    public UISprite?[] m_ArrayOfNightSprite = new UISprite?[2];
    public string[] m_ArrayOfNightFormat = ["DIARY_NIGHT1_{0}_{1}", "DIARY_NIGHT2_{0}_{1}"];
    public string m_EndingFormat = "DIARY_ENDING_{0}_{1}";
    public SceneObject? m_RootOfPuzzleIllust;
    public UITexture? m_TextureOfPuzzleIllust;
    public Transform? m_GridOfPuzzle;
    public UISprite? m_SpriteOfPuzzleRewardButton;
    public UILabel? m_LabelOfPuzzleRewardButton;
    public UISprite? m_SpriteOfPuzzleDuplicateButton;
    public UILabel? m_LabelOfPuzzleDuplicateButton;
    public UILabel? m_LabelOfDuplicateQty;
    public UILabel? m_LabelOfPuzzleCount;
    public UILabel? m_LabelOfPuzzleHint;
    public Transform? m_GridOfMemory;
    public UISprite? m_SpriteOfHiddenEnding;
    /// <summary>
    /// The character last drawn by Refresh. It keeps its value while the puzzle is shown, so the
    /// profile, picture and night lookups depend on Refresh having set it.
    /// </summary>
    public int m_CharacterIndex;
    public readonly List<UIDiaryTab> m_ListOfTab = new();
    public readonly List<UIPuzzleSlot> m_ListOfPuzzle = new();
    public readonly List<UIDiaryMemoryButton> m_ListOfMemory = new();
    public UIDiaryTab? m_PuzzleTab;
    public Transform? m_Card;
    private float m_OpenTime;
    /// <summary>
    /// Shared by the reward and the exchange: both handlers return at once while it is busy, so a
    /// request from one also holds back the other.
    /// </summary>
    private readonly RequestGate m_Gate = new();

    public int CharacterIndex => m_CharacterIndex;
    public bool IsPuzzleShown => m_RootOfPuzzle?.ActiveSelf == true;
    public bool IsInfoShown => m_RootOfInfo?.ActiveSelf == true;
    public IReadOnlyList<UIDiaryTab> Tabs => m_ListOfTab;
    public IReadOnlyList<UIPuzzleSlot> Pieces => m_ListOfPuzzle;
    public IReadOnlyList<UIDiaryMemoryButton> Memories => m_ListOfMemory;
    /// <summary>
    /// Reads the state back from the colour, so it is meaningful only after UpdatePuzzleState has
    /// painted the button; without a sprite it is false.
    /// </summary>
    public bool IsRewardButtonLit => m_SpriteOfPuzzleRewardButton?.Color == UIStyle.kACCENT;
    public bool IsExchangeButtonWhite => m_SpriteOfPuzzleDuplicateButton?.Color == Color.White;

    public override void Initialization()
    {
        base.Initialization();
        // The story data comes first because InitTab, further down, already asks for characters,
        // cleared stories and memories.
        CollectionUI.EnsureStory();
        var pools = PoolManager.Instance;
        // A pool is created only when its key is absent, so opening the diary again uses the pools
        // already there.
        if (!pools.HasKey<UIDiaryTab>()) pools.Create<UIDiaryTab>(1);
        if (!pools.HasKey<UIPuzzleSlot>()) pools.Create<UIPuzzleSlot>(1);
        if (!pools.HasKey<UIDiaryMemoryButton>()) pools.Create<UIDiaryMemoryButton>(1);
        InitMemory();
        InitTab();
    }

    public override void Update() => EconomyUI.Open(m_Card, m_Panel, ref m_OpenTime);

    /// <summary>
    /// Builds a tab for each character, lights the one to start on and draws its page. If no
    /// character has an unlocked page, the first character is lit all the same, so the diary does
    /// not open blank.
    /// </summary>
    public void InitTab()
    {
        var characters = CollectionUI.Characters;
        var data = DataManager.Instance;
        // The first tab whose page is open is the one shown first.
        var first = characters.FirstOrDefault(c => data.IsClearStoryAll(c.UNLOCK)) ?? characters.FirstOrDefault();
        for (int i = 0; i < characters.Count; i++)
        {
            var tab = PoolManager.Instance.Pop<UIDiaryTab>(m_GridOfTab ?? CacheTransform);
            if (tab is null)
                continue;
            tab.m_Diary = this;
            tab.UpdateUI(characters[i].INDEX);
            // The puzzle tab takes the place after the last character, so the row is centred with
            // it counted in. With 5 characters the tabs stand at -270, -162, -54, 54 and 162, and
            // the puzzle tab at 270.
            tab.CacheTransform.LocalPosition = new Vector3((i - characters.Count / 2f) * 108f, 0, 0);
            tab.SetOn(characters[i] == first);
            m_ListOfTab.Add(tab);
        }
        if (m_PuzzleTab is not null)
            m_PuzzleTab.CacheTransform.LocalPosition = new Vector3(characters.Count / 2f * 108f, 0, 0);
        // Must follow the loop: Refresh looks for the lit tab in m_ListOfTab and does nothing when
        // it finds none.
        Refresh();
        RefreshTab(false);
    }

    /// <summary>
    /// Gives the memory buttons back before a new set is made. MakeMemory relies on the list coming
    /// back empty, because it places each button by the list's count.
    /// </summary>
    public void InitMemory()
    {
        GameManager.Instance.DisposeObjectList(m_ListOfMemory);
    }

    /// <summary>The memory stories of the character shown: those for this character and those for everyone.</summary>
    public void MakeMemory()
    {
        InitMemory();
        // A story without a Character condition is for everyone; one that has such conditions is
        // kept only if at least one of them names the character shown.
        var memories = CollectionUI.DirectionsOf(DirectionData.kTYPE.Memory)
            .Where(d => !d.IF.Any(i => i.NEED_TYPE == IfData.kTYPE.Character) || d.IF.Any(i => i.NEED_TYPE == IfData.kTYPE.Character && i.NEED_INDEX == m_CharacterIndex)).ToList();
        var all = CollectionUI.DirectionsOf(DirectionData.kTYPE.Memory);
        foreach (var memory in memories)
        {
            var button = PoolManager.Instance.Pop<UIDiaryMemoryButton>(m_GridOfMemory ?? CacheTransform);
            if (button is null)
                continue;
            button.m_Diary = this;
            // The number is the story's place among all memory stories, not among those listed
            // here. If a character sees only the 1st and 4th, the buttons read 1 and 4, so a story
            // keeps its number on each page.
            button.UpdateUI(memory, all.IndexOf(memory) + 1);
            // The count before adding is the row: the first button is at 0, the second at -96. A
            // button the pool could not supply therefore leaves no gap.
            button.CacheTransform.LocalPosition = new Vector3(0, -m_ListOfMemory.Count * 96f, 0);
            m_ListOfMemory.Add(button);
        }
    }

    /// <summary>
    /// Null while the puzzle is shown, because OnTouchPuzzle switches the character tabs off.
    /// </summary>
    UIDiaryTab? SelectedTab => m_ListOfTab.FirstOrDefault(t => t.IsOn);

    /// <summary>
    /// Draws the page of the lit tab. The index is stored before the three calls that follow, as
    /// each of them reads m_CharacterIndex rather than the tab.
    /// </summary>
    public void Refresh()
    {
        var tab = SelectedTab;
        if (tab is null)
            return;
        // Touching the tab already shown costs nothing. Coming back from the puzzle to the same
        // character does get past this check, because the info root is then inactive.
        if (tab.m_CharacterIndex == m_CharacterIndex && IsInfoShown)
            return;
        m_RootOfInfo?.SetActive(true);
        m_RootOfPuzzle?.SetActive(false);
        m_CharacterIndex = tab.m_CharacterIndex;
        UpdateProfile();
        UpdateIllust();
        MakeMemory();
    }

    /// <summary>Switches to a character's page if its unlocking episode was cleared (the tab's touch).</summary>
    public void SelectTab(UIDiaryTab tab)
    {
        var data = CollectionUI.Characters.FirstOrDefault(c => c.INDEX == tab.m_CharacterIndex);
        if (data is null)
            return;
        if (DataManager.Instance.IsClearStoryAll(data.UNLOCK))
        {
            CollectionUI.Play(kSFX.CONFIRM);
            // Lights this tab and puts out the others before the notification, since Refresh picks
            // its character from the lit tab.
            foreach (var t in m_ListOfTab) t.SetOn(t == tab);
            Notify(kNOTIFY.Refresh);
            RefreshTab(false);
            return;
        }
        // The message names the episode that opens the page; if its row is not found, the number
        // shown is 0.
        var unlock = CollectionUI.Direction(data.UNLOCK);
        var episode = string.Format(CollectionUI.Local(CollectionUI.kTEXT_EPISODE), unlock?.SCENE_NUMBER.CURRENT ?? 0);
        EconomyUI.Toast(string.Format(CollectionUI.Bundle(7009), episode));
        CollectionUI.PlayBundle(kSFX.LOCKED);
        // m_CharacterIndex was not touched on this path, so the tabs can be set back from it to
        // the page still on screen.
        Notify(kNOTIFY.RevertTab);
    }

    /// <summary>
    /// Restores the tabs from the page on screen: the current character's tab is lit, or none of
    /// them when the puzzle is up, and the puzzle tab then gets the active look instead.
    /// </summary>
    public void RevertTab()
    {
        foreach (var t in m_ListOfTab) t.SetOn(t.m_CharacterIndex == m_CharacterIndex && !IsPuzzleShown);
        RefreshTab(IsPuzzleShown);
    }

    /// <summary>
    /// Changes only the active look and leaves IsOn alone. Call it after the tabs have been
    /// switched, because it reads IsOn to decide which character tab looks active.
    /// </summary>
    public void RefreshTab(bool isSelectedPuzzle)
    {
        foreach (var t in m_ListOfTab)
            t.ShowActive(!isSelectedPuzzle && t.IsOn);
        m_PuzzleTab?.ShowActive(isSelectedPuzzle);
    }

    /// <summary>
    /// Enum values of other types are ignored, so a notification meant for another layer has no
    /// effect here.
    /// </summary>
    public override void Notify(Enum value)
    {
        if (value is not kNOTIFY notify)
            return;
        switch (notify)
        {
            case kNOTIFY.Refresh: Refresh(); break;
            case kNOTIFY.RevertTab: RevertTab(); break;
            case kNOTIFY.RefreshTab: RefreshTab(false); break;
        }
    }

    public override void OnEscapeEvent()
    {
        CollectionUI.Play(kSFX.CANCEL);
        GameManager.Instance.Pop<UIDiary>();
    }

    public void UpdateProfile()
    {
        if (m_SpriteOfThumbnail is not null)
        {
            SpriteManager.Instance.UpdateDiaryThumbnail(m_SpriteOfThumbnail, m_CharacterIndex);
            // The size is set after the sprite has been changed, so each portrait fills the same
            // 240 by 320 frame whatever size the change left.
            m_SpriteOfThumbnail.Width = 240;
            m_SpriteOfThumbnail.Height = 320;
            CheckSprite(m_SpriteOfThumbnail);
        }
        // Zero means the character has no profile texts; the labels then keep what they showed
        // before.
        int b = ProfileTextBase(m_CharacterIndex);
        if (b == 0)
            return;
        // The six texts have consecutive codes in this fixed order. For Char2 the base is 1588, so
        // the name is 1588, the age 1589 and the memo 1593, just before Char3's base of 1594.
        SetLabel(m_LabelOfName, b);
        SetLabel(m_LabelOfAge, b + 1);
        SetLabel(m_LabelOfHeight, b + 2);
        SetLabel(m_LabelOfLike, b + 3);
        SetLabel(m_LabelOfHate, b + 4);
        SetLabel(m_LabelOfMemo, b + 5);
    }

    /// <summary>The first of the six profile texts (name, age, height, likes, dislikes, memo) of a character.</summary>
    public static int ProfileTextBase(int character) => character switch
    {
        (int)kCHARACTER.Char2 => 1588,
        (int)kCHARACTER.Char3 => 1594,
        (int)kCHARACTER.Char4 => 1600,
        (int)kCHARACTER.Char5 => 1606,
        // Lune's page has texts of its own so it never shows the previous character's.
        (int)kCHARACTER.Char6 => 35100,
        _ => 0,
    };

    static void SetLabel(UILabel? label, int code)
    {
        if (label is not null)
            label.Text = CollectionUI.Bundle(code);
    }

    /// <summary>A sprite whose name the atlas lacks shows nothing over its frame; the miss is logged once.</summary>
    static void CheckSprite(UISprite sprite)
    {
        // Enabled is written in both cases, so a sprite hidden for one character comes back when
        // the next one has a picture.
        bool ok = sprite.SpriteName is { } name && sprite.Atlas?.Sprites.ContainsKey(name) == true;
        sprite.Enabled = ok;
        if (!ok)
            CollectionUI.LogMissing((sprite.Atlas?.Name ?? "?") + ":" + sprite.SpriteName);
    }

    DirectionData? Ending => CollectionUI.EndingOf(m_CharacterIndex);

    /// <summary>
    /// False as well when the character has no ending, so callers that see true can rely on Ending
    /// being there.
    /// </summary>
    public bool IsEndingCleared => Ending is { } e && DataManager.Instance.IsClearStoryAll(e.INDEX);

    public void UpdateIllust()
    {
        var ending = Ending;
        bool cleared = IsEndingCleared;
        SetIllust(m_SpriteOfIllust, m_EndingFormat, cleared);
        // The badge marks a share reward still to earn: shown on a cleared ending not shared yet.
        if (m_SpriteOfReward is not null)
        {
            var data = DataManager.Instance;
            // A share on either service is enough to take the badge away. Without an ending,
            // cleared is false and the badge stays hidden.
            bool shared = ending is not null && (data.HasInstagramShare(UserShareData.kTYPE.Illust, ending.INDEX) || data.HasTwitterShare(UserShareData.kTYPE.Illust, ending.INDEX));
            m_SpriteOfReward.SceneObject.SetActive(cleared && !shared);
        }
        SetIllust(m_ArrayOfNightSprite[0], m_ArrayOfNightFormat[0], IsClearNightStory(kNIGHT1_INDEX));
        SetIllust(m_ArrayOfNightSprite[1], m_ArrayOfNightFormat[1], IsClearNightStory(kNIGHT2_INDEX));
        // The hidden ending does not depend on the character, so this thumbnail looks the same on
        // each page: white once cleared, grey until then.
        bool hidden = CollectionUI.HiddenEnding is { } h && DataManager.Instance.IsClearStoryAll(h.INDEX);
        if (m_SpriteOfHiddenEnding is not null)
            m_SpriteOfHiddenEnding.Color = hidden ? Color.White : CollectionUI.kGREY_SPRITE;
    }

    void SetIllust(UISprite? sprite, string format, bool cleared)
    {
        if (sprite is null)
            return;
        SpriteManager.Instance.UpdateDiaryIllust(sprite, format, m_CharacterIndex, cleared);
        sprite.Width = kTHUMB_WIDTH;
        sprite.Height = kTHUMB_HEIGHT;
        CheckSprite(sprite);
    }

    /// <summary>
    /// Returns the character's Special stories in the order DirectionsOf gives them. That order is
    /// what makes a story night 1 or night 2, as callers take entry n - 1.
    /// </summary>
    public List<DirectionData> GetNightStory(int nightIndex)
        => CollectionUI.DirectionsOf(DirectionData.kTYPE.Special)
            .Where(d => d.IF.Any(i => i.NEED_TYPE == IfData.kTYPE.Character && i.NEED_INDEX == m_CharacterIndex)).ToList();

    public bool IsClearNightStory(int n)
    {
        var nights = GetNightStory(n);
        // The range test comes before the lookup, so night 2 of a character with a single night
        // story counts as not cleared instead of running past the list.
        return n >= 1 && n <= nights.Count && DataManager.Instance.IsClearStoryAll(nights[n - 1].INDEX);
    }

    public void OnTouchIllust()
    {
        CollectionUI.Play(kSFX.CONFIRM);
        var ending = Ending;
        if (ending is null || !IsEndingCleared)
        {
            EconomyUI.Toast(7008);
            return;
        }
        // Copied to a local because the initializer runs only after the fade; the picture is thus
        // the one of the character touched, whatever the field holds by then.
        int character = m_CharacterIndex;
        OpenIllust(layer => layer.UpdateUI(character, ending.INDEX));
    }

    public void OnTouchNightIllust1() => NightIllustButtonEvent(kNIGHT1_INDEX, IsClearNightStory(kNIGHT1_INDEX));

    public void OnTouchNightIllust2() => NightIllustButtonEvent(kNIGHT2_INDEX, IsClearNightStory(kNIGHT2_INDEX));

    /// <summary>
    /// The flag must come from IsClearNightStory for the same night: true guarantees that the list
    /// has at least n entries, which the lookup of the replay index depends on.
    /// </summary>
    public void NightIllustButtonEvent(int n, bool isClear)
    {
        CollectionUI.Play(kSFX.CONFIRM);
        if (!isClear)
        {
            EconomyUI.Toast(2018);
            return;
        }
        int replay = GetNightStory(n)[n - 1].INDEX;
        int character = m_CharacterIndex;
        OpenIllust(layer => layer.UpdateSpeicalUI(character, n, replay));
    }

    /// <summary>A short fade, then the illustration full-screen.</summary>
    static void OpenIllust(Action<UIDiaryIllust> init)
    {
        // The illustration is pushed from the fade's callback, so init runs against the new layer
        // at that point and not at the moment of the touch.
        GameManager.Instance.Push<UIFade>(() =>
            GameManager.Instance.Push<UIDiaryIllust>(init));
    }

    public void OnTouchHiddenEnding()
    {
        CollectionUI.Play(kSFX.CONFIRM);
        var hidden = CollectionUI.HiddenEnding;
        if (hidden is null || !DataManager.Instance.IsClearStoryAll(hidden.INDEX))
        {
            EconomyUI.Toast(7008);
            return;
        }
        // The layers are hidden inside the callback and not ahead of the call, so the diary stays
        // up until the story manager invokes it.
        StoryManager.Instance.EnterReplayHiddenEnding(() =>
        {
            CollectionUI.HideLobby();
            GameManager.Instance.Hide<UIRoomInfo>();
            GameManager.Instance.Hide<UIDiary>();
        });
    }

    public void OnTouchPuzzle()
    {
        CollectionUI.Play(kSFX.CONFIRM);
        if (IsPuzzleShown)
            return;
        // The roots are swapped by hand here and in Refresh; IsPuzzleShown and IsInfoShown read
        // them, so the two must not be active together.
        m_RootOfInfo?.SetActive(false);
        m_RootOfPuzzle?.SetActive(true);
        AddPuzzleSlot();
        UpdateDuplicatePuzzlePiece();
        // With the character tabs off, SelectedTab is null and a stray Refresh leaves the puzzle
        // page alone.
        foreach (var t in m_ListOfTab) t.SetOn(false);
        RefreshTab(true);
    }

    /// <summary>
    /// A non-zero time stamp marks the reward as taken; without user data it counts as not taken.
    /// </summary>
    static bool IsPuzzleRewarded => (DataManager.Instance.UserData?.PUZZLE_REWARD_DT ?? 0) != 0;

    static List<ItemData> PuzzleItems => TableManager.Instance.GetItemDatas(ItemData.kTYPE.Puzzle);

    /// <summary>
    /// Brings the puzzle page up to date in one of three ways: existing slots are only recoloured,
    /// a rewarded puzzle drops its slots for the whole picture, and otherwise the slots are built.
    /// Having slots does not end the work once the reward is taken, which lets the reward's
    /// callback call this again to change the view.
    /// </summary>
    public void AddPuzzleSlot()
    {
        if (m_ListOfPuzzle.Count > 0 && !IsPuzzleRewarded)
        {
            UpdatePuzzleState();
            return;
        }
        bool rewarded = IsPuzzleRewarded;
        m_RootOfPuzzleIllust?.SetActive(rewarded);
        m_GridOfPuzzle?.SceneObject.SetActive(!rewarded);
        if (rewarded)
        {
            GameManager.Instance.DisposeObjectList(m_ListOfPuzzle);
            SpriteManager.Instance.UpdatePuzzleIllustTexture(m_TextureOfPuzzleIllust);
            // The smaller of the two ratios is used so that the picture fits the 3 by 3 grid with
            // its proportions kept: ratios of 0.5 for width and 0.4 for height give a scale of
            // 0.4.
            if (m_TextureOfPuzzleIllust?.MainTexture is { } image)
            {
                // The whole picture, upright, over the grid it was pieced together on.
                float scale = MathF.Min(3f * UIPuzzleSlot.kWIDTH / image.Width, 3f * UIPuzzleSlot.kHEIGHT / image.Height);
                m_TextureOfPuzzleIllust.Width = image.Width * scale;
                m_TextureOfPuzzleIllust.Height = image.Height * scale;
            }
            UpdatePuzzleState();
            return;
        }
        var items = PuzzleItems;
        // A missing picture is logged and the slots are still made, so the pieces can be counted
        // and claimed without it.
        var picture = SpriteManager.GetPuzzleIllustTexture();
        if (picture is null)
            CollectionUI.LogMissing("the puzzle's picture");
        for (int i = 0; i < items.Count; i++)
        {
            var slot = PoolManager.Instance.Pop<UIPuzzleSlot>(m_GridOfPuzzle ?? CacheTransform);
            if (slot is null)
                continue;
            slot.UpdateUI(items[i].ITEM_CODE, i + 1, picture);
            // Fills rows of three from the top left: i = 0 is one cell left and one up, i = 4 the
            // centre, i = 8 one cell right and one down. The same order gives the piece number i +
            // 1.
            slot.CacheTransform.LocalPosition = new Vector3((i % 3 - 1) * UIPuzzleSlot.kWIDTH, (1 - i / 3) * UIPuzzleSlot.kHEIGHT, 0);
            m_ListOfPuzzle.Add(slot);
        }
        UpdatePuzzleState();
    }

    /// <summary>
    /// Repaints slots, reward button, count and hint from the current item quantities without
    /// rebuilding anything, so it can run after each change.
    /// </summary>
    void UpdatePuzzleState()
    {
        foreach (var slot in m_ListOfPuzzle)
            slot.UpdateColor();
        var items = PuzzleItems;
        // Counts different pieces, not copies: three of one piece and one of another make 2.
        int owned = items.Count(i => DataManager.Instance.GetItemQty(i.ITEM_CODE) > 0);
        bool missing = owned < items.Count;
        bool rewarded = IsPuzzleRewarded;
        SetButtonColor(m_SpriteOfPuzzleRewardButton, m_LabelOfPuzzleRewardButton, missing || rewarded, primary: true);
        if (m_LabelOfPuzzleCount is not null)
            m_LabelOfPuzzleCount.Text = rewarded ? CollectionUI.Local(CollectionUI.kTEXT_PUZZLE_DONE)
                : string.Format(CollectionUI.Local(CollectionUI.kTEXT_PUZZLE_COUNT), owned, items.Count);
        // The hint is the description of the first puzzle item; it is emptied once the reward is
        // taken or when that item has no description code.
        if (m_LabelOfPuzzleHint is not null)
            m_LabelOfPuzzleHint.Text = !rewarded && items.FirstOrDefault() is { ITEM_DESC: > 0 } piece ? CollectionUI.Bundle(piece.ITEM_DESC) : string.Empty;
    }

    // A primary button keeps its accent fill when it can be used and turns the disabled grey when not; a plain one fades.
    static void SetButtonColor(UISprite? sprite, UILabel? label, bool grey, bool primary = false)
    {
        if (sprite is not null)
            sprite.Color = primary ? (grey ? UIStyle.kDISABLED : UIStyle.kACCENT) : grey ? CollectionUI.kGREY_SPRITE : Color.White;
        if (label is not null)
            label.Color = grey ? (primary ? UIStyle.kTEXT_SECONDARY : CollectionUI.kGREY_LABEL) : UIStyle.kTEXT_PRIMARY;
    }

    public void UpdateDuplicatePuzzlePiece()
    {
        int count = DataManager.Instance.GetDuplicatePuzzlePieceQty();
        if (m_LabelOfDuplicateQty is not null)
            m_LabelOfDuplicateQty.Text = string.Format(CollectionUI.Bundle(1055), count);
        // Having exactly the needed number is enough. OnTouchExchangePuzzle tests the same value,
        // so the colour and the touch agree.
        int need = TableManager.Instance.GetValue(Constants.kVALUE_EXCHANGE_PUZZLE_NEED_PIECE);
        SetButtonColor(m_SpriteOfPuzzleDuplicateButton, m_LabelOfPuzzleDuplicateButton, count < need);
    }

    /// <summary>The puzzle full-screen: the pieces owned (the whole picture once finished); with none yet, why not.</summary>
    public void OnTouchPuzzleZoom()
    {
        // Once the reward is taken the zoom opens whatever the item quantities are; before that,
        // one owned piece is enough.
        if (!IsPuzzleRewarded && PuzzleItems.All(i => DataManager.Instance.GetItemQty(i.ITEM_CODE) <= 0))
        {
            CollectionUI.PlayBundle(kSFX.LOCKED);
            EconomyUI.Toast(2045);
            return;
        }
        CollectionUI.Play(kSFX.CONFIRM);
        OpenIllust(layer => layer.UpdatePuzzleUI());
    }

    public void OnTouchPuzzleReward()
    {
        if (m_Gate.IsBusy)
            return;
        // Tested ahead of the pieces, so a player who has the reward is told that and not that
        // pieces are missing.
        if (IsPuzzleRewarded)
        {
            CollectionUI.PlayBundle(kSFX.LOCKED);
            EconomyUI.Toast(2017);
            return;
        }
        if (PuzzleItems.Any(i => DataManager.Instance.GetItemQty(i.ITEM_CODE) <= 0))
        {
            CollectionUI.PlayBundle(kSFX.LOCKED);
            EconomyUI.Toast(2045);
            return;
        }
        CollectionUI.PlayBundle(kSFX.PURCHASE);
        m_Gate.Send((done, failed) => NetworkManager.Instance.ReqPuzzleReward(done, failed), () =>
        {
            // The pieces are redrawn in the success callback, when AddPuzzleSlot can read the
            // reward's time stamp from the user data and switch to the whole picture.
            SpriteManager.Instance.UpdateButton(m_SpriteOfPuzzleRewardButton, SpriteManager.kBUTTON.Disable);
            AddPuzzleSlot();
            UpdateDuplicatePuzzlePiece();
            // The last mail is taken as the one carrying the reward and is opened straight away;
            // with no mail the claim simply ends here.
            var mail = DataManager.Instance.GetLastMailData();
            if (mail is null)
                return;
            NetworkManager.Instance.ReqOpenMail(mail, () =>
            {
                // Looks the mail up again by its id, because opening it may have renewed the list;
                // the earlier object serves if the id is gone.
                var fresh = DataManager.Instance.UserMailData?.Find(m => m.MAIL_ID == mail.MAIL_ID) ?? mail;
                GameManager.Instance.Push<UIMailPopup>(popup => popup.UpdateUI(fresh));
            });
        });
    }

    public void OnTouchExchangePuzzle()
    {
        if (m_Gate.IsBusy)
            return;
        int need = TableManager.Instance.GetValue(Constants.kVALUE_EXCHANGE_PUZZLE_NEED_PIECE);
        if (DataManager.Instance.GetDuplicatePuzzlePieceQty() < need)
        {
            CollectionUI.PlayBundle(kSFX.LOCKED);
            EconomyUI.Toast(2019);
            return;
        }
        CollectionUI.PlayBundle(kSFX.PURCHASE);
        m_Gate.Send((done, failed) => NetworkManager.Instance.ReqExchangePuzzlePiece(done, failed), () =>
        {
            // An exchange can change both the spare count and the pieces owned, so both displays
            // are repainted; the slots themselves stay.
            UpdateDuplicatePuzzlePiece();
            UpdatePuzzleState();
        });
    }

    public override void DisposeObject()
    {
        // The gate is reset first, ahead of the lists that its success callbacks redraw.
        m_Gate.Reset();
        var gm = GameManager.Instance;
        gm.DisposeObjectList(m_ListOfTab);
        gm.DisposeObjectList(m_ListOfPuzzle);
        gm.DisposeObjectList(m_ListOfMemory);
        if (m_TextureOfPuzzleIllust is not null) m_TextureOfPuzzleIllust.MainTexture = null;
        base.DisposeObject();
    }
}
