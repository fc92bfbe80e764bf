/*
 * Asks the player to confirm a sandbox store purchase and reports the choice through a callback.
 * Install hooks this into SandboxStore.ShowSheet, whose handler pushes the layer and fills it
 * through UpdateUI. Buy, Cancel and escape end in Close, while a sheet disposed in some other way
 * answers false from DisposeObject. The pending callback in m_Answer is cleared before it is
 * called, so one request gets at most one answer.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Platform;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Economy;

/// <summary>
/// The sandbox store's purchase sheet, standing where a platform store's payment sheet would: the product,
/// its price and a plain note that nothing is charged, with Buy and Cancel.
/// </summary>
public class UIStoreSheet : SLayer, ILayerTemplate
{
    public const string kPATH = "Prefabs/UI/Shop/UIStoreSheet";
    // Above the game's popups, as a platform's sheet is above the game.
    public const int kDEPTH = 880;
    public const int kTEXT_STORE = 36030;
    public const int kTEXT_NOTE = 36031;
    public const int kTEXT_BUY = 36032;

    public UILabel? m_LabelOfTitle;
    public UILabel? m_LabelOfPrice;
    public Transform? m_Card;
    /// <summary>
    /// The pending callback, null once the request is answered. Close and DisposeObject both take
    /// it, and whichever runs first decides the answer.
    /// </summary>
    private Action<bool>? m_Answer;
    private float m_OpenTime;

    /// <summary>Puts the sheet in as the sandbox store's way of asking.</summary>
    public static void Install() => SandboxStore.ShowSheet = (title, price, answer) =>
    {
        // Without a game manager or a template the sheet can't be shown, so the request is refused
        // at once and the caller still gets an answer.
        if (!GameManager.HasInstance || !Resources.HasTemplate(kPATH))
        {
            answer(false);
            return;
        }
        GameManager.Instance.Push<UIStoreSheet>(sheet => sheet.UpdateUI(title, price, answer));
    };

    public void UpdateUI(string title, string price, Action<bool> answer)
    {
        m_Answer = answer;
        if (m_LabelOfTitle is not null) m_LabelOfTitle.Text = title;
        if (m_LabelOfPrice is not null) m_LabelOfPrice.Text = price;
    }

    public void OnTouchBuy() => Close(true);

    public override void OnEscapeEvent() => Close(false);

    void Close(bool bought)
    {
        // The callback leaves the field before Pop, because a DisposeObject run while it was still
        // held would report false for a purchase just confirmed. It is called after Pop, so a
        // layer the callback opens is pushed after this one was popped.
        var answer = m_Answer;
        m_Answer = null;
        SoundManager.Instance.PlayEffect(bought ? kSFX.PURCHASE : kSFX.CANCEL, 1f);
        GameManager.Instance.Pop<UIStoreSheet>();
        answer?.Invoke(bought);
    }

    public override void Update()
    {
        // Once m_OpenTime reaches kOPEN_TIME the card is at rest and its position is no longer
        // written here.
        if (m_Card is null || m_OpenTime >= EconomyUI.kOPEN_TIME)
            return;
        // The sheet slides up from the bottom edge.
        m_OpenTime = MathF.Min(m_OpenTime + Time.DeltaTime, EconomyUI.kOPEN_TIME);
        float t = m_OpenTime / EconomyUI.kOPEN_TIME;
        // Quadratic ease-out, fast at first and slowing to a stop. The card travels from -870 to
        // -410; at t = 0.5, eased is 0.75 and the card sits at -410 - 115 = -525.
        float eased = 1f - (1f - t) * (1f - t);
        m_Card.LocalPosition = new Vector3(0, -640 + 230 - 460 * (1f - eased), 0);
    }

    public override void DisposeObject()
    {
        // A callback still held here means that Close never ran, which counts as a cancel.
        var answer = m_Answer;
        m_Answer = null;
        answer?.Invoke(false);
        base.DisposeObject();
    }

    public static string TemplatePath => kPATH;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var text = TextManager.Instance;
        var root = UIStyle.NewObject("UIStoreSheet", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var layer = root.AddComponent<UIStoreSheet>();
        UIStyle.AddBlocker(root.Transform, 0, 0.55f);
        var card = UIStyle.NewObject("Card", root.Transform, 0, -640 + 230);
        card.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Bottom;
        layer.m_Card = card.Transform;
        // A light sheet, unlike the game's own dark panels: it is the store speaking, not the game.
        UIStyle.Sprite(card.Transform, "Sheet", UIStyle.kSPRITE_ROUND, 720, 500, new Color(0xF5, 0xF3, 0xFA), 1);
        var grip = UIStyle.Sprite(card.Transform, "Grip", UIStyle.kSPRITE_ROUND, 80, 10, new Color(0xC9, 0xC3, 0xE6), 2);
        grip.Transform.LocalPosition = new Vector3(0, 222, 0);
        var store = EconomyUI.Label(card.Transform, "Store", text.GetLocalText(kTEXT_STORE), UIStyle.kSIZE_SMALL, true, UIStyle.kDISABLED, 600, 3, 0, 180);
        store.Alignment = UITextAlignment.Left;
        // The icon is fixed to kITEM_CASH whatever the product is; UpdateUI changes only the title
        // and the price.
        var gem = EconomyUI.Icon(card.Transform, "Icon", Codes.kITEM_CASH.ToString(System.Globalization.CultureInfo.InvariantCulture), 110, 3, EconomyUI.kATLAS_ITEM);
        gem.Transform.LocalPosition = new Vector3(-250, 80, 0);
        var title = EconomyUI.Label(card.Transform, "Title", string.Empty, UIStyle.kSIZE_CHOICE, true, UIStyle.kDEEP_BG, 420, 3, 60, 100);
        title.Alignment = UITextAlignment.Left;
        layer.m_LabelOfTitle = title;
        var price = EconomyUI.Label(card.Transform, "Price", string.Empty, UIStyle.kSIZE_TITLE, true, UIStyle.kACCENT, 420, 3, 60, 52);
        price.Alignment = UITextAlignment.Left;
        layer.m_LabelOfPrice = price;
        EconomyUI.Label(card.Transform, "Note", text.GetLocalText(kTEXT_NOTE), UIStyle.kSIZE_SMALL, false, UIStyle.kDISABLED, 640, 3, 0, -28);
        var cancel = UIStyle.Button(card.Transform, "BtnCancel", text.GetLocalText(999), 300, 96, false, 3);
        cancel.Transform.LocalPosition = new Vector3(-165, -140, 0);
        // Cancel goes through the escape handler, so both ways out behave alike.
        cancel.OnClick += () => layer.OnEscapeEvent();
        var buy = UIStyle.Button(card.Transform, "BtnBuy", text.GetLocalText(kTEXT_BUY), 300, 96, true, 3);
        buy.Transform.LocalPosition = new Vector3(165, -140, 0);
        buy.OnClick += () => layer.OnTouchBuy();
        return root;
    }
}
