/*
 * Keeps three currency counters and the settings button at the top of the screen and hides them
 * while a story plays. Initialization writes the quantities silently and subscribes to
 * DataManager.AssetsChanged; from then on that event, Notify or a direct call reaches UpdateLabel,
 * which rewrites a label and sends off a pooled UIAssetDirection marker with the difference. The
 * label text itself is the record of the last quantity shown. DisposeObject returns the markers
 * and unsubscribes, so it has to pair with Initialization. Lift and Lower change the bar's depth
 * for layers that need it in front.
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
using Fablewick.Game.Economy;
using Fablewick.Game.Lobby;
using Fablewick.Game.Settings;
using Fablewick.Game.Story;
using Fablewick.Game.Vn.Layers;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Ui;

/// <summary>
/// The currency bar across the top: gems, hints and tickets, each opening the shop's package tab, and the
/// settings button. A counter that changes shows the difference rising from it.
/// </summary>
public class UITopBar : SLayer, ILayerTemplate
{
    public const string kPATH = Constants.kPREFAB_UI_COMMON_TOP_BAR;
    public const int kDEPTH = 60;
    /// <summary>
    /// Distance below the label's centre at which a marker starts; the strip's lower edge is 44
    /// below its middle, so 58 begins 14 under the bar.
    /// </summary>
    public const float kFLYER_START = 58f;
    public const float kFLYER_DRIFT = 30f;
    public const int kHEIGHT = 88;

    public enum kNOTIFY
    {
        UpdateAssets = 0,
        UpdateHint = 1,
        UpdateTicket = 2,
        UpdateCash = 3,
    }

    public UILabel? m_LabelOfTicket;
    public UILabel? m_LabelOfHint;
    public UILabel? m_LabelOfCash;
    public SceneObject? m_RootOfStrip;

    public override void Initialization()
    {
        base.Initialization();
        IsEscapeEvent = false;
        IsTopCheckable = false;
        // The key check keeps a later bar from creating the marker pool again, and the template
        // check skips it when there is nothing to build from.
        if (!PoolManager.Instance.HasKey<UIAssetDirection>() && ResourceManager.Instance.HasTemplate(UIAssetDirection.kPATH))
            PoolManager.Instance.Create<UIAssetDirection>(1);
        // WriteLabel, not UpdateLabel, because the template's starting 0 would otherwise count as
        // an old quantity and set off a marker for the whole holding.
        WriteLabel(m_LabelOfTicket, Constants.kITEM_TICKET);
        WriteLabel(m_LabelOfHint, Constants.kITEM_HINT);
        WriteLabel(m_LabelOfCash, Constants.kITEM_CASH);
        // A static event: it keeps the bar referenced until DisposeObject removes the handler.
        DataManager.AssetsChanged += OnAssetsChanged;
    }

    public override void Notify(Enum value)
    {
        if (value is not kNOTIFY notify) return;
        switch (notify)
        {
            case kNOTIFY.UpdateAssets: UpdateAssets(); break;
            case kNOTIFY.UpdateHint: UpdateAsset(Constants.kITEM_HINT); break;
            case kNOTIFY.UpdateTicket: UpdateAsset(Constants.kITEM_TICKET); break;
            case kNOTIFY.UpdateCash: UpdateAsset(Constants.kITEM_CASH); break;
        }
    }

    private void OnAssetsChanged(int itemCode) => UpdateAsset(itemCode);

    /// <summary>Brings every counter up to what the player holds.</summary>
    public void UpdateAssets()
    {
        UpdateLabel(m_LabelOfTicket, Constants.kITEM_TICKET);
        UpdateLabel(m_LabelOfHint, Constants.kITEM_HINT);
        UpdateLabel(m_LabelOfCash, Constants.kITEM_CASH);
    }

    /// <summary>Brings the counter of one currency up to what the player holds.</summary>
    public void UpdateAsset(int itemCode)
    {
        // An item code with no counter here matches no case, so AssetsChanged may report other
        // items without effect.
        switch (itemCode)
        {
            case Constants.kITEM_HINT: UpdateLabel(m_LabelOfHint, itemCode); break;
            case Constants.kITEM_TICKET: UpdateLabel(m_LabelOfTicket, itemCode); break;
            case Constants.kITEM_CASH: UpdateLabel(m_LabelOfCash, itemCode); break;
        }
    }

    private static void WriteLabel(UILabel? label, int itemCode)
    {
        if (label != null) label.Text = Quantity(itemCode).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reads as 0 while there is no DataManager, so the bar can be set up before the data exists.
    /// </summary>
    private static int Quantity(int itemCode) => DataManager.HasInstance ? DataManager.Instance.GetItemQty(itemCode) : 0;

    /// <summary>Writes the player's quantity; when the label showed another number, the difference rises from it.</summary>
    public void UpdateLabel(UILabel? label, int itemCode)
    {
        if (label == null) return;
        int now = Quantity(itemCode);
        // The label's text serves as the old quantity: 120 shown and 150 held gives a marker of
        // 30, the reverse gives -30. Text that is not a whole number is overwritten without a
        // marker. Writing and parsing both use the invariant culture, so the round trip holds.
        if (int.TryParse(label.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int old))
        {
            // This also lets the event and a Notify for the same change both arrive with only one
            // marker shown, as the first call has already rewritten the label.
            if (old == now) return;
            var direction = PoolManager.Instance.Pop<UIAssetDirection>(label.Transform);
            if (direction != null)
            {
                // The change drifts down under the bar, clear of the number it changes.
                direction.CacheTransform.LocalPosition = new Vector3(0f, -kFLYER_START, 0f);
                // The sign is flipped to send the marker down, and it is set on each use because
                // the marker is pooled.
                direction.kRISE = -kFLYER_DRIFT;
                direction.UpdateUI(itemCode, now - old);
            }
        }
        label.Text = now.ToString(CultureInfo.InvariantCulture);
    }

    // The bar stays up between screens, but not over a story being played.
    public override void Update()
    {
        if (m_RootOfStrip == null) return;
        bool playing = StoryManager.HasInstance && StoryManager.Instance.IsPlay();
        // Equal means the strip is in the wrong state, so SetActive runs only on a change. The
        // strip is switched, not the root that carries this component, so Update keeps running and
        // can show it again.
        if (m_RootOfStrip.ActiveSelf == playing) m_RootOfStrip.SetActive(!playing);
    }

    public void OnTouchTicket() => OpenShop(Constants.kITEM_TICKET);
    public void OnTouchHint() => OpenShop(Constants.kITEM_HINT);
    public void OnTouchCash() => OpenShop(Constants.kITEM_CASH);

    // Each counter's "+" opens the rows that sell its currency.
    private static void OpenShop(int itemCode)
    {
        SoundManager.Instance.PlayEffect(StoryManager.kBUNDLE_SFX, kSFX.CONFIRM.ToString(), 1f);
        UIShop.OpenForItem(itemCode);
    }

    /// <summary>Puts the bar in front of a full-screen layer (the shop) whose panels sit below <paramref name="depth"/>.</summary>
    public void Lift(int depth)
    {
        // The panel's depth and the layer's own Depth are kept equal here; without a panel neither
        // changes.
        if (m_Panel is null) return;
        m_Panel.Depth = depth;
        Depth = depth;
    }

    /// <summary>Back to the bar's own depth.</summary>
    public void Lower() => Lift(kDEPTH);

    public void OnTouchSetting()
    {
        SoundManager.Instance.PlayEffect(StoryManager.kBUNDLE_SFX, kSFX.CONFIRM.ToString(), 1f);
        GameManager.Instance.Push<UISetting>();
    }

    public override void DisposeObject()
    {
        // Markers still rising go back to their pool with the bar.
        foreach (var direction in CacheGameObject.GetComponentsInChildren<UIAssetDirection>(true))
            direction.DisposeObject();
        DataManager.AssetsChanged -= OnAssetsChanged;
        base.DisposeObject();
    }

    // ---- template ----

    public static string TemplatePath => kPATH;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UITopBar", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var bar = root.AddComponent<UITopBar>();

        // The strip sits at the top edge; a taller screen moves it up with the edge.
        var strip = UIStyle.NewObject("Strip", root.Transform, 0f, 640f - kHEIGHT / 2f);
        bar.m_RootOfStrip = strip;
        strip.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Top;
        // Taller than the bar by 160 and moved up 80, so its lower edge stays on the strip's at
        // -44 and the extra reaches above the strip's upper edge.
        var bg = UIStyle.Sprite(strip.Transform, "BG", UIStyle.kSPRITE_WHITE, UIStyle.kMAX_WIDTH, kHEIGHT + 160, UIStyle.kDEEP_BG, 0, false, 0.82f);
        bg.Transform.LocalPosition = new Vector3(0f, 80f, 0f);
        var line = UIStyle.Sprite(strip.Transform, "Line", UIStyle.kSPRITE_WHITE, UIStyle.kMAX_WIDTH, 2, UIStyle.kBORDER, 1, false, 1f);
        line.Transform.LocalPosition = new Vector3(0f, -kHEIGHT / 2f, 0f);

        // The plates are 184 wide and 196 apart, leaving gaps of 12; the row runs from -336 to
        // 240, and the 72 wide setting button spans 260 to 332, inside the half width of 360.
        bar.m_LabelOfCash = Counter(strip.Transform, "Cash", -244f, "icon_gem", bar.OnTouchCash);
        bar.m_LabelOfHint = Counter(strip.Transform, "Hint", -48f, "icon_hint", bar.OnTouchHint);
        bar.m_LabelOfTicket = Counter(strip.Transform, "Ticket", 148f, "icon_ticket", bar.OnTouchTicket);

        var setting = IconButton(strip.Transform, "Setting", 296f, 0f, "icon_setting", 56, bar.OnTouchSetting);
        _ = setting;
        return root;
    }

    private static UILabel Counter(Transform parent, string name, float x, string icon, Action onTouch)
    {
        var plate = UIStyle.Sprite(parent, name, UIStyle.kSPRITE_ROUND, 184, 60, UIStyle.kPANEL, 2, true, 0.95f);
        plate.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        plate.SceneObject.AddComponent<Collider>().Padding = 14f;
        plate.SceneObject.AddComponent<UIButton>().OnClick += onTouch;
        var rim = UIStyle.Sprite(plate.Transform, "Rim", UIStyle.kSPRITE_PANEL, 184, 60, Color.White, 3, true, 0.9f);
        _ = rim;
        var sprite = new SceneObject("Icon", plate.Transform).AddComponent<UISprite>();
        sprite.Depth = 5;
        SpriteManager.Instance.UpdateCommon(sprite, icon, false, 0);
        sprite.Width = 52;
        sprite.Height = 52;
        sprite.Transform.LocalPosition = new Vector3(-68f, 2f, 0f);
        var label = UIStyle.Label(plate.Transform, "Qty", "0", 26, true, UIStyle.kTEXT_PRIMARY, 96, 5);
        // UIStyle.Label makes labels that grow in height; a long quantity must instead shrink to
        // fit 96 by 34, between the icon and the plus.
        label.Overflow = UILabelOverflow.ShrinkContent;
        label.Height = 34;
        label.Transform.LocalPosition = new Vector3(4f, 0f, 0f);
        var plus = new SceneObject("Plus", plate.Transform).AddComponent<UISprite>();
        plus.Depth = 5;
        SpriteManager.Instance.UpdateCommon(plus, "icon_plus", false, 0);
        plus.Width = 30;
        plus.Height = 30;
        plus.Transform.LocalPosition = new Vector3(70f, 0f, 0f);
        return label;
    }

    /// <summary>A round icon button of the bar and the lobby: a soft plate with the icon on it.</summary>
    public static UIButton IconButton(Transform parent, string name, float x, float y, string icon, int iconSize, Action onTouch)
    {
        var plate = UIStyle.Sprite(parent, name, UIStyle.kSPRITE_ROUND, 72, 72, UIStyle.kPANEL, 2, true, 0.95f);
        plate.Transform.LocalPosition = new Vector3(x, y, 0f);
        plate.SceneObject.AddComponent<Collider>().Padding = 10f;
        var button = plate.SceneObject.AddComponent<UIButton>();
        button.OnClick += onTouch;
        var sprite = new SceneObject("Icon", plate.Transform).AddComponent<UISprite>();
        // Above the plate's depth of 2, so the icon is drawn on it.
        sprite.Depth = 5;
        SpriteManager.Instance.UpdateCommon(sprite, icon, false, 0);
        sprite.Width = iconSize;
        sprite.Height = iconSize;
        return button;
    }
}
