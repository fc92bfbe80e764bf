using System.Collections;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Net;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Bases;
using Fablewick.Game.Vn.Layers;
using Fablewick.Script.Data;
using Fablewick.Tables;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Fablewick.Game.Story;

/// <summary>
/// The game's choice screen: the buttons of a choice point stacked and centred above the talk box, the
/// hint button (the choice with the largest reward) with its tip, and for a timed choice the timer layer;
/// when it runs out a choice is taken by itself. In a replay a choice made before is taken at once.
/// Keys: 1-9 take a choice, the arrow keys move the focus and Enter takes the focused one.
/// </summary>
public class UISelect : UIBaseSelect, ILayerTemplate
{
    public enum kNOTIFY
    {
        TimeOut = 0,
        ShowHint = 1,
    }

    public const int kDEPTH = 45;
    public const string kPATH_UISELECTSLOT = "Prefabs/UI/Story/UISelectSlot";
    public const float kGAP = 20f;
    public const int kTEXT_TIP = 33071;
    // The button group stands on the talk box, this far above it, so it keeps clear of the faces above.
    public float kGROUP_ABOVE_BOX = 28f;
    // Space kept between the group and an inset picture that is still showing.
    public float kINSET_GAP = 24f;

    public SceneObject? m_RootOfHint;
    public SceneObject? m_ObjectTip;
    public float m_TipDisableTime = 3f;
    private Routine? m_CoroutineTipEnable;
    private bool m_IsTipRoom = true;
    private const float kTIP_OFFSET_Y = -80f;
    private const float kTIP_HEIGHT = 64f;
    private int m_Focus = -1;

    public override void Initialization()
    {
        base.Initialization();
        m_RootOfHint?.SetActive(false);
        m_ObjectTip?.SetActive(false);
    }

    protected override void CreateSlotPool(Template prefab, int count) => PoolManager.Instance.Create<UISelectSlot>(prefab, count);

    protected override UIBaseSelectSlot? PopSlot() => PoolManager.Instance.Pop<UISelectSlot>(CacheTransform);

    public override void UpdateUI(List<VNSelectData> list, float timeLimit)
    {
        if (StoryManager.HasInstance && StoryManager.Instance.IsReplay() && DataManager.HasInstance)
        {
            var chosen = list.FirstOrDefault(c => DataManager.Instance.IsSelectedIndex(c.SELECT_INDEX));
            if (chosen is not null)
            {
                // The replay follows the choice made before; nothing is shown.
                Hide();
                StoryManager.Instance.MoveToSelect(StoryManager.Instance.GetCurrentIndex(), chosen.BUTTON_INDEX + 1);
                return;
            }
        }
        base.UpdateUI(list, timeLimit);
        m_Focus = -1;
        Relayout();
        var paid = list.Any(c => c.PAY.NEED_QTY != 0);
        if (paid)
        {
            m_RootOfHint?.SetActive(false);
        }
        else
        {
            var rewarded = list.Any(c => c.REWARD.Any(r => !r.IsEmpty()));
            m_RootOfHint?.SetActive(rewarded);
            // A countdown takes the tip's row: with one the tip is not shown.
            if (rewarded && m_ObjectTip is not null && m_IsTipRoom && timeLimit == 0f)
                m_CoroutineTipEnable = StartRoutine(ShowTip());
        }
        RefreshKeys();
    }

    private IEnumerator ShowTip()
    {
        m_ObjectTip?.SetActive(true);
        yield return new WaitForSeconds(m_TipDisableTime);
        m_ObjectTip?.SetActive(false);
        m_CoroutineTipEnable = null;
    }

