using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Script.Data;
using Fablewick.Tables;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Fablewick.Game.Story;

/// <summary>
/// The backlog: every line shown or passed over in this episode, once, in the order first seen, with its
/// speaker's face chip and name. It opens at the latest line; dragging, the wheel or the arrow keys scroll,
/// and the wheel turned down past the end (or Escape, or the close button) closes it.
/// </summary>
public class UILog : SLayer, ILayerTemplate
{
    public const int kDEPTH = 80;
    public const int kTEXT_TITLE = 33030;
    public const float kCLIP_TOP = 520f;
    public const float kCLIP_BOTTOM = -600f;
    public const float kWHEEL_STEP = 120f;
    public const float kKEY_STEP = 60f;

    // Keyed by line INDEX in insertion order; it outlives the layer (the episode's backlog).
    private static readonly Dictionary<int, VNScriptData> m_DicOfLog = new();
    private static readonly List<int> m_OrderOfLog = new();

    public UIScrollView? m_ScrollView;
    public readonly List<UILogSlot> m_ListOfLog = new();
    private float m_TotalHeight;
    private int m_WheelDownAtEnd;

    public static int Count => m_OrderOfLog.Count;

    public static IEnumerable<(int Index, VNScriptData Data)> Entries
    {
        get
        {
            foreach (var index in m_OrderOfLog)
                yield return (index, m_DicOfLog[index]);
        }
    }

    public static void Clear()
    {
        m_DicOfLog.Clear();
        m_OrderOfLog.Clear();
    }

    /// <summary>Adds a line unless its index is already there (the first entry stays). Lines without text are not listed.</summary>
    public static void AddLog(int index, VNScriptData? data)
    {
        if (data is null || m_DicOfLog.ContainsKey(index))
            return;
        if (string.IsNullOrEmpty(data.KOREAN) && string.IsNullOrEmpty(data.ENGLISH))
            return;
        m_DicOfLog.Add(index, data);
        m_OrderOfLog.Add(index);
    }

    /// <summary>The choice the player took, listed where it was taken as reading games do: the button's text
    /// behind a gold marker, under the line that asked.</summary>
    public static void AddChoice(int buttonIndex, VNScriptData button)
    {
        AddLog(buttonIndex, new VNScriptData
        {
            KOREAN = kCHOICE_MARK + button.KOREAN + "[-]",
            ENGLISH = kCHOICE_MARK + button.ENGLISH + "[-]",
            TYPE = VNScriptData.kTYPE.BottomTalkBox,
        });
    }

    public const string kCHOICE_MARK = "[F2C14E]\u25B8 ";
    /// <summary>Room above the first entry and under the last, so neither meets the clip's edge.</summary>
    public const float kLIST_PADDING = 28f;

    public override void Initialization()
    {
        base.Initialization();
        if (!PoolManager.Instance.HasKey<UILogSlot>())
            PoolManager.Instance.Create<UILogSlot>(1);
        MakeLogSlot();
    }

    public void MakeLogSlot()
    {
        if (m_ScrollView is null)
            return;
        m_TotalHeight = kLIST_PADDING;
        foreach (var (index, data) in Entries)
        {
            var slot = PoolManager.Instance.Pop<UILogSlot>(m_ScrollView.Transform);
            if (slot is null)
                break;
            slot.UpdateUI(index, data);
            slot.CacheTransform.LocalPosition = new Vector3(0f, kCLIP_TOP - m_TotalHeight, 0f);
            m_TotalHeight += slot.GetHeight();
            m_ListOfLog.Add(slot);
        }
        m_TotalHeight += kLIST_PADDING;
        m_ScrollView.ResetPosition();
        ScrollToEnd();
    }

    public float ContentHeight => m_TotalHeight;

    /// <summary>How far the content is scrolled down from its start, in design pixels.</summary>
    public float ScrollOffset => m_ScrollView is null ? 0f : m_ScrollView.Transform.LocalPosition.Y;

    public float MaxScroll => MathF.Max(0f, m_TotalHeight - (kCLIP_TOP - kCLIP_BOTTOM));

    public void ScrollToEnd() => ScrollBy(MaxScroll - ScrollOffset);

    public void ScrollBy(float delta)
    {
        if (m_ScrollView is null)
            return;
        var target = Math.Clamp(ScrollOffset + delta, 0f, MaxScroll);
        m_ScrollView.MoveRelative(new Vector2(0f, target - ScrollOffset));
    }

    public bool IsAtEnd => ScrollOffset >= MaxScroll - 1f;

