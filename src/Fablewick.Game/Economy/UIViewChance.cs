/*
 * Lists the chance of each content of the random boxes sold in the shop, as a scrolling column of
 * pooled rows. Initialization makes sure the row pools exist, then AddInfo builds the rows from
 * the tables and UpdatePosition stacks them. Both work through m_List, whose order is the order on
 * screen. Closing the view hands the rows to DisposeObjectList, and a row's own DisposeObject
 * pushes it into its pool, so each UpdateUI has to overwrite what an earlier use left behind.
 */
using System.Globalization;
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
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Economy;

/// <summary>The odds of every random box the shop sells: per shop row, per box, each content with its chance.</summary>
public class UIViewChance : SLayer, ILayerTemplate
{
    public const int kDEPTH = 470;
    /// <summary>
    /// Sets both the clip region's height and the top from which UpdatePosition stacks the rows, so
    /// the two stay aligned. The card's height of 1000 is separate and doesn't follow it.
    /// </summary>
    public const float kVIEW_HEIGHT = 760f;
    public const int kTEXT_TITLE = 36025;

    public UIScrollView? m_ScrollView;
    public Transform? m_Content;
    public Transform? m_Card;
    public readonly List<UIViewChanceBaseSlot> m_List = new();
    private float m_OpenTime;

    public IReadOnlyList<UIViewChanceBaseSlot> Rows => m_List;

    public override void Initialization()
    {
        base.Initialization();
        var pools = PoolManager.Instance;
        // The pools outlive this view, so they are created only when missing. This has to come
        // before AddInfo, which pops its rows from them.
        if (!pools.HasKey<UIViewChanceTitle>()) pools.Create<UIViewChanceTitle>(1);
        if (!pools.HasKey<UIViewChanceElementSlot>()) pools.Create<UIViewChanceElementSlot>(3);
        AddInfo();
        UpdatePosition();
    }

    public void AddInfo()
    {
        var tables = TableManager.Instance;
        var text = TextManager.Instance;
        foreach (var row in tables.m_ListOfShopData)
        {
            // A shop row may hold several boxes, which share one title. A row without boxes adds
            // nothing to the list, not even its title.
            var boxes = row.REWARD.Where(r => tables.IsRandomItem(r.ITEM_CODE)).ToList();
            if (boxes.Count == 0)
                continue;
            Add<UIViewChanceTitle>().UpdateUI(text.GetBundleText(row.INDEX), false);
            foreach (var box in boxes)
            {
                // A box without a content list is treated as empty and shows its column heads
                // only.
                var contents = tables.GetRandomItemRewards(box.ITEM_CODE) ?? new List<ItemProbData>();
                // PROB is a weight, not a percentage, so each is divided by the box's total:
                // weights 1 and 3 give 25.000% and 75.000%. Each line is rounded by itself, so
                // three equal weights show 33.333% each and add up to 99.999%. A total of zero or
                // less prints 0.000% instead of dividing by it.
                float sum = contents.Sum(c => (float)c.PROB);
                Add<UIViewChanceElementSlot>().UpdateUI(text.GetBundleText(1051), text.GetBundleText(1052), text.GetBundleText(1053), true);
                foreach (var c in contents)
                    Add<UIViewChanceElementSlot>().UpdateUI(text.GetBundleText(c.ITEM_CODE), c.QTY.ToString(CultureInfo.InvariantCulture),
                        FormatChance(c.PROB, sum), false);
            }
        }
    }