    /// <summary>Stacks the buttons top to bottom, 20 px apart, the group centred.</summary>
    protected virtual void Relayout()
    {
        var total = 0f;
        foreach (var slot in m_List)
            total += ((UISelectSlot)slot).GetHeight();
        total += kGAP * Math.Max(0, m_List.Count - 1);
        var center = GetGroupCenterY(total);
        var y = center + total / 2f;
        foreach (var slot in m_List)
        {
            var h = ((UISelectSlot)slot).GetHeight();
            slot.CacheTransform.LocalPosition = new Vector3(0f, y - h / 2f, 0f);
            y -= h + kGAP;
        }
        // The hint button keeps one place: the free left end of the option bar's row, where it never meets the buttons;
        // its tip hangs below it only when the buttons leave room for it.
        if (m_RootOfHint is not null)
        {
            var hintY = 640f - 24f - 44f + (GameManager.HasInstance ? GameManager.Instance.FixPixel.Y : 0f);
            m_RootOfHint.Transform.LocalPosition = new Vector3(-UIStyle.kMAX_WIDTH / 2f + 24f + 44f, hintY, 0f);
            m_IsTipRoom = center + total / 2f < hintY + kTIP_OFFSET_Y - kTIP_HEIGHT / 2f - kGAP;
        }
    }

    /// <summary>Where the group is centred: above the talk box when the question stands in the middle
    /// of the screen, and clear of an inset picture still on screen, so the buttons cover neither.</summary>
    protected virtual float GetGroupCenterY(float total)
    {
        var centred = IsQuestionCentred();
        var boxTop = -640f + UIScript.kBOX_MARGIN + UIScript.kBOX_HEIGHT;
        var center = boxTop + kGROUP_ABOVE_BOX + total / 2f;
        var ceiling = 640f - VNFraming.kOPTION_BAR_ROOM;
        VNFraming.Area? card = null;
        if (centred && GameManager.HasInstance && GameManager.Instance.GetObject<UIBaseScript>() is UIScript script && script.TryGetCardArea(out var area))
        {
            // A question on a centred card has no talk box under it: the buttons stand under the card when
            // they fit there, else over it, never under the option bar.
            card = area;
            var below = area.Bottom - kGAP - total / 2f;
            center = below - total / 2f >= -640f + UIScript.kBOX_MARGIN ? below : MathF.Min(area.Top + kGAP + total / 2f, ceiling - total / 2f);
        }
        else if (centred)
        {
            center = MathF.Max(center, UIScript.kBOX_HEIGHT / 2f + kGAP + total / 2f);
        }
        var hasInset = TryGetInsetBounds(out var insetBottom, out var insetTop);
        if (VNFraming.CharacterFaces().Count > 0)
        {
            var inset = hasInset ? new VNFraming.Area(-UIStyle.kMAX_WIDTH / 2f, insetTop, UIStyle.kMAX_WIDTH / 2f, insetBottom) : (VNFraming.Area?)null;
            return ClearOfFaces(center, total, centred, inset, card);
        }
        if (hasInset)
        {
            var top = center + total / 2f;
            var bottom = center - total / 2f;
            if (bottom < insetTop && top > insetBottom)
            {
                // Below the picture when there is room above the talk box, else above it.
                var below = insetBottom - kINSET_GAP - total / 2f;
                var lowest = boxTop + kGAP + total / 2f;
                center = below >= lowest ? below : insetTop + kINSET_GAP + total / 2f;
            }
        }
        return center;
    }

    /// <summary>The group moved off the faces of the characters on screen (and off an inset picture or a
    /// centred question as well): below them when it fits above the talk box, else above them under the
    /// option bar.</summary>
    public static float ClearOfFaces(float center, float total, bool questionCentred = false, VNFraming.Area? inset = null, VNFraming.Area? card = null)
    {
        var areas = VNFraming.CharacterFaces();
        if (inset is { } picture)
            areas.Add(picture);
        if (areas.Count == 0)
            return center;
        // A question in the middle of the screen stays readable too; on its own card there is no talk box below.
        if (card is { } question)
            areas.Add(question);
        else if (questionCentred)
            areas.Add(new VNFraming.Area(-UIScript.kBOX_WIDTH / 2f, UIScript.kBOX_HEIGHT / 2f, UIScript.kBOX_WIDTH / 2f, -UIScript.kBOX_HEIGHT / 2f));
        var floor = card is not null ? -640f + UIScript.kBOX_MARGIN : -640f + UIScript.kBOX_MARGIN + UIScript.kBOX_HEIGHT + kGAP;
        var ceiling = 640f - VNFraming.kOPTION_BAR_ROOM;
        return VNFraming.ClearOf(areas, center, total, floor, ceiling, kGAP);
    }

