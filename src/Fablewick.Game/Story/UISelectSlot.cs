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
using Fablewick.Game.Net;
using Fablewick.Game.Platform;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Game.Vn.Bases;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Story;

/// <summary>
/// One choice button: the text of its button line, wrapped to fit, and on its right end what the choice
/// asks: a price chip with its currency's own icon, an advert mark, the object item it needs, or the mark
/// of a choice already bought. A choice is paid for through the server before its branch plays; one the
/// player cannot pay for never plays.
/// </summary>
public class UISelectSlot : UIBaseSelectSlot, ILayerTemplate
{
    public enum kSTATE
    {
        Unknown = 0,
        Normal = 1,
        Purchased = 2,
        NeedPurchase = 3,
        NeedAd = 4,
        NeedObject = 5,
        PurcaseObject = 6,
    }

    public const int kWIDTH = 600;
    public const int kMIN_HEIGHT = 96;
    public const int kPADDING_X = 32;
    public const int kPADDING_Y = 22;
    // Width kept free on the right for the price chip, advert mark or object.
    public const int kPRICE_WIDTH = 104;
    // Room kept from the left edge for the number key chip (and as much on the right of an unmarked button).
    public const int kKEY_ROOM = 60;
    public const string kPAY_GEM_NAME = "episode_jem";
    public const string kPAY_GEM_BG_NAME = "select_jem";
    public const string kPAY_TICKET_NAME = "episode_ticket";
    public const string kPAY_TICKET_BG_NAME = "select_hint";
    public const float kSPRITE_OF_OBJECT_FIXED_RATIO = 0.84f;
    public const int kTEXT_OBJECT_OWNED = 1020;
    public const int kTEXT_OBJECT_NEEDED = 1021;

    public UISprite? m_SpriteOfFrame;
    public Collider? m_Collider;
    public SceneObject? m_RootOfPaid;
    public SceneObject? m_RootOfHint;
    public SceneObject? m_RootOfAd;
    public SceneObject? m_RootOfObject;
    public UISprite? m_SpriteOfObject;
    public UISprite? m_SpriteOfObjectState;
    public UILabel? m_LabelOfObjectState;
    public UISprite? m_SpriteOfPayBG;
    public SceneObject? m_RootOfKey;
    public UILabel? m_LabelOfKey;
    private Action? m_SpecialTouchCallback;
    private float m_Height = kMIN_HEIGHT;
    private kSTATE m_State;
    // A purchase or reward request is on its way: further taps wait for it.
    private bool m_IsBusy;
    // Which request the slot waits for: a late answer to a request of an earlier fill is let go.
    private int m_BusyRun;
    /// <summary>A choice of the set on screen is being taken (its request runs or its spend is shown):
    /// further taps on any choice of the set are ignored, so a double tap never pays twice.</summary>
    private static bool s_IsTaking;
    public static bool IsTaking => s_IsTaking;
    public UILabel? m_LabelOfBalance;
    /// <summary>What the price chip reads (the price, or the amount just spent).</summary>
    public string PriceText => m_LabelOfPay?.Text ?? string.Empty;

    public const int kTEXT_SPEND_CONFIRM = 40041;
    public const int kTEXT_BALANCE = 40040;
    /// <summary>How long the spend shows on the chip (the count going down, then a short hold).</summary>
    public const float kSPEND_COUNT_TIME = 0.45f;
    public const float kSPEND_HOLD_TIME = 0.35f;
    // The balance tag's centre under the chip's centre.
    public const float kBALANCE_Y = 44f;

    public float GetHeight() => m_Height;

    /// <summary>The button's text (tests look at its place).</summary>
    public UILabel? TextLabel => m_LabelOfText;

    public kSTATE State => m_State;

    public static kSTATE GetState(VNSelectData data)
    {
        var user = DataManager.HasInstance ? DataManager.Instance : null;
        if (user is not null && user.HasPurchaseSelect(data.SELECT_INDEX))
            return kSTATE.Purchased;
        if (data.AD)
            return kSTATE.NeedAd;
        if (data.PAY.NEED_INDEX == 0 && data.PAY.NEED_QTY == 0)
            return kSTATE.Normal;
        var type = TableManager.Instance.GetItemType(data.PAY.NEED_INDEX);
        if (type != ItemData.kTYPE.Object)
            return kSTATE.NeedPurchase;
        return user is not null && user.GetItemQty(data.PAY.NEED_INDEX) > 0 ? kSTATE.PurcaseObject : kSTATE.NeedObject;
    }

