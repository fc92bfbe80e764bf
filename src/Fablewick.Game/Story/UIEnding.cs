/*
 * Lists the endings of the story, starts the chosen one and shows the picture that closes it. The
 * list layer builds one slot per ending type and has the slots refresh; a slot gets its record and
 * playable state from StoryManager and draws itself from them. A tap makes the slot check the
 * conditions anew and either hand the record to EnterEnding or say what is missing. The picture
 * layer works apart from the list: its UpdateUI needs the character and the story name, and a tap
 * then leads through a fade to the title.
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
using Fablewick.Game.Lobby;
using Fablewick.Game.Text;
using Fablewick.Game.Title;
using Fablewick.Game.Ui;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Story;

/// <summary>The ending list opened from the lobby: one slot per ending, playable when its conditions hold.</summary>
public class UIEnding : SLayer, ILayerTemplate
{
    public const int kDEPTH = 300;
    public const int kTEXT_TITLE = 33050;
    /// <summary>
    /// With the gap of 14 the rows are 182 apart. Six rows below kTOP (504) put the last centre at
    /// 504 - 84 - 5 * 182 = -490 and its lower edge at -574, so a seventh row would run past the
    /// lower screen edge at -640.
    /// </summary>
    public const float kSLOT_HEIGHT = 168f;

    /// <summary>
    /// Filled by BuildTemplate in display order; the empty default lets UpdateUI and DisposeObject
    /// run on a layer without slots.
    /// </summary>
    public UIEndingSlot?[] m_EndingSlots = Array.Empty<UIEndingSlot?>();

    public override void Initialization()
    {
        base.Initialization();
        UpdateUI();
    }

    /// <summary>
    /// Positions are worked out from the top on each call, not shifted from where they were, so it
    /// can be called again after the conditions change.
    /// </summary>
    public void UpdateUI()
    {
        // Only the endings the story has are listed, one under the other without gaps.
        int row = 0;
        foreach (var slot in m_EndingSlots)
        {
            if (slot is null) continue;
            // The slot refreshes first because this loads or clears m_Data, which decides below
            // whether it is listed.
            slot.UpdateUI();
            bool listed = slot.m_Data is not null;
            slot.CacheGameObject.SetActive(listed);
            // row grows only when a slot is placed, so a hidden one takes no space. If the first
            // and third slots are listed, they sit at 504 - 84 = 420 and 420 - 182 = 238, where
            // the second would have been.
            if (listed)
                slot.CacheTransform.LocalPosition = new Vector3(0f, kTOP - kSLOT_HEIGHT / 2f - row++ * (kSLOT_HEIGHT + kSLOT_GAP), 0f);
        }
    }

    // Below the safe margin and the header.
    const float kTOP = 640f - 24f - 88f - 24f;
    const float kSLOT_GAP = 14f;

    /// <summary>
    /// The close button in the header is wired to this method too, so both ways out play the same
    /// sound and pop the layer.
    /// </summary>
    public override void OnEscapeEvent()
    {
        SoundManager.Instance.PlayEffect(kSFX.CANCEL, 1f);
        GameManager.Instance.Pop<UIEnding>();
    }

    public override void DisposeObject()
    {
        foreach (var slot in m_EndingSlots)
            slot?.DisposeObject();
        base.DisposeObject();
    }

    public static string TemplatePath => Constants.kPREFAB_UI_ENDING;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIEnding", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var layer = root.AddComponent<UIEnding>();
        var bg = UIStyle.AddBlocker(root.Transform, 0, 0.96f);
        bg.Color = UIStyle.kDEEP_BG;
        // The centre is 572 and the close button is 88 high, so the header spans 616 to 528. kTOP
        // repeats these numbers and takes off another 24 to reach 504; change them together.
        var header = UIStyle.NewObject("Header", root.Transform, 0f, 640f - 24f - 44f);
        header.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Top;
        var title = UIStyle.Label(header.Transform, "Title", TextManager.Instance.GetLocalText(kTEXT_TITLE), UIStyle.kSIZE_TITLE, true, UIStyle.kTEXT_PRIMARY, 500, 2);
        title.Pivot = UIWidget.PivotType.Left;
        title.Alignment = UITextAlignment.Left;
        title.Transform.LocalPosition = new Vector3(-UIStyle.kMAX_WIDTH / 2f + 32f, 0f, 0f);
        var close = StoryArt.Panel(header.Transform, "Close", StoryArt.kSTORY, "option_button", 88, 88, 2, 0.9f);
        close.Transform.LocalPosition = new Vector3(UIStyle.kMAX_WIDTH / 2f - 24f - 44f, 0f, 0f);
        close.SceneObject.AddComponent<Collider>();
        close.SceneObject.AddComponent<UIButton>().OnClick += layer.OnEscapeEvent;
        StoryArt.Icon(close.Transform, "Icon", StoryArt.kCOMMON, "icon_close", 52, 3, UIStyle.kTEXT_SECONDARY);

        // Display order from top to bottom. A new ending needs an entry here as well as in kTYPE,
        // and a name in NameText unless it is to be named like the hidden one.
        UIEndingSlot.kTYPE[] order = [UIEndingSlot.kTYPE.Normal, UIEndingSlot.kTYPE.Char2, UIEndingSlot.kTYPE.Char3, UIEndingSlot.kTYPE.Char4, UIEndingSlot.kTYPE.Char5, UIEndingSlot.kTYPE.Hidden];
        var slots = new List<UIEndingSlot?>();
        for (var i = 0; i < order.Length; i++)
        {
            var slot = UIEndingSlot.Build(root.Transform, order[i]);
            // Starting places as if the whole list were shown; UpdateUI moves slots up where an
            // ending above them is missing.
            slot.CacheTransform.LocalPosition = new Vector3(0f, kTOP - kSLOT_HEIGHT / 2f - i * (kSLOT_HEIGHT + kSLOT_GAP), 0f);
            slots.Add(slot);
        }
        layer.m_EndingSlots = slots.ToArray();
        return root;
    }
}

/// <summary>One ending of the list: its picture, its name and a play button, or a lock.</summary>
public class UIEndingSlot : SObject
{
    /// <summary>
    /// Selects the ending in StoryManager.TryGetEndingCondition and the name in NameText. The
    /// values skip 1, so they are not indexes into the slot array: Char2 is 2 but stands at index
    /// 1.
    /// </summary>
    public enum kTYPE
    {
        Normal = 0,
        Char2 = 2,
        Char3 = 3,
        Char4 = 4,
        Char5 = 5,
        Hidden = 6,
    }

    public const int kTEXT_LOCKED = 1577;
    public const int kTEXT_PLAY = 33051;
    public const int kTEXT_HIDDEN_NAME = 33052;
    public const int kWIDTH = 672;

    public UISprite? m_SpriteOfBG;
    public UISprite? m_SpriteOfStatus;
    /// <summary>
    /// These two badges share one spot, and UpdateUI shows one or the other according to
    /// IsPossible.
    /// </summary>
    public SceneObject? m_RootOfEnableButton;
    public SceneObject? m_RootOfDisableButton;
    public UILabel? m_LabelOfName;
    public UISprite? m_SpriteOfShade;
    public UILabel? m_LabelOfHint;
    public kTYPE m_Type;

    /// <summary>
    /// The favor text is given three values (name, current, needed), the story and outfit texts
    /// one. A translation that asks for more would make string.Format throw.
    /// </summary>
    public const int kTEXT_HINT_STORY = 41070, kTEXT_HINT_FAVOR = 41071, kTEXT_HINT_OUTFIT = 41072, kTEXT_HINT_PREFIX = 41073;

    /// <summary>What is still missing to open this ending, from its conditions ("Finish …", "Elio's favor 20/60").</summary>
    public string Hint
    {
        // Worked out on each read from the loaded record and the player's current data. Conditions
        // that are met, or of a type without a case below, add nothing, so an empty result does
        // not prove that the ending is open.
        get
        {
            if (m_Data is null || !DataManager.HasInstance) return string.Empty;
            var data = DataManager.Instance;
            var text = TextManager.Instance;
            var parts = new List<string>();
            foreach (var c in m_Data.IF)
            {
                switch (c.NEED_TYPE)
                {
                    case IfData.kTYPE.Story when !data.IsClearStoryAll(c.NEED_INDEX):
                        parts.Add(string.Format(text.GetLocalText(kTEXT_HINT_STORY), text.GetBundleText(c.NEED_INDEX)));
                        break;
                    case IfData.kTYPE.Favor when data.GetFavor(c.NEED_INDEX) < c.NEED_QTY:
                        parts.Add(string.Format(text.GetLocalText(kTEXT_HINT_FAVOR), text.GetLocalText(c.NEED_INDEX), data.GetFavor(c.NEED_INDEX), c.NEED_QTY));
                        break;
                    case IfData.kTYPE.Clothes when !data.HasItemQty(c.NEED_INDEX, c.NEED_QTY, false):
                        parts.Add(string.Format(text.GetLocalText(kTEXT_HINT_OUTFIT), text.GetBundleText(c.NEED_INDEX)));
                        break;
                }
            }
            // The prefix comes only with at least one part, so callers can test the length to see
            // whether there is something to show.
            return parts.Count == 0 ? string.Empty : text.GetLocalText(kTEXT_HINT_PREFIX) + " " + string.Join(" · ", parts);
        }
    }
    /// <summary>
    /// Loaded by UpdateUI and cleared by DisposeObject. Null makes UIEnding hide the slot.
    /// </summary>
    public DirectionData? m_Data;

    /// <summary>
    /// State as of the last UpdateUI, used for drawing; OnTouch asks DataManager again because the
    /// player's data may have changed since.
    /// </summary>
    public bool IsPossible { get; private set; }

    /// <summary>
    /// Gives the bundle text id, or 0 for a type without a fixed name. UpdateUI takes 0 as the
    /// hidden case, so a type missing from the switch would be named that way too.
    /// </summary>
    public static int NameText(kTYPE type) => type switch
    {
        kTYPE.Normal => 1578,
        kTYPE.Char2 => 1579,
        kTYPE.Char3 => 1580,
        kTYPE.Char4 => 1581,
        kTYPE.Char5 => 1582,
        _ => 0,
    };

    public void UpdateUI()
    {
        // Cleared up front, so that without a StoryManager the slot ends up locked and unlisted
        // instead of keeping its earlier state.
        IsPossible = false;
        m_Data = null;
        if (StoryManager.HasInstance)
            IsPossible = StoryManager.Instance.TryGetEndingCondition(m_Type, out m_Data);
        // Keeps the rule that a playable slot has a record, whatever the lookup returned.
        if (m_Data is null)
            IsPossible = false;
        UpdateEndingStatus();
        // A locked ending says how it opens.
        if (m_LabelOfHint is not null)
        {
            var hint = IsPossible ? string.Empty : Hint;
            m_LabelOfHint.Text = hint;
            // A hint lies at -44, so the name moves up to 20 to make room and returns to the
            // middle when there is none. X stays as Build set it.
            if (m_LabelOfName is not null)
                m_LabelOfName.Transform.LocalPosition = new Vector3(m_LabelOfName.Transform.LocalPosition.X, hint.Length > 0 ? 20f : 0f, 0f);
        }
        m_RootOfEnableButton?.SetActive(IsPossible);
        m_RootOfDisableButton?.SetActive(!IsPossible);
        if (m_LabelOfName is not null)
        {
            var code = NameText(m_Type);
            // The hidden ending keeps its name to itself until it can be played.
            m_LabelOfName.Text = code != 0 ? TextManager.Instance.GetBundleText(code)
                : IsPossible && m_Data is not null ? TextManager.Instance.GetBundleText(m_Data.INDEX) : TextManager.Instance.GetLocalText(kTEXT_HIDDEN_NAME);
        }
    }

    /// <summary>The ending's picture (dimmed while locked) and its star or lock mark.</summary>
    private void UpdateEndingStatus()
    {
        // A missing record or file name becomes an empty string, and the length tests below then
        // skip the art lookup and go to the fallbacks.
        var file = m_Data?.DIRECTION_FILE ?? string.Empty;
        if (m_SpriteOfBG is not null)
        {
            // Without a picture the sprite is switched off, as it would otherwise show the plain
            // white one it was built with.
            var shown = file.Length > 0 && StoryArt.Set(m_SpriteOfBG, StoryArt.kENDING, file);
            m_SpriteOfBG.Enabled = shown;
        }
        // The shade lies over the picture, so the higher alpha of a locked ending dims it more.
        // Both values replace the 0.6 from Build.
        if (m_SpriteOfShade is not null)
            m_SpriteOfShade.Alpha = IsPossible ? 0.25f : 0.7f;
        if (m_SpriteOfStatus is not null)
        {
            // The ending's own mark is tried first: a file named X gives X_ON or X_OFF. The shared
            // star or lock steps in when that fails.
            var mark = file.Length > 0 && StoryArt.Set(m_SpriteOfStatus, StoryArt.kENDING, file + (IsPossible ? "_ON" : "_OFF"));
            if (!mark)
                StoryArt.Set(m_SpriteOfStatus, StoryArt.kCOMMON, IsPossible ? "icon_star" : "icon_lock");
        }
    }

    public void OnTouch()
    {
        if (m_Data is not null && DataManager.HasInstance && DataManager.Instance.IsEndingCondition(m_Data))
        {
            SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
            // The list and the lobby are removed in the callback, not here, so they stay up until
            // EnterEnding calls back.
            StoryManager.Instance.EnterEnding(() =>
            {
                GameManager.Instance.Pop<UIEnding>();
                GameManager.Instance.Hide<UILobby>();
            }, m_Data);
            return;
        }
        SoundManager.Instance.PlayEffect(StoryManager.kBUNDLE_SFX, kSFX.LOCKED.ToString(), 1f);
        var why = Hint;
        // The toast is optional: if none can be had, the sound is the only answer. An empty hint
        // leaves just the locked text, without a second line.
        if (PoolManager.HasInstance && PoolManager.Instance.Pop<UIToast>() is { } toast)
        {
            if (why.Length > 0) toast.Show(TextManager.Instance.GetBundleText(kTEXT_LOCKED) + "\n" + why, null, 0f);
            else toast.Show(kTEXT_LOCKED, null, 0f, false);
        }
    }

    /// <summary>
    /// Returns a slot with its type and parts linked but its texts empty; UpdateUI has to run
    /// before it shows an ending. Depths rise from the frame (1) over picture, shade and mark to
    /// the texts and badges (5 and 6), and a new part must fit into that order.
    /// </summary>
    public static UIEndingSlot Build(Transform parent, kTYPE type)
    {
        var root = UIStyle.NewObject("Slot_" + type, parent);
        var slot = root.AddComponent<UIEndingSlot>();
        slot.m_Type = type;
        var frame = StoryArt.Panel(root.Transform, "Frame", StoryArt.kCOMMON, "list_slot", kWIDTH, (int)UIEnding.kSLOT_HEIGHT, 1);
        // The frame spans the whole slot and takes the tap, locked or not; the play and lock
        // badges get no collider here and only show the state.
        frame.SceneObject.AddComponent<Collider>();
        frame.SceneObject.AddComponent<UIButton>().OnClick += slot.OnTouch;
        var bg = UIStyle.Sprite(root.Transform, "Picture", UIStyle.kSPRITE_WHITE, kWIDTH - 8, (int)UIEnding.kSLOT_HEIGHT - 8, Color.White, 2, false);
        bg.Type = UISpriteType.Simple;
        slot.m_SpriteOfBG = bg;
        var shade = UIStyle.Sprite(root.Transform, "Shade", UIStyle.kSPRITE_PANEL, kWIDTH - 8, (int)UIEnding.kSLOT_HEIGHT - 8, UIStyle.kDEEP_BG, 3, true, 0.6f);
        slot.m_SpriteOfShade = shade;
        var status = UIStyle.Sprite(root.Transform, "Status", UIStyle.kSPRITE_DOT, 96, 96, Color.White, 4, false);
        status.Transform.LocalPosition = new Vector3(-kWIDTH / 2f + 72f, 0f, 0f);
        slot.m_SpriteOfStatus = status;
        var name = UIStyle.Label(root.Transform, "Name", string.Empty, UIStyle.kSIZE_CHOICE, true, UIStyle.kTEXT_PRIMARY, 330, 5);
        name.Alignment = UITextAlignment.Left;
        name.Pivot = UIWidget.PivotType.Left;
        name.Effect = UILabelEffect.Shadow;
        name.EffectColor = UIStyle.Fade(Color.Black, 0.7f);
        // The mark is centred at -336 + 72 = -264 and 96 wide, so it ends at -216 and the name
        // starts at -200. Its width of 330 ends it at 130, before the badge's left edge at 236 -
        // 75 = 161.
        name.Transform.LocalPosition = new Vector3(-kWIDTH / 2f + 136f, 0f, 0f);
        slot.m_LabelOfName = name;
        var hint = UIStyle.Label(root.Transform, "Hint", string.Empty, UIStyle.kSIZE_SMALL, false, UIStyle.kGOLD, 330, 5);
        hint.Alignment = UITextAlignment.Left;
        hint.Pivot = UIWidget.PivotType.Left;
        // Several missing conditions can be joined in one hint, so the text shrinks to its box
        // instead of growing over the name.
        hint.Overflow = UILabelOverflow.ShrinkContent;
        hint.Height = 56;
        hint.Effect = UILabelEffect.Shadow;
        hint.EffectColor = UIStyle.Fade(Color.Black, 0.7f);
        hint.Transform.LocalPosition = new Vector3(-kWIDTH / 2f + 136f, -44f, 0f);
        slot.m_LabelOfHint = hint;
        var play = UIStyle.Sprite(root.Transform, "Enable", UIStyle.kSPRITE_ROUND, 150, 72, UIStyle.kACCENT, 5);
        play.Transform.LocalPosition = new Vector3(kWIDTH / 2f - 100f, 0f, 0f);
        UIStyle.Label(play.Transform, "Label", TextManager.Instance.GetLocalText(kTEXT_PLAY), UIStyle.kSIZE_BODY, true, UIStyle.kTEXT_PRIMARY, 140, 6);
        slot.m_RootOfEnableButton = play.SceneObject;
        var locked = UIStyle.Sprite(root.Transform, "Disable", UIStyle.kSPRITE_ROUND, 150, 72, UIStyle.kDISABLED, 5);
        locked.Transform.LocalPosition = new Vector3(kWIDTH / 2f - 100f, 0f, 0f);
        StoryArt.Icon(locked.Transform, "Lock", StoryArt.kCOMMON, "icon_lock", 44, 6, UIStyle.kTEXT_SECONDARY);
        slot.m_RootOfDisableButton = locked.SceneObject;
        return slot;
    }

    /// <summary>
    /// After this Hint is empty and a tap takes the locked path until UpdateUI loads a record
    /// again.
    /// </summary>
    public override void DisposeObject()
    {
        m_Data = null;
    }
}

/// <summary>
/// The picture at the end of an ending: a tap goes, through a fade, back to the title to play the
/// story again (the name is asked anew).
/// </summary>
public class UIEndingIllust : SLayer, ILayerTemplate
{
    public const int kDEPTH = 400;
    public const int kTEXT_THE_END = 33053;
    public const int kTEXT_TAP = 33054;

    public UITexture? m_Texture;
    public string m_StoryName = string.Empty;
    /// <summary>
    /// Set by the first tap and not cleared in this class, so further taps during the fade do not
    /// start a second exit.
    /// </summary>
    private bool m_IsLeaving;

    /// <summary>
    /// The image name comes from the character's first REPLAY entry. If the character, the entry or
    /// the name is missing, storyName serves as the file name instead.
    /// </summary>
    public void UpdateUI(int characterIndex, string storyName)
    {
        m_StoryName = storyName;
        if (m_Texture is null)
            return;
        var image = TableManager.Instance.GetCharacterData(characterIndex)?.REPLAY.FirstOrDefault()?.IMAGE_NAME;
        var texture = StoryArt.LoadTexture("Illust", "Textures/Illust/" + (string.IsNullOrEmpty(image) ? storyName : image));
        m_Texture.MainTexture = texture;
        m_Texture.Transform.LocalEulerAngles = Vector3.Zero;
        // The larger ratio is the one that covers: a picture 1000 high needs 1280 / 1000 = 1.28,
        // and the scale does not go below that even if the width needs less. Without a texture
        // there is nothing to divide by, and the widget keeps its size.
        if (texture is not null)
        {
            // The picture covers the screen, cut at the sides rather than letter-boxed.
            var scale = MathF.Max(UIStyle.kMAX_WIDTH / (float)texture.Width, 1280f / texture.Height);
            m_Texture.Width = texture.Width * scale;
            m_Texture.Height = texture.Height * scale;
        }
    }

    public void OnTouchConfirm()
    {
        if (m_IsLeaving)
            return;
        m_IsLeaving = true;
        SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
        GameManager.Instance.Push<UIFade>(() =>
        {
            EventManager.Instance.AppEvent(EventManager.kEVENT_NAME.Episode_clear, ("episode_name", (object)m_StoryName));
            GameManager.Instance.Pop<UIEndingIllust>();
            var gm = GameManager.Instance;
            gm.Hide<UITopBar>();
            // A title that already exists is shown again, otherwise a new one is pushed. This
            // comes before the ClearEnding notice, which is addressed to the title.
            if (gm.GetObject<UITitle>() is { } title)
                title.Show();
            else
                gm.Push<UITitle>();
            GameManager.Instance.Notify<UITitle>(UITitle.kNOTIFY.ClearEnding);
            GameManager.Instance.Notify<UILobby>(UILobby.kNOTIFY.UpdateCostume);
            GameManager.Instance.Notify<UIWardrobe>(UIWardrobe.kNOTIFY.Refresh);
            GameManager.Instance.Notify<UIRoom>(UIRoom.kNOTIFY.UpdateThumbnail);
            GameManager.Instance.Notify<UIRoom>(UIRoom.kNOTIFY.UpdateFavor);
        });
    }

    public override void OnEscapeEvent() => OnTouchConfirm();

    public static string TemplatePath => Constants.kPREFAB_UI_ENDING_ILLUST;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIEndingIllust", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var layer = root.AddComponent<UIEndingIllust>();
        UIStyle.AddBlocker(root.Transform, 0, 1f);
        layer.m_Texture = UIStyle.Texture(root.Transform, "Illust", null, UIStyle.kMAX_WIDTH, 1280, 1);
        // A soft dark shade under the words, fading out upward into the picture rather than a hard band.
        var shade = UIStyle.Sprite(root.Transform, "Shade", UIStyle.kSPRITE_SHADOW, UIStyle.kMAX_WIDTH + 240, 440, Color.White, 2, true, 1f);
        // Centred at -470 and 440 high, the shade reaches from -250 to -690, past the lower edge,
        // while the 340 high core ends at -640. Where the two overlap the ground behind the words
        // is darkest.
        shade.Transform.LocalPosition = new Vector3(0f, -640f + 170f, 0f);
        UIStyle.Sprite(shade.Transform, "Core", UIStyle.kSPRITE_SHADOW, UIStyle.kMAX_WIDTH + 160, 340, Color.White, 2, true, 0.9f);
        shade.SceneObject.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Bottom;
        var end = UIStyle.Label(shade.Transform, "TheEnd", TextManager.Instance.GetLocalText(kTEXT_THE_END), UIStyle.kSIZE_TITLE, true, UIStyle.kGOLD, 600, 3);
        end.Transform.LocalPosition = new Vector3(0f, 40f, 0f);
        end.Effect = UILabelEffect.Shadow;
        var tap = UIStyle.Label(shade.Transform, "Tap", TextManager.Instance.GetLocalText(kTEXT_TAP), UIStyle.kSIZE_BODY, false, UIStyle.kTEXT_PRIMARY, 600, 3);
        tap.Effect = UILabelEffect.Shadow;
        tap.EffectColor = UIStyle.Fade(Color.Black, 0.7f);
        tap.Transform.LocalPosition = new Vector3(0f, -40f, 0f);
        var blink = tap.SceneObject.AddComponent<UITweenAlpha>();
        blink.m_From = 1f;
        blink.m_To = 0.5f;
        blink.m_During = 1.1f;
        blink.m_Type = UITweenAlpha.kTYPE.PingPong;
        blink.m_Widget = tap;
        // Depth 4 puts the touch area above the picture, shade and texts at 1 to 3, so a tap
        // anywhere counts.
        var touch = UIStyle.AddBlocker(root.Transform, 4);
        UIEventListener.Get(touch.SceneObject).OnClick += layer.OnTouchConfirm;
        return root;
    }
}