    /// <summary>A content's chance out of its box's total, with three decimals.</summary>
    public static string FormatChance(float prob, float sum) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.000}%", sum <= 0 ? 0 : prob / sum * 100f);

    /// <summary>
    /// Rows have to be taken through here: UpdatePosition and DisposeObject reach only those
    /// recorded in m_List. T needs a pool already created for it.
    /// </summary>
    T Add<T>() where T : UIViewChanceBaseSlot
    {
        var row = PoolManager.Instance.Pop<T>(m_Content ?? CacheTransform)!;
        m_List.Add(row);
        return row;
    }

    public void UpdatePosition()
    {
        // y is the top edge of the next row, measured from the middle of the view, and each row is
        // placed by its centre. It starts at 380 - 8 = 372, so a title of height 72 is centred at
        // 336 and the column heads below it, 48 high, at 276.
        float y = kVIEW_HEIGHT / 2f - 8;
        foreach (var row in m_List)
        {
            float h = row.Height;
            row.CacheTransform.LocalPosition = new Vector3(0, y - h / 2f, 0);
            y -= h;
        }
        m_ScrollView?.ResetPosition();
    }

    /// <summary>
    /// The time is passed by ref, so what Open writes to it is kept for the next frame.
    /// </summary>
    public override void Update() => EconomyUI.Open(m_Card, m_Panel, ref m_OpenTime);

    public override void OnEscapeEvent()
    {
        SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
        GameManager.Instance.Pop<UIViewChance>();
    }

    public override void DisposeObject()
    {
        // The rows sit under this layer's transform, so they are handed over before the base class
        // disposes the layer.
        GameManager.Instance.DisposeObjectList(m_List);
        base.DisposeObject();
    }

    public static string TemplatePath => Constants.kPREFAB_UI_POPUP_VIEW_CHANCE;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        // Declared ahead of Sheet because the close callback captures it before the component
        // exists; the callback reads the variable when it runs, so it sees the later assignment.
        UIViewChance? layer = null;
        var (root, card) = EconomyUI.Sheet("UIViewChance", parent, kDEPTH, 640, 1000, TextManager.Instance.GetLocalText(kTEXT_TITLE), () => layer?.OnEscapeEvent(), out _);
        layer = root.AddComponent<UIViewChance>();
        layer.m_Card = card;
        // Slightly larger than the clip region, 600 by 772 against 590 by 760, which leaves a rim
        // of 5 at the sides and 6 above and below.
        var well = UIStyle.Sprite(card, "Well", UIStyle.kSPRITE_ROUND, 600, (int)kVIEW_HEIGHT + 12, UIStyle.Fade(UIStyle.kDEEP_BG, 0.7f), 2);
        well.Transform.LocalPosition = new Vector3(0, -50, 0);
        var scroll = UIStyle.NewObject("Scroll", card, 0, -50);
        // The list has a panel of its own, one depth above the card's, so that clipping applies to
        // the rows and not to the whole sheet.
        var panel = UIStyle.AddPanel(scroll, kDEPTH + 1);
        panel.Clipping = UIClipping.SoftClip;
        panel.ClipRegion = new Vector4(0, 0, 590, kVIEW_HEIGHT);
        layer.m_ScrollView = scroll.AddComponent<UIScrollView>();
        layer.m_ScrollView.Movement = UIScrollMovement.Vertical;
        layer.m_Content = scroll.Transform;
        return root;
    }
}

/// <summary>A row of the odds list; its height is its touch area's.</summary>
public abstract class UIViewChanceBaseSlot : SObject
{
    public UIWidget? m_BoxCollider;

    /// <summary>
    /// UpdatePosition advances by this value, so it has to match the space the row really takes up.
    /// </summary>
    public float Height => m_BoxCollider?.Height ?? 48f;

    protected static UIWidget Area(SceneObject root, int height)
    {
        var area = root.AddComponent<UIWidget>();
        area.Width = 580;
        area.Height = height;
        root.AddComponent<Collider>();
        root.AddComponent<UIDragScrollView>();
        return area;
    }
}

/// <summary>The name of a shop row whose boxes follow.</summary>
public class UIViewChanceTitle : UIViewChanceBaseSlot, ILayerTemplate
{
    public UILabel? m_Label;

