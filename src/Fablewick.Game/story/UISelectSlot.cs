/*
 * Builds and fills a pooled choice button. BuildTemplate assembles the object tree and hands its
 * parts to the slot's fields; UpdateUI then binds a VNSelectData, lays out text and price and
 * measures the button. GetHeight therefore gives the height for a choice only after UpdateUI has
 * run for it. A tap passes the bound choice to StoryManager, and the base class's DisposeObject
 * unbinds it before ReturnToPool.
 */
using Fablewick.Engine;
using Fablewick.Engine.UI;
using Microsoft.Xna.Framework;

namespace Fablewick;

/// <summary>One choice button: the text of its button line, wrapped to fit, and a price tag at the
/// right end of a paid choice.</summary>
public class UISelectSlot : UIBaseSelectSlot
{
    public const int kWIDTH = 600;
    public const int kMIN_HEIGHT = 96;
    public const int kPADDING_X = 32;
    public const int kPADDING_Y = 22;
    public const int kPRICE_WIDTH = 92;

    public UISprite? m_SpriteOfFrame;
    public Collider? m_Collider;
    private float m_Height = kMIN_HEIGHT;

    public float GetHeight() => m_Height;

    public override void UpdateUI(VNSelectData data)
    {
        m_Data = data;
        Show();
        // Both values must be non-zero; an index with a quantity of 0 shows no price tag.
        var paid = data.PAY.NEED_INDEX != 0 && data.PAY.NEED_QTY != 0;
        m_RootOfPay?.SetActive(paid);
        if (paid && m_LabelOfPay is not null)
            m_LabelOfPay.Text = data.PAY.NEED_QTY.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (m_LabelOfText is not null)
        {
            // Wrapping width: 600 - 64 = 536 for a free choice, 444 for a paid one.
            m_LabelOfText.Width = kWIDTH - kPADDING_X * 2 - (paid ? kPRICE_WIDTH : 0);
            // Moving the centre left by half the tag (46) keeps the left text edge at -268 with
            // either width.
            m_LabelOfText.Transform.LocalPosition = new Vector3(paid ? -kPRICE_WIDTH / 2f : 0f, 0f, 0f);
            m_LabelOfText.Text = StoryManager.HasInstance ? StoryManager.Instance.GetText(data.BUTTON_INDEX) : string.Empty;
            // The text must be laid out at the new width before PrintedSize is read below.
            m_LabelOfText.ProcessText();
            // Printed text up to 52 high keeps the minimum of 96; text 80 high gives 80 + 44 =
            // 124.
            m_Height = MathF.Max(kMIN_HEIGHT, m_LabelOfText.PrintedSize.Y + kPADDING_Y * 2);
        }
        if (m_SpriteOfFrame is not null)
            m_SpriteOfFrame.Height = m_Height;
        // The centre lands at 300 - 32 - 46 + 8 = 230, so the 92 wide tag spans 184 to 276, 8
        // clear of the text's right edge at 176.
        if (m_RootOfPay is not null)
            m_RootOfPay.Transform.LocalPosition = new Vector3(kWIDTH / 2f - kPADDING_X - kPRICE_WIDTH / 2f + 8f, 0f, 0f);
    }

    /// <summary>A tap on the button (or the choice taken when time runs out).</summary>
    public void OnTouch()
    {
        // A slot already disposed has no data, so a late tap on it does nothing.
        if (m_Data is null || !StoryManager.HasInstance)
            return;
        SoundManager.Instance.PlayEffect(m_Data.PAY.NEED_INDEX != 0 ? kSFX.PURCHASE : kSFX.CHOICE, 1f);
        var data = m_Data;
        StoryManager.Instance.TakeChoice(data);
    }

    protected override void ReturnToPool() => PoolManager.Instance.Push<UISelectSlot>(this);

    [LayerTemplate(UISelect.kPATH_UISELECTSLOT)]
    private static SceneObject BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UISelectSlot", parent);
        var slot = root.AddComponent<UISelectSlot>();
        var frame = root.AddComponent<UISprite>();
        frame.Atlas = UIStyle.Atlas;
        frame.SpriteName = UIStyle.kSPRITE_PANEL;
        frame.Type = UISpriteType.Sliced;
        frame.Width = kWIDTH;
        frame.Height = kMIN_HEIGHT;
        frame.Alpha = 0.96f;
        frame.Depth = 0;
        slot.m_SpriteOfFrame = frame;
        slot.m_Collider = root.AddComponent<Collider>();
        var button = root.AddComponent<UIButton>();
        button.OnClick += slot.OnTouch;
        // An accent line on the left edge marks the button as a choice.
        var accent = UIStyle.Sprite(root.Transform, "Accent", UIStyle.kSPRITE_ROUND, 8, 48, UIStyle.kACCENT, 1);
        accent.Transform.LocalPosition = new Vector3(-kWIDTH / 2f + 14f, 0f, 0f);

        // This width is only a start value; UpdateUI sets it again for each choice.
        var text = UIStyle.Label(root.Transform, "Text", string.Empty, UIStyle.kSIZE_CHOICE, true, UIStyle.kTEXT_PRIMARY, kWIDTH - kPADDING_X * 2, 2);
        text.SupportEncoding = true;
        text.SpacingY = 6;
        slot.m_LabelOfText = text;

        var pay = UIStyle.NewObject("Pay", root.Transform);
        slot.m_RootOfPay = pay;
        UIStyle.Sprite(pay.Transform, "Tag", UIStyle.kSPRITE_ROUND, kPRICE_WIDTH, 48, UIStyle.Fade(UIStyle.kDEEP_BG, 0.85f), 2);
        var icon = UIStyle.Sprite(pay.Transform, "Icon", UIStyle.kSPRITE_DOT, 30, 30, UIStyle.kGOLD, 3, false);
        icon.Transform.LocalPosition = new Vector3(-22f, 0f, 0f);
        slot.m_SpriteOfPayIcon = icon;
        var price = UIStyle.Label(pay.Transform, "Price", string.Empty, UIStyle.kSIZE_SMALL, true, UIStyle.kGOLD, 56, 3);
        price.Transform.LocalPosition = new Vector3(16f, 0f, 0f);
        slot.m_LabelOfPay = price;
        // The tag stays hidden until UpdateUI binds a paid choice.
        pay.SetActive(false);
        return root;
    }
}