    public override void UpdateUI(VNSelectData data)
    {
        m_SpecialTouchCallback = null;
        Fill(data, StoryManager.HasInstance ? StoryManager.Instance.GetText(data.BUTTON_INDEX) : string.Empty);
    }

    /// <summary>The same with a given text; the callback replaces the normal touch (the character selector).</summary>
    public void UpdateSpecialUI(VNSelectData data, string text, Action? callback)
    {
        Fill(data, text);
        m_SpecialTouchCallback = callback;
    }

    private void Fill(VNSelectData data, string text)
    {
        m_Data = data;
        m_IsBusy = false;
        m_BusyRun++;
        s_IsTaking = false;
        m_LabelOfBalance?.SceneObject.SetActive(false);
        Show();
        UpdateState();
        if (m_LabelOfText is not null)
        {
            m_LabelOfText.Text = text;
            Relayout();
        }
    }

    /// <summary>Sizes the button to its text; the right end stays free when a mark is shown there.</summary>
    private void Relayout()
    {
        if (m_LabelOfText is null)
            return;
        var marked = m_State != kSTATE.Normal;
        // The text keeps off the number key on the left and, when there is one, the mark on the right.
        var textLeft = -kWIDTH / 2f + kKEY_ROOM;
        var textRight = marked ? kWIDTH / 2f - kPADDING_X - kPRICE_WIDTH : kWIDTH / 2f - kKEY_ROOM;
        m_LabelOfText.Width = textRight - textLeft;
        m_LabelOfText.Transform.LocalPosition = new Vector3((textLeft + textRight) / 2f, 0f, 0f);
        m_LabelOfText.ProcessText();
        m_Height = MathF.Max(kMIN_HEIGHT, m_LabelOfText.PrintedSize.Y + kPADDING_Y * 2);
        if (m_SpriteOfFrame is not null)
            m_SpriteOfFrame.Height = m_Height;
        var right = new Vector3(kWIDTH / 2f - kPADDING_X - kPRICE_WIDTH / 2f + 12f, 0f, 0f);
        foreach (var root in new[] { m_RootOfPay, m_RootOfAd, m_RootOfPaid, m_RootOfObject })
            if (root is not null)
                root.Transform.LocalPosition = right;
        if (m_RootOfHint is not null && m_RootOfHint.GetComponent<UISprite>() is { } hint)
            hint.Height = m_Height + 12f;
    }