    private static bool IsQuestionCentred()
    {
        if (!StoryManager.HasInstance)
            return false;
        var story = StoryManager.Instance;
        return story.TryGetStoryData(story.GetCurrentIndex(), out var line)
            && line.SCRIPT.TYPE != VNScriptData.kTYPE.BottomTalkBox
            && story.GetText(line.SCRIPT).Length > 0;
    }

    /// <summary>The vertical extent of the inset illustration on screen, if one is showing.</summary>
    private static bool TryGetInsetBounds(out float bottom, out float top)
    {
        bottom = top = 0f;
        return StoryManager.HasInstance && StoryManager.Instance.TryGetInsetBounds(out bottom, out top);
    }

    public override void ShowTimeLimit(float timeLimit)
    {
        if (timeLimit == 0f)
            return;
        // The countdown takes the row under the hint button, where the hint's tip would hang.
        if (m_CoroutineTipEnable is not null)
            StopRoutine(m_CoroutineTipEnable);
        m_CoroutineTipEnable = null;
        m_ObjectTip?.SetActive(false);
        GameManager.Instance.Push<UISelectTimer>(timer => timer.UpdateUI(timeLimit));
    }

    public override void Notify(Enum value)
    {
        switch (value.ToString())
        {
            case nameof(kNOTIFY.TimeOut):
                TimeOut();
                break;
            case nameof(kNOTIFY.ShowHint):
                ShowHint();
                break;
        }
    }

    private static int FirstQty(UIBaseSelectSlot slot)
    {
        var rewards = slot.GetData()?.REWARD;
        return rewards is { Count: > 0 } ? rewards[0].QTY : 0;
    }

    private static bool HasRewards(UIBaseSelectSlot slot) => slot.GetData() is { REWARD.Count: > 0 };

    /// <summary>Time is up: only a choice that spends nothing is taken for the player (never one with a
    /// price or an advert). Among those, the buttons with rewards, when their first rewards differ, give the
    /// first with the smallest; otherwise the first of them. With no free choice the buttons stay for the
    /// player to pick.</summary>
    public void TimeOut()
    {
        var free = m_List.Where(s => s is UISelectSlot { IsFree: true }).ToList();
        if (free.Count == 0)
            return;
        var rewarded = free.Where(HasRewards).ToList();
        UIBaseSelectSlot pick = free[0];
        if (rewarded.Count > 0 && rewarded.Select(FirstQty).Distinct().Count() > 1)
        {
            var min = rewarded.Min(FirstQty);
            pick = rewarded.First(s => FirstQty(s) == min);
        }
        ((UISelectSlot)pick).OnTouch();
    }

    public void OnTouchHint()
    {
        SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
        if (DataManager.Instance.GetItemQty(Constants.kITEM_HINT) >= 1)
        {
            if (StoryManager.HasInstance)
                StoryManager.Instance.IsUseHint = true;
            NetworkManager.Instance.ReqUseHint(ShowHint);
            return;
        }
        GameManager.Instance.Push<UICharacterPopup>(popup => popup.Notify(UICharacterPopup.kNOTIFY.Hint));
    }

    /// <summary>Highlights the first button whose first reward is the largest (buttons without rewards count 0 and are never marked).</summary>
    public void ShowHint()
    {
        var best = 0;
        UISelectSlot? pick = null;
        foreach (var slot in m_List)
        {
            var qty = FirstQty(slot);
            if (qty > best)
            {
                best = qty;
                pick = (UISelectSlot)slot;
            }
        }
        pick?.ShowHintEffect();
        m_RootOfHint?.SetActive(false);
    }

    // ---- keyboard ----

