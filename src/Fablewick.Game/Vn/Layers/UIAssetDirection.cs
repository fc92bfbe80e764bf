/*
 * Plays a short rise-and-fade marker for a changed item amount. UpdateUI fills in the icon and
 * amount, takes the current position as the start and sets the clock to zero; Update then advances
 * the clock and Apply derives height and opacity from it. When the time is up, DisposeObject stops
 * the clock and returns the marker to its pool. Place the marker before calling UpdateUI, because
 * later frames are computed from the stored start.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Data;
using Fablewick.Game.Ui;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Vn.Layers;

/// <summary>
/// The small marker with an item icon and an amount that rises from a currency counter when the amount
/// changes (pooled). It floats up and fades, then goes back to its pool by itself.
/// </summary>
public class UIAssetDirection : SObject, ILayerTemplate
{
    public const string kPATH = Constants.kPREFAB_UI_COMMON_ASSET_DIRECTION;
    public const int kICON_SIZE = 36;

    /// <summary>
    /// Durations are in seconds; this and kFADE_IN must stay above zero because Apply divides by
    /// them.
    /// </summary>
    public float kDURATION = 1.1f;
    public float kRISE = 56f;
    public float kFADE_IN = 0.15f;

    public UISprite? m_SpriteOfItem;
    public UILabel? m_LabelOfQty;
    public UIWidget? m_Root;

    /// <summary>
    /// Negative means idle; zero or more is the time played so far.
    /// </summary>
    private float m_Time = -1f;
    private Vector3 m_Start;

    public int ItemCode { get; private set; }
    public int Qty { get; private set; }
    public bool IsPlaying => m_Time >= 0f;

    public void UpdateUI(int itemCode, int qty)
    {
        ItemCode = itemCode;
        Qty = qty;
        if (m_SpriteOfItem != null)
            SpriteManager.Instance.UpdateItem(m_SpriteOfItem, itemCode, true, kICON_SIZE);
        if (m_LabelOfQty != null)
        {
            // Only gains need an added sign: 5 becomes "+5", while -5 already carries its minus.
            m_LabelOfQty.Text = qty > 0 ? "+" + qty.ToString(System.Globalization.CultureInfo.InvariantCulture) : qty.ToString(System.Globalization.CultureInfo.InvariantCulture);
            m_LabelOfQty.Color = qty > 0 ? UIStyle.kGOLD : UIStyle.kTEXT_SECONDARY;
        }
        m_Start = CacheTransform.LocalPosition;
        m_Time = 0f;
        // Sets the first frame, at the start position with zero opacity, before Show, so a reused
        // marker doesn't appear in its last state.
        Apply(0f);
        Show();
    }

    public override void Update()
    {
        if (m_Time < 0f) return;
        m_Time += Time.DeltaTime;
        if (m_Time >= kDURATION)
        {
            DisposeObject();
            return;
        }
        Apply(m_Time);
    }

    private void Apply(float t)
    {
        float k = Math.Clamp(t / kDURATION, 0f, 1f);
        // Fast at first, slowing towards the top: at half time k is 0.5 and ease 0.75, so 42 of
        // the 56 units are covered.
        float ease = 1f - (1f - k) * (1f - k);
        CacheTransform.LocalPosition = m_Start + new Vector3(0f, kRISE * ease, 0f);
        if (m_Root != null)
        {
            // Fades over the last 40% of the time: with 1.1 s it begins at 0.66 s and is at half
            // by 0.88 s.
            float fadeOut = Math.Clamp((kDURATION - t) / (kDURATION * 0.4f), 0f, 1f);
            m_Root.Alpha = Math.Min(Math.Clamp(t / kFADE_IN, 0f, 1f), fadeOut);
        }
    }

    public override void DisposeObject()
    {
        // Makes Update do nothing until the next UpdateUI.
        m_Time = -1f;
        // Without a pool registered for this type the object is destroyed, since nothing would
        // take it back.
        if (PoolManager.HasInstance && PoolManager.Instance.HasKey<UIAssetDirection>())
            PoolManager.Instance.Push<UIAssetDirection>(this);
        else
            SceneObject.Destroy(CacheGameObject);
    }

    public static string TemplatePath => kPATH;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIAssetDirection", parent);
        var widget = root.AddComponent<UIWidget>();
        widget.Width = 140;
        widget.Height = 44;
        widget.Depth = 30;
        var direction = root.AddComponent<UIAssetDirection>();
        direction.m_Root = widget;
        var plate = UIStyle.Sprite(root.Transform, "Plate", UIStyle.kSPRITE_ROUND, 132, 44, UIStyle.kDEEP_BG, 30, true, 0.85f);
        _ = plate;
        var icon = new SceneObject("Icon", root.Transform).AddComponent<UISprite>();
        icon.Depth = 31;
        // With centred pivots the 36-wide icon spans -56 to -20 and the 84-wide label -20 to 64,
        // both inside the 132-wide plate.
        icon.Transform.LocalPosition = new Vector3(-38f, 0f, 0f);
        direction.m_SpriteOfItem = icon;
        var qty = UIStyle.Label(root.Transform, "Qty", "", UIStyle.kSIZE_SMALL, true, UIStyle.kGOLD, 84, 31);
        qty.Overflow = UILabelOverflow.ClampContent;
        qty.Height = 30;
        qty.Alignment = UITextAlignment.Left;
        qty.Transform.LocalPosition = new Vector3(22f, 0f, 0f);
        direction.m_LabelOfQty = qty;
        return root;
    }
}