    public void UpdateState()
    {
        if (m_Data is null)
            return;
        m_RootOfHint?.SetActive(false);
        m_RootOfAd?.SetActive(false);
        m_RootOfPay?.SetActive(false);
        m_RootOfPaid?.SetActive(false);
        m_RootOfObject?.SetActive(false);
        m_State = GetState(m_Data);
        var pay = m_Data.PAY;
        switch (m_State)
        {
            case kSTATE.Purchased:
                m_RootOfPaid?.SetActive(true);
                break;
            case kSTATE.NeedPurchase:
                m_RootOfPay?.SetActive(true);
                if (m_SpriteOfPayIcon is not null)
                {
                    if (pay.NEED_INDEX == Constants.kITEM_CASH)
                        SetPriceChip(kPAY_GEM_NAME, kPAY_GEM_BG_NAME);
                    else if (pay.NEED_INDEX == Constants.kITEM_TICKET)
                        SetPriceChip(kPAY_TICKET_NAME, kPAY_TICKET_BG_NAME);
                    else
                        StoryArt.Set(m_SpriteOfPayIcon, "Item", pay.NEED_INDEX.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
                if (m_LabelOfPay is not null)
                    m_LabelOfPay.Text = pay.NEED_QTY.ToString(System.Globalization.CultureInfo.InvariantCulture);
                break;
            case kSTATE.NeedAd:
                m_RootOfAd?.SetActive(true);
                break;
            case kSTATE.NeedObject:
            case kSTATE.PurcaseObject:
                m_RootOfObject?.SetActive(true);
                if (m_SpriteOfObject is not null)
                {
                    StoryArt.Set(m_SpriteOfObject, "Item", pay.NEED_INDEX.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    var size = kPRICE_WIDTH * kSPRITE_OF_OBJECT_FIXED_RATIO * 0.7f;
                    m_SpriteOfObject.Width = size;
                    m_SpriteOfObject.Height = size;
                }
                m_SpriteOfObjectState?.SceneObject.SetActive(m_State == kSTATE.PurcaseObject);
                if (m_LabelOfObjectState is not null)
                    m_LabelOfObjectState.Text = TextManager.Instance.GetBundleText(m_State == kSTATE.PurcaseObject ? kTEXT_OBJECT_OWNED : kTEXT_OBJECT_NEEDED);
                break;
        }
        if (m_SpriteOfFrame is not null)
        {
            var frame = m_State is kSTATE.NeedPurchase or kSTATE.NeedAd ? "choice_button_paid"
                : m_State == kSTATE.NeedObject ? "choice_button_locked" : "choice_button";
            if (!StoryArt.Set(m_SpriteOfFrame, StoryArt.kCOMMON, frame))
                m_SpriteOfFrame.Color = m_State is kSTATE.NeedPurchase or kSTATE.NeedAd ? UIStyle.Fade(UIStyle.kGOLD, 1f) : Color.White;
            m_SpriteOfFrame.Type = UISpriteType.Sliced;
        }
        Relayout();
    }

    // The currency's own icon on its own chip: gems and tickets look different at a glance.
    private void SetPriceChip(string icon, string background)
    {
        if (m_SpriteOfPayIcon is not null && !StoryArt.Set(m_SpriteOfPayIcon, StoryArt.kCOMMON, icon))
            m_SpriteOfPayIcon.Color = icon == kPAY_GEM_NAME ? UIStyle.kACCENT : UIStyle.kHINT;
        else if (m_SpriteOfPayIcon is not null)
            m_SpriteOfPayIcon.Color = Color.White;
        if (m_SpriteOfPayBG is not null && !StoryArt.Set(m_SpriteOfPayBG, StoryArt.kCOMMON, background))
            m_SpriteOfPayBG.Color = icon == kPAY_GEM_NAME ? UIStyle.Fade(UIStyle.kDEEP_BG, 0.9f) : UIStyle.Fade(UIStyle.kHINT, 0.35f);
        else if (m_SpriteOfPayBG is not null)
            m_SpriteOfPayBG.Color = Color.White;
    }

    /// <summary>The number key that takes this choice (1-9), or none.</summary>
    public void SetKeyNumber(int number, bool focused)
    {
        if (m_RootOfKey is null)
            return;
        m_RootOfKey.SetActive(number is >= 1 and <= 9);
        if (m_LabelOfKey is not null)
            m_LabelOfKey.Text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (m_SpriteOfFrame is not null)
            m_SpriteOfFrame.Alpha = focused ? 1f : 0.94f;
        if (m_RootOfKey.GetComponent<UISprite>() is { } chip)
            chip.Color = focused ? UIStyle.kACCENT : UIStyle.Fade(UIStyle.kBORDER, 1f);
    }

    public void ShowHintEffect() => m_RootOfHint?.SetActive(true);

    public bool IsHintShown => m_RootOfHint?.ActiveSelf ?? false;

    /// <summary>Whether taking the choice spends nothing: free, already bought, or its object owned.</summary>
    public bool IsFree => m_Data is not null && GetState(m_Data) is kSTATE.Normal or kSTATE.Purchased or kSTATE.PurcaseObject;

    /// <summary>A tap on the button, a key, or the choice taken when time runs out.</summary>
    public void OnTouch()
    {
        if (m_Data is null || m_IsBusy || s_IsTaking)
            return;
        var data = m_Data;
        var sfx = data.PAY.NEED_INDEX != 0 ? kSFX.PURCHASE : kSFX.CHOICE;
        SoundManager.Instance.PlayEffect(StoryManager.kBUNDLE_SFX, sfx.ToString(), 1f);
        if (m_SpecialTouchCallback is { } special)
        {
            special();
            return;
        }
        if (!StoryManager.HasInstance || !StoryManager.Instance.IsServerEpisode())
        {
            MoveToSelect();
            return;
        }
        switch (GetState(data))
        {
            case kSTATE.NeedPurchase:
                // A shortfall opens the shop's offer and takes nothing.
                if (!DataManager.Instance.HasItemQty(data.PAY.NEED_INDEX, data.PAY.NEED_QTY, true))
                    return;
                if (DataManager.Instance.SettingData.CONFIRM_SPEND)
                {
                    var question = TextFormat.Safe(TextManager.Instance.GetLocalText(kTEXT_SPEND_CONFIRM), data.PAY.NEED_QTY);
                    StoryConfirm.Ask(question, () =>
                    {
                        if (m_Data == data && !m_IsBusy && !s_IsTaking)
                            Buy(data);
                    });
                    return;
                }
                Buy(data);
                break;
            case kSTATE.NeedObject:
                GameManager.Instance.Push<UIStoryObjectPopup>(() =>
                {
                    if (m_Data != data)
                        return;
                    if (GetState(data) == kSTATE.PurcaseObject)
                        ShowGetReward();
                    else
                        UpdateState();
                });
                GameManager.Instance.GetObject<UIStoryObjectPopup>()?.UpdateUI(data.PAY);
                break;
            case kSTATE.NeedAd:
                m_IsBusy = true;
                SoundManager.Instance.PauseBGM();
                AdService.Instance.ShowRewardedVideo(state =>
                {
                    m_IsBusy = false;
                    SoundManager.Instance.ResumeBGM();
                    EventManager.Instance.AdsClick(state.ToString());
                    // The watched view buys the choice on the server; only then does its branch play.
                    if (!AdService.IsNotRewardState(state) && m_Data == data)
                        Busy((done, fail) => NetworkManager.Instance.ReqBuySelect(data.SELECT_INDEX, done, ad: true, fail), ShowGetReward);
                });
                break;
            default:
                ShowGetReward();
                break;
        }
    }

    /// <summary>Pays for the choice on the server; the spend is shown on its chip, then the branch is taken.</summary>
    private void Buy(VNSelectData data)
    {
        if (data.PAY.NEED_INDEX == Constants.kITEM_CASH)
        {
            EventManager.Instance.UseGem("choice");
            if (StoryManager.HasInstance)
                StoryManager.Instance.IsUseGem = true;
        }
        int before = DataManager.Instance.GetItemQty(data.PAY.NEED_INDEX);
        s_IsTaking = true;
        Busy((done, fail) => NetworkManager.Instance.ReqBuySelect(data.SELECT_INDEX, done, failed: fail), () =>
        {
            int after = DataManager.Instance.GetItemQty(data.PAY.NEED_INDEX);
            StartRoutine(ShowSpend(data.PAY.NEED_QTY, before, after, () =>
            {
                s_IsTaking = false;
                if (m_Data == data)
                    ShowGetReward();
            }));
        }, () => s_IsTaking = false);
    }

    /// <summary>The chip turns into the amount spent and the balance under it counts down to what is left.</summary>
    private System.Collections.IEnumerator ShowSpend(int spent, int before, int after, Action done)
    {
        if (m_LabelOfPay is not null)
        {
            m_LabelOfPay.Text = "\u2212" + spent.ToString(System.Globalization.CultureInfo.InvariantCulture);
            m_LabelOfPay.Color = UIStyle.kTEXT_PRIMARY;
        }
        var balance = m_LabelOfBalance;
        balance?.SceneObject.SetActive(true);
        float t = 0f;
        while (t < kSPEND_COUNT_TIME)
        {
            t += Time.DeltaTime;
            int shown = (int)MathF.Round(before + (after - before) * MathF.Min(1f, t / kSPEND_COUNT_TIME));
            if (balance is not null)
                balance.Text = SpendBalanceText(shown);
            yield return null;
        }
        if (balance is not null)
            balance.Text = SpendBalanceText(after);
        yield return YieldManager.Instance.GetYield(kSPEND_HOLD_TIME);
        if (m_LabelOfPay is not null)
            m_LabelOfPay.Color = UIStyle.kGOLD;
        done();
    }

    public static string SpendBalanceText(int left) => TextFormat.Safe(TextManager.Instance.GetLocalText(kTEXT_BALANCE), left);

    /// <summary>The choice's rewards from the server (favor gauge or item popup), then its branch.</summary>
    public void ShowGetReward()
    {
        var data = m_Data;
        if (data is null)
            return;
        if (!data.REWARD.Any(r => !r.IsEmpty()))
        {
            MoveToSelect();
            return;
        }
        System.Text.Json.Nodes.JsonNode? answer = null;
        Busy((done, fail) => NetworkManager.Instance.ReqRewardSelect(data.SELECT_INDEX, node => { answer = node; done(); }, fail), () =>
        {
            var items = new Queue<ItemQtyData>();
            foreach (var reward in ReadRewards(answer))
            {
                if (reward.TYPE == SelectRewardData.kTYPE.Item)
                    items.Enqueue(new ItemQtyData { ITEM_CODE = reward.ITEM_CODE, QTY = reward.QTY });
                else
                    GameManager.Instance.Push<UIFavorEffect>(effect => effect.UpdateUI(reward.ITEM_CODE, reward.QTY));
            }
            if (items.Count > 0)
                GameManager.Instance.Push<UIItemPopup>(popup => popup.UpdateUI(items));
            MoveToSelect();
        });
    }

    private static List<SelectRewardData> ReadRewards(System.Text.Json.Nodes.JsonNode? node)
    {
        var list = new List<SelectRewardData>();
        IEnumerable<System.Text.Json.Nodes.JsonNode?> items = node switch
        {
            System.Text.Json.Nodes.JsonArray a => a,
            System.Text.Json.Nodes.JsonObject o => o.Select(kv => kv.Value),
            _ => Array.Empty<System.Text.Json.Nodes.JsonNode?>(),
        };
        foreach (var item in items)
        {
            if (item is not System.Text.Json.Nodes.JsonObject obj)
                continue;
            try
            {
                list.Add(new SelectRewardData
                {
                    ITEM_CODE = JsonRecord.ReadInt(obj["ITEM_CODE"]!, "ITEM_CODE"),
                    QTY = JsonRecord.ReadInt(obj["QTY"]!, "QTY"),
                    TYPE = obj["TYPE"] is { } t ? (SelectRewardData.kTYPE)JsonRecord.ReadInt(t, "TYPE") : SelectRewardData.kTYPE.Favor,
                });
            }
            catch (Exception e) when (e is JsonRecordException or NullReferenceException)
            {
                SDebug.LogWarning("UISelectSlot: a choice reward could not be read: " + e.Message);
            }
        }
        return list;
    }

    public void MoveToSelect()
    {
        if (m_Data is null || !StoryManager.HasInstance)
            return;
        StoryManager.Instance.TakeChoice(m_Data);
    }

    // Runs a request with further taps held back until that request ends (another call ending meanwhile, such
    // as the lobby's mail clean-up, leaves them held); a failed call leaves the choice on screen and tappable.
    private void Busy(Action<Action, Action> request, Action success, Action? failed = null)
    {
        m_IsBusy = true;
        int run = ++m_BusyRun;
        request(() =>
        {
            if (run != m_BusyRun)
                return;
            m_IsBusy = false;
            success();
        }, () =>
        {
            if (run != m_BusyRun)
                return;
            m_IsBusy = false;
            failed?.Invoke();
        });
    }

    public override void DisposeObject()
    {
        m_SpecialTouchCallback = null;
        if (m_IsBusy)
            s_IsTaking = false;
        m_IsBusy = false;
        m_BusyRun++;
        StopAllRoutines();
        base.DisposeObject();
    }

    protected override void ReturnToPool() => PoolManager.Instance.Push<UISelectSlot>(this);

    public static string TemplatePath => UISelect.kPATH_UISELECTSLOT;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UISelectSlot", parent);
        var slot = root.AddComponent<UISelectSlot>();
        var hint = UIStyle.Sprite(root.Transform, "Hint", UIStyle.kSPRITE_ROUND, kWIDTH + 16, kMIN_HEIGHT + 12, UIStyle.kHINT, -1, true, 0.9f);
        slot.m_RootOfHint = hint.SceneObject;
        hint.SceneObject.SetActive(false);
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

        // The number key that takes the choice, on the left edge.
        var key = UIStyle.Sprite(root.Transform, "Key", UIStyle.kSPRITE_ROUND, 40, 40, UIStyle.kBORDER, 1);
        key.Transform.LocalPosition = new Vector3(-kWIDTH / 2f + 30f, 0f, 0f);
        slot.m_RootOfKey = key.SceneObject;
        slot.m_LabelOfKey = UIStyle.Label(key.Transform, "Number", string.Empty, UIStyle.kSIZE_SMALL, true, UIStyle.kTEXT_PRIMARY, 40, 2);
        key.SceneObject.SetActive(false);

        var text = UIStyle.Label(root.Transform, "Text", string.Empty, UIStyle.kSIZE_CHOICE, true, UIStyle.kTEXT_PRIMARY, kWIDTH - kPADDING_X * 2, 2);
        text.SupportEncoding = true;
        text.SpacingY = 6;
        slot.m_LabelOfText = text;

        var pay = UIStyle.NewObject("Pay", root.Transform);
        slot.m_RootOfPay = pay;
        var tag = UIStyle.Sprite(pay.Transform, "Tag", UIStyle.kSPRITE_ROUND, kPRICE_WIDTH, 56, UIStyle.Fade(UIStyle.kDEEP_BG, 0.85f), 2);
        slot.m_SpriteOfPayBG = tag;
        var icon = UIStyle.Sprite(pay.Transform, "Icon", UIStyle.kSPRITE_DOT, 40, 40, UIStyle.kGOLD, 3, false);
        icon.Transform.LocalPosition = new Vector3(-26f, 0f, 0f);
        slot.m_SpriteOfPayIcon = icon;
        var price = UIStyle.Label(pay.Transform, "Price", string.Empty, UIStyle.kSIZE_SMALL, true, UIStyle.kGOLD, 56, 3);
        price.Transform.LocalPosition = new Vector3(20f, 0f, 0f);
        slot.m_LabelOfPay = price;
        // What is left after a spend, on a small dark tag hanging from the chip over the button's lower edge.
        var balance = UIStyle.Label(pay.Transform, "Balance", string.Empty, UIStyle.kSIZE_SMALL, true, UIStyle.kGOLD, 200, 5);
        balance.Transform.LocalPosition = UILayout.At(0f, -kBALANCE_Y);
        UIStyle.Sprite(balance.Transform, "Tag", UIStyle.kSPRITE_ROUND, 132, 34, UIStyle.Fade(UIStyle.kDEEP_BG, 0.95f), 4);
        balance.SceneObject.SetActive(false);
        slot.m_LabelOfBalance = balance;
        pay.SetActive(false);

        var ad = UIStyle.NewObject("Ad", root.Transform);
        slot.m_RootOfAd = ad;
        UIStyle.Sprite(ad.Transform, "Tag", UIStyle.kSPRITE_ROUND, kPRICE_WIDTH, 56, UIStyle.Fade(UIStyle.kHINT, 0.3f), 2);
        StoryArt.Icon(ad.Transform, "Icon", StoryArt.kCOMMON, "icon_ad", 48, 3, UIStyle.kHINT);
        ad.SetActive(false);

        var paid = UIStyle.NewObject("Paid", root.Transform);
        slot.m_RootOfPaid = paid;
        StoryArt.Icon(paid.Transform, "Check", StoryArt.kCOMMON, "icon_check", 44, 3, UIStyle.kHINT);
        paid.SetActive(false);

        var obj = UIStyle.NewObject("Object", root.Transform);
        slot.m_RootOfObject = obj;
        var objIcon = UIStyle.Sprite(obj.Transform, "Icon", UIStyle.kSPRITE_DOT, 56, 56, Color.White, 3, false);
        objIcon.Transform.LocalPosition = new Vector3(0f, 10f, 0f);
        slot.m_SpriteOfObject = objIcon;
        var owned = StoryArt.Icon(obj.Transform, "Owned", StoryArt.kCOMMON, "icon_check", 28, 4, UIStyle.kHINT);
        owned.Transform.LocalPosition = new Vector3(26f, 26f, 0f);
        slot.m_SpriteOfObjectState = owned;
        var state = UIStyle.Label(obj.Transform, "State", string.Empty, UIStyle.kSIZE_SMALL, true, UIStyle.kGOLD, kPRICE_WIDTH + 20, 4);
        state.Transform.LocalPosition = new Vector3(0f, -28f, 0f);
        slot.m_LabelOfObjectState = state;
        obj.SetActive(false);
        return root;
    }
}