    public override void Update()
    {
        base.Update();
        if (m_List.Count == 0 || !IsEnableDirection() || !GameManager.HasInstance || StoryConfirm.IsAnyOpen)
            return;
        // Only while the story screen is on top (no popup, backlog or timer-less overlay above it).
        var top = GameManager.Instance.GetTopLayer();
        if (top is not null && top is not UIStoryOption && top is not UISelect)
            return;
        for (var i = 0; i < m_List.Count && i < 9; i++)
        {
            if (Input.GetKeyDown(Keys.D1 + i) || Input.GetKeyDown(Keys.NumPad1 + i))
            {
                ((UISelectSlot)m_List[i]).OnTouch();
                return;
            }
        }
        if (Input.GetKeyDown(Keys.Down))
            MoveFocus(1);
        else if (Input.GetKeyDown(Keys.Up))
            MoveFocus(-1);
        else if ((Input.GetKeyDown(Keys.Enter) || Input.GetKeyDown(Keys.Space)) && m_Focus >= 0 && m_Focus < m_List.Count)
            ((UISelectSlot)m_List[m_Focus]).OnTouch();
    }

    private void MoveFocus(int step)
    {
        m_Focus = m_Focus < 0 ? (step > 0 ? 0 : m_List.Count - 1) : (m_Focus + step + m_List.Count) % m_List.Count;
        RefreshKeys();
    }

    public int Focus => m_Focus;

    private void RefreshKeys()
    {
        for (var i = 0; i < m_List.Count; i++)
            ((UISelectSlot)m_List[i]).SetKeyNumber(i + 1, i == m_Focus);
    }

    public override void Hide()
    {
        if (m_CoroutineTipEnable is not null)
            StopRoutine(m_CoroutineTipEnable);
        m_CoroutineTipEnable = null;
        m_ObjectTip?.SetActive(false);
        m_RootOfHint?.SetActive(false);
        if (GameManager.HasInstance)
            GameManager.Instance.Pop<UISelectTimer>();
        base.Hide();
    }

    public static string TemplatePath => StoryManager.kPATH_UISELECT;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UISelect", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var layer = root.AddComponent<UISelect>();
        layer.m_SelectPrefab = Resources.GetTemplate(kPATH_UISELECTSLOT);
        // A light veil puts the story behind the choices while keeping the question readable.
        UIStyle.Sprite(root.Transform, "Veil", UIStyle.kSPRITE_WHITE, UIStyle.kMAX_WIDTH, UIStyle.kMAX_HEIGHT, UIStyle.kDEEP_BG, -10, false, 0.35f);

        var hint = StoryArt.Panel(root.Transform, "Hint", StoryArt.kSTORY, "option_button", 88, 88, 5, 0.95f);
        hint.SceneObject.AddComponent<Collider>();
        hint.SceneObject.AddComponent<UIButton>().OnClick += layer.OnTouchHint;
        StoryArt.Icon(hint.Transform, "Icon", StoryArt.kCOMMON, "icon_hint", 56, 6, UIStyle.kHINT);
        layer.m_RootOfHint = hint.SceneObject;

        var tip = UIStyle.NewObject("Tip", hint.Transform, 126f, kTIP_OFFSET_Y);
        UIStyle.Sprite(tip.Transform, "BG", UIStyle.kSPRITE_ROUND, 340, (int)kTIP_HEIGHT, UIStyle.Fade(UIStyle.kDEEP_BG, 0.9f), 5);
        UIStyle.Label(tip.Transform, "Text", TextManager.Instance.GetLocalText(kTEXT_TIP), UIStyle.kSIZE_SMALL, false, UIStyle.kHINT, 320, 6);
        layer.m_ObjectTip = tip;
        return root;
    }
}

/// <summary>The countdown of a timed choice: a bar that empties; at zero the choice layer takes a choice.</summary>
public class UISelectTimer : SLayer, ILayerTemplate
{
    public enum kNOTIFY
    {
        Pause = 0,
        Resume = 1,
    }

    public const int kDEPTH = 46;
    public const float kWIDTH = 600f;
    public const float kBAR_Y = 446f;