    /// <summary>
    /// The second argument is not read.
    /// </summary>
    public void UpdateUI(string title, bool unused)
    {
        Show();
        if (m_Label is not null) m_Label.Text = title;
    }

    /// <summary>
    /// Goes to the pool in place of the base disposal, so the instance lives on. The type argument
    /// has to be the one Add pops by.
    /// </summary>
    public override void DisposeObject() => PoolManager.Instance.Push<UIViewChanceTitle>(this);

    public static string TemplatePath => Constants.kPREFAB_UI_POPUP_VIEW_CHANCE_TITLE;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIViewChanceTitle", parent);
        var slot = root.AddComponent<UIViewChanceTitle>();
        slot.m_BoxCollider = Area(root, 72);
        // Lowered by 4 in a row of 72, the 56 high bar leaves 12 above and 4 below, setting the
        // title apart from the section before it.
        var bar = UIStyle.Sprite(root.Transform, "Bar", UIStyle.kSPRITE_ROUND, 570, 56, UIStyle.Fade(UIStyle.kACCENT, 0.85f), 3);
        bar.Transform.LocalPosition = new Vector3(0, -4, 0);
        slot.m_Label = UIStyle.Label(root.Transform, "Label", string.Empty, UIStyle.kSIZE_BODY, true, UIStyle.kTEXT_PRIMARY, 540, 4);
        slot.m_Label.Transform.LocalPosition = new Vector3(0, -4, 0);
        return root;
    }
}

/// <summary>One content of a box (name, quantity, chance), or the column heads.</summary>
public class UIViewChanceElementSlot : UIViewChanceBaseSlot, ILayerTemplate
{
    public UILabel? m_LabelOfName;
    public UILabel? m_LabelOfQty;
    public UILabel? m_LabelOfProb;

    public void UpdateUI(string name, string qty, string prob, bool header)
    {
        Show();
        foreach (var (label, text) in new[] { (m_LabelOfName, name), (m_LabelOfQty, qty), (m_LabelOfProb, prob) })
        {
            if (label is null) continue;
            label.Text = text;
            // Colour and style are set in both cases, since a pooled row that last served as
            // column heads may now show a content.
            label.Color = header ? UIStyle.kGOLD : UIStyle.kTEXT_PRIMARY;
            label.FontStyle = header ? UIFontStyle.Bold : UIFontStyle.Normal;
        }
    }

    public override void DisposeObject() => PoolManager.Instance.Push<UIViewChanceElementSlot>(this);

    public static string TemplatePath => Constants.kPREFAB_UI_POPUP_VIEW_CHANCE_SLOT;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIViewChanceElementSlot", parent);
        var slot = root.AddComponent<UIViewChanceElementSlot>();
        slot.m_BoxCollider = Area(root, 48);
        var rule = UIStyle.Sprite(root.Transform, "Rule", UIStyle.kSPRITE_WHITE, 540, 1, UIStyle.Fade(UIStyle.kBORDER, 0.8f), 2, false);
        // Half the row's height of 48 down, so the line lies on the row's lower edge.
        rule.Transform.LocalPosition = new Vector3(0, -24, 0);
        UILabel Column(string name, float x, int width, UITextAlignment align)
        {
            var l = UIStyle.Label(root.Transform, name, string.Empty, UIStyle.kSIZE_SMALL, false, UIStyle.kTEXT_PRIMARY, width, 3);
            l.Alignment = align;
            // Long text shrinks to fit its column's width and the height of 30 instead of running
            // into the next column.
            l.Overflow = UILabelOverflow.ShrinkContent;
            l.Height = 30;
            l.Transform.LocalPosition = new Vector3(x, 0, 0);
            return l;
        }
        slot.m_LabelOfName = Column("Name", -110, 320, UITextAlignment.Left);
        slot.m_LabelOfQty = Column("Qty", 110, 90, UITextAlignment.Center);
        slot.m_LabelOfProb = Column("Prob", 215, 130, UITextAlignment.Right);
        return root;
    }
}