    public override void Update()
    {
        if (!GameManager.HasInstance || !GameManager.Instance.IsTop<UILog>() || StoryConfirm.IsAnyOpen)
            return;
        var wheel = Input.ScrollDelta;
        if (wheel < 0f && IsAtEnd)
        {
            // One more notch down at the end closes the backlog (the turn that reached the end does not).
            if (++m_WheelDownAtEnd >= 1)
            {
                OnEscapeEvent();
                return;
            }
        }
        else if (wheel != 0f)
        {
            m_WheelDownAtEnd = 0;
            ScrollBy(-wheel * kWHEEL_STEP);
        }
        if (Input.GetKey(Keys.Down))
            ScrollBy(kKEY_STEP * 0.25f);
        if (Input.GetKey(Keys.Up))
            ScrollBy(-kKEY_STEP * 0.25f);
        if (Input.GetKeyDown(Keys.PageDown))
        {
            if (IsAtEnd)
                OnEscapeEvent();
            else
                ScrollBy(kCLIP_TOP - kCLIP_BOTTOM - 80f);
        }
        if (Input.GetKeyDown(Keys.PageUp))
            ScrollBy(-(kCLIP_TOP - kCLIP_BOTTOM - 80f));
    }

    public override void LateUpdate()
    {
        // A drag or its momentum past either end springs back.
        if (m_ScrollView is null || m_ScrollView.IsDragging)
            return;
        var offset = ScrollOffset;
        var target = Math.Clamp(offset, 0f, MaxScroll);
        if (target != offset)
            m_ScrollView.MoveRelative(new Vector2(0f, (target - offset) * MathF.Min(1f, Time.UnscaledDeltaTime * 12f) + MathF.Sign(target - offset) * 0.5f));
    }

    public override void OnEscapeEvent()
    {
        SoundManager.Instance.PlayEffect(kSFX.CANCEL, 1f);
        GameManager.Instance.Pop<UILog>();
    }

    public override void DisposeObject()
    {
        foreach (var slot in m_ListOfLog)
            slot.DisposeObject();
        m_ListOfLog.Clear();
        base.DisposeObject();
    }

    public static string TemplatePath => Constants.kPREFAB_UI_STORY_LOG;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UILog", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var layer = root.AddComponent<UILog>();
        // Opaque: the talk box under the backlog never shows through its entries.
        var bg = UIStyle.AddBlocker(root.Transform, 0, 1f);
        bg.Color = UIStyle.kDEEP_BG;
        bg.Alpha = 1f;

        var header = UIStyle.NewObject("Header", root.Transform, 0f, 640f - 24f - 44f);
        header.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Top;
        var title = UIStyle.Label(header.Transform, "Title", TextManager.Instance.GetLocalText(kTEXT_TITLE), UIStyle.kSIZE_TITLE, true, UIStyle.kTEXT_PRIMARY, 480, 2);
        title.Transform.LocalPosition = new Vector3(-60f, 0f, 0f);
        title.Alignment = UITextAlignment.Left;
        title.Pivot = UIWidget.PivotType.Left;
        title.Transform.LocalPosition = new Vector3(-UIStyle.kMAX_WIDTH / 2f + 32f, 0f, 0f);
        var close = StoryArt.Panel(header.Transform, "Close", StoryArt.kSTORY, "option_button", 88, 88, 2, 0.9f);
        close.Transform.LocalPosition = new Vector3(UIStyle.kMAX_WIDTH / 2f - 24f - 44f, 0f, 0f);
        close.SceneObject.AddComponent<Collider>();
        close.SceneObject.AddComponent<UIButton>().OnClick += layer.OnEscapeEvent;
        StoryArt.Icon(close.Transform, "Icon", StoryArt.kCOMMON, "icon_close", 52, 3, UIStyle.kTEXT_SECONDARY);
        var divider = UIStyle.Sprite(root.Transform, "Divider", UIStyle.kSPRITE_WHITE, 672, 2, UIStyle.kBORDER, 1, false);
        divider.Transform.LocalPosition = new Vector3(0f, kCLIP_TOP + 20f, 0f);

        var scroll = UIStyle.NewObject("Scroll", root.Transform);
        var panel = UIStyle.AddPanel(scroll, kDEPTH + 1);
        panel.Clipping = UIClipping.SoftClip;
        panel.ClipRegion = new Vector4(0f, (kCLIP_TOP + kCLIP_BOTTOM) / 2f, UIStyle.kMAX_WIDTH, kCLIP_TOP - kCLIP_BOTTOM);
        var view = scroll.AddComponent<UIScrollView>();
        view.Movement = UIScrollMovement.Vertical;
        // The list knows its own height: it keeps itself in range (see LateUpdate) instead of the view
        // measuring hundreds of slots every frame.
        view.RestrictWithinBounds = false;
        layer.m_ScrollView = view;
        // A drag anywhere on the list scrolls it (the area stays put while the list moves).
        var drag = UIStyle.Sprite(root.Transform, "DragArea", UIStyle.kSPRITE_WHITE, UIStyle.kMAX_WIDTH, (int)(kCLIP_TOP - kCLIP_BOTTOM), Color.Transparent, 0, false, 0f);
        drag.Transform.LocalPosition = new Vector3(0f, (kCLIP_TOP + kCLIP_BOTTOM) / 2f, 0f);
        drag.SceneObject.AddComponent<Collider>();
        drag.SceneObject.AddComponent<UIDragScrollView>().ScrollView = view;
        return root;
    }
}