    public UISprite? m_SpriteOfSlider;
    public UILabel? m_LabelOfSeconds;
    public float m_Duration;
    public float m_RemainTime;
    public bool m_IsPause;

    public override void Initialization()
    {
        base.Initialization();
        IsEscapeEvent = false;
        IsTopCheckable = false;
    }

    public void UpdateUI(float time)
    {
        m_Duration = time;
        m_RemainTime = time;
        m_IsPause = false;
        Refresh();
    }

    public override void Notify(Enum value)
    {
        switch (value.ToString())
        {
            case nameof(kNOTIFY.Pause):
                m_IsPause = true;
                break;
            case nameof(kNOTIFY.Resume):
                m_IsPause = false;
                break;
        }
    }

    public override void FixedUpdate()
    {
        if (m_IsPause || !GameManager.HasInstance)
            return;
        if (GameManager.Instance.IsActive<UICharacterPopup>() || IsNetworkBusy())
            return;
        m_RemainTime -= Time.FixedDeltaTime;
        Refresh();
        if (m_RemainTime <= 0f)
        {
            GameManager.Instance.Notify<UIBaseSelect>(UISelect.kNOTIFY.TimeOut);
            GameManager.Instance.Pop<UISelectTimer>();
        }
    }

    private static bool IsNetworkBusy()
    {
        foreach (var layer in GameManager.Instance.Layers)
            if (layer is UIBaseNetworkProgress && layer.SceneObject.ActiveSelf)
                return true;
        return false;
    }

    private void Refresh()
    {
        var ratio = m_Duration > 0f ? Math.Clamp(m_RemainTime / m_Duration, 0f, 1f) : 0f;
        if (m_SpriteOfSlider is not null)
            m_SpriteOfSlider.Width = MathF.Max(14f, kWIDTH * ratio);
        if (m_LabelOfSeconds is not null)
            m_LabelOfSeconds.Text = Math.Max(0, (int)MathF.Ceiling(m_RemainTime)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static string TemplatePath => Constants.kPREFAB_UI_STORY_SELECT_TIMER;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UISelectTimer", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var layer = root.AddComponent<UISelectTimer>();
        // Under the option bar's row and the hint button, clear of both.
        var bar = UIStyle.NewObject("Bar", root.Transform, 0f, kBAR_Y);
        StoryArt.Panel(bar.Transform, "Track", StoryArt.kCOMMON, "gauge_bg", (int)kWIDTH, 28, 0);
        var fill = StoryArt.Panel(bar.Transform, "Fill", StoryArt.kCOMMON, "timer_gauge_fill", (int)kWIDTH, 28, 1);
        if (fill.Atlas == UIStyle.Atlas)
        {
            fill.SpriteName = UIStyle.kSPRITE_ROUND;
            fill.Color = UIStyle.kHINT;
        }
        fill.Pivot = UIWidget.PivotType.Left;
        fill.Transform.LocalPosition = new Vector3(-kWIDTH / 2f, 0f, 0f);
        layer.m_SpriteOfSlider = fill;
        // The clock and the seconds left sit on a dark chip of their own, so the number reads over a bright picture.
        var chip = UIStyle.Sprite(bar.Transform, "SecondsChip", UIStyle.kSPRITE_ROUND, 128, 48, UIStyle.Fade(UIStyle.kDEEP_BG, 0.85f), 1);
        chip.Transform.LocalPosition = new Vector3(-kWIDTH / 2f + 28f, 46f, 0f);
        var clock = StoryArt.Icon(bar.Transform, "Clock", StoryArt.kCOMMON, "icon_timer", 40, 2, UIStyle.kHINT);
        clock.Transform.LocalPosition = new Vector3(-kWIDTH / 2f - 6f, 46f, 0f);
        var seconds = UIStyle.Label(bar.Transform, "Seconds", string.Empty, UIStyle.kSIZE_NAME, true, UIStyle.kTEXT_PRIMARY, 56, 2);
        seconds.Transform.LocalPosition = new Vector3(-kWIDTH / 2f + 56f, 46f, 0f);
        layer.m_LabelOfSeconds = seconds;
        return root;
    }
}
