/*
 * Shows one mail, or the combined rewards of the waiting mails, and sends the take or delete
 * request. The two UpdateUI overloads choose the mode: a set m_Data means one mail, while a null
 * m_Data with m_AllMails set means take-all, and the button, the request and Refresh branch on
 * that. A touch in take mode empties the stored picks, lets PickAll open a UIMailSelectPopup for
 * each choose-your-reward item, and ends in ReqObtain, whose answer refreshes the mail list.
 * UIMailRewardSlot is the pooled reward tile, laid out here for display and in UIMailSelectPopup
 * for picking.
 */
using System.Collections;
using System.Globalization;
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
using Fablewick.Game.Net;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Layers;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Economy;

/// <summary>
/// One mail read (title, message, expiry, rewards, take or delete), or every waiting mail's rewards summed
/// for take-all. Choose-your-reward items are picked one popup after another before the take is sent.
/// </summary>
public class UIMailPopup : SLayer, ILayerTemplate
{
    public enum kNOTIFY { Cancel = 0 }

    public enum kSTATE { Opened = 0, Obtained = 1 }

    /// <summary>
    /// UIMailSelectPopup opens while this popup is still up and uses the higher depth 500; the
    /// scroll panel inside this popup takes kDEPTH + 1.
    /// </summary>
    public const int kDEPTH = 450;
    public const int kCARD_WIDTH = 640;
    public const int kCARD_HEIGHT = 880;
    public const float kCELL = 112f;
    /// <summary>
    /// Room for exactly five cells (5 * kCELL = 5 * 112 = 560), matching kPIVOT_SORT_COUNT; the
    /// three values have to change together.
    /// </summary>
    public const float kREWARD_VIEW_WIDTH = 560f;

    public const string kLETTER = "Textures/Mission/UI_Letter";

    public int kPIVOT_SORT_COUNT = 5;

    public UILabel? m_LabelOfTitle;
    public UILabel? m_LabelOfMessage;
    public UILabel? m_LabelOfExpire;
    public SceneObject? m_RootOfReward;
    public Transform? m_Grid;
    public UIScrollView? m_ScrollView;
    public UILabel? m_LabelOfButton;
    public Transform? m_Card;
    public readonly List<UIMailRewardSlot> m_List = new();
    /// <summary>
    /// The mail on show; null in take-all mode and after disposal. ReqObtain swaps in the re-read
    /// record after a take.
    /// </summary>
    public MailData? m_Data;
    /// <summary>
    /// The pick sequence of the current take. OnTouch ignores further touches while it has not
    /// finished.
    /// </summary>
    public Routine? m_SelectCoroutine;
    private List<MailData>? m_AllMails;
    private bool m_IsCancelled;
    private float m_OpenTime;

    public IReadOnlyList<UIMailRewardSlot> RewardSlots => m_List;
    /// <summary>
    /// Null data stands for take-all. A single mail is in take mode while it is untaken and carries
    /// rewards; a taken mail, or one without rewards, gives false and the same button deletes it
    /// instead.
    /// </summary>
    public bool IsTakeMode => m_Data is null || (m_Data.OBTAIN_DT == 0 && m_Data.REWARD.Count > 0);
    public string ButtonText => m_LabelOfButton?.Text ?? string.Empty;

    public override void Initialization()
    {
        base.Initialization();
        // UIMailSelectPopup draws from the same pool, so whichever popup initializes first creates
        // it and the other leaves it alone.
        if (!PoolManager.Instance.HasKey<UIMailRewardSlot>())
            PoolManager.Instance.Create<UIMailRewardSlot>(5);
    }

    public void UpdateUI(MailData data)
    {
        // Set before the Update calls below, which read m_Data and not the argument.
        m_Data = data;
        m_AllMails = null;
        if (m_LabelOfTitle is not null) m_LabelOfTitle.Text = data.GetTitle() ?? string.Empty;
        UpdateMessage();
        UpdateExpire();
        UpdateReward();
        UpdateButton();
    }

    public void UpdateUI(List<MailData> list)
    {
        // Null is the sign for take-all that IsTakeMode, OnTouch and ReqObtain test, so a mail
        // shown earlier must not linger here.
        m_Data = null;
        m_AllMails = list;
        if (m_LabelOfTitle is not null) m_LabelOfTitle.Text = TextManager.Instance.GetBundleText(7002);
        if (m_LabelOfMessage is not null) m_LabelOfMessage.Text = TextManager.Instance.GetBundleText(7003);
        if (m_LabelOfExpire is not null) m_LabelOfExpire.Text = string.Empty;
        UpdateReward(list);
        if (m_LabelOfButton is not null) m_LabelOfButton.Text = TextManager.Instance.GetBundleText(1017);
    }

    public void UpdateMessage()
    {
        if (m_LabelOfMessage is not null)
            m_LabelOfMessage.Text = m_Data?.GetMessage() ?? string.Empty;
    }

    public void UpdateExpire()
    {
        if (m_LabelOfExpire is null)
            return;
        // EDDT is in Unix milliseconds. Zero, or no mail, leaves the label blank; otherwise the
        // moment is written in UTC, in the date format of the current culture.
        var end = m_Data?.EDDT ?? 0;
        m_LabelOfExpire.Text = end == 0
            ? string.Empty
            : DateTimeOffset.FromUnixTimeMilliseconds(end).UtcDateTime.ToString("g", CultureInfo.CurrentCulture) + " UTC";
    }

    public void UpdateReward()
    {
        ClearSlots();
        var data = m_Data;
        if (data is null)
            return;
        bool review = DataManager.Instance.IsReviewMode;
        // FindAll builds a new list, so a hidden tile stays in data.REWARD, and IsTakeMode still
        // counts it. In review mode kITEM_AD_REMOVE is left out unless SHOP_INDEX is "202";
        // outside review mode nothing is dropped.
        var shown = data.REWARD.FindAll(r => !(review && r.ITEM_CODE == Codes.kITEM_AD_REMOVE && data.SHOP_INDEX != "202"));
        Lay(shown, data.OBTAIN_DT != 0);
    }

    /// <summary>The rewards of every listed mail summed per item code, in the order codes first appear.</summary>
    public void UpdateReward(List<MailData> list)
    {
        ClearSlots();
        var summed = new List<ItemQtyData>();
        foreach (var mail in list)
            foreach (var reward in mail.REWARD)
            {
                // The first sight of an item code adds a fresh ItemQtyData, so the later addition
                // changes the sum and not a mail's own reward. For example, item 100 x2 and item
                // 200 x1 in one mail, then item 100 x3 in the next, give 100 x5 and 200 x1. DT
                // stays that of the first occurrence.
                var entry = summed.Find(s => s.ITEM_CODE == reward.ITEM_CODE);
                if (entry is null)
                    summed.Add(new ItemQtyData { ITEM_CODE = reward.ITEM_CODE, QTY = reward.QTY, DT = reward.DT });
                else
                    entry.QTY += reward.QTY;
            }
        Lay(summed, false);
    }

    void Lay(List<ItemQtyData> rewards, bool taken)
    {
        m_RootOfReward?.SetActive(rewards.Count > 0);
        // Fewer than five rewards sit centred; from five on they line up from the left and scroll.
        bool centred = rewards.Count < kPIVOT_SORT_COUNT;
        // Three rewards start at -(3 - 1) * 112 / 2 = -112 and sit at -112, 0 and 112. Five or
        // more start at -280 + 56 = -224, so the first tile touches the left edge of the view and
        // the fifth, at 224, the right edge; a sixth lies beyond it and has to be scrolled to.
        float x0 = centred ? -(rewards.Count - 1) * kCELL / 2f : -kREWARD_VIEW_WIDTH / 2f + kCELL / 2f;
        for (int i = 0; i < rewards.Count; i++)
        {
            var slot = PoolManager.Instance.Pop<UIMailRewardSlot>(m_Grid ?? CacheTransform);
            // Positions follow i and not m_List.Count, so a slot the pool can't supply leaves a
            // gap and the others keep their places.
            if (slot is null) continue;
            slot.UpdateUI(rewards[i], taken, false);
            slot.CacheTransform.LocalPosition = new Vector3(x0 + i * kCELL, 0, 0);
            m_List.Add(slot);
        }
        m_ScrollView?.ResetPosition();
    }

    /// <summary>
    /// Counts the tiles actually laid, whereas Lay decides by the number of rewards it was given.
    /// </summary>
    public bool IsCentred => m_List.Count < kPIVOT_SORT_COUNT;

    /// <summary>
    /// Has to run before Lay, which appends to m_List. Disposing a slot hands it back to the pool.
    /// </summary>
    void ClearSlots() => GameManager.Instance.DisposeObjectList(m_List);

    /// <summary>
    /// Re-marks the tiles already laid, so a take neither rebuilds the row nor resets the scroll
    /// position. With no mail set, the comparison of null with 0 yields true, which counts as
    /// taken.
    /// </summary>
    public void UpdateRewardState()
    {
        bool taken = m_Data?.OBTAIN_DT != 0;
        foreach (var slot in m_List)
            slot.UpdateDisable(taken);
    }

    public void UpdateButton()
    {
        if (m_LabelOfButton is not null)
            m_LabelOfButton.Text = TextManager.Instance.GetBundleText(IsTakeMode ? 1017 : 1019);
    }

    public void OnTouch()
    {
        if (IsTakeMode)
        {
            // A pick sequence is still waiting on a popup; starting a second one would clear the
            // picks already made.
            if (m_SelectCoroutine is { IsDone: false })
                return;
            // Picks are merged into the store per mail, so leftovers from a cancelled take would
            // be added to the new ones if they weren't emptied first.
            UIMailSelectPopup.Clear();
            // One mail goes through the MailData overload; take-all passes ReqObtain to the
            // overload that fetches the valid mails itself. Both end in ReqObtain once the picks
            // are done.
            m_SelectCoroutine = m_Data is not null ? ChoiceSelectItem(m_Data) : ChoiceSelectItem(ReqObtain);
            return;
        }
        SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
        // m_Data can't be null here, since IsTakeMode is true for null and that branch has
        // returned.
        var id = m_Data!.MAIL_ID;
        NetworkManager.Instance.ReqDeleteMail(id, () =>
        {
            GameManager.Instance.Notify<UIMail>(UIMail.kNOTIFY.Refresh);
            GameManager.Instance.Pop<UIMailPopup>();
        });
    }

    public Routine ChoiceSelectItem(Action callback) => StartRoutine(PickAll(DataManager.Instance.GetValidMailList(), callback));

    public Routine ChoiceSelectItem(MailData data) => StartRoutine(PickAll(new List<MailData> { data }, ReqObtain));

    // Every choose-your-reward item of the mails, one pick popup at a time; a cancelled pick stops the take.
    IEnumerator PickAll(List<MailData> mails, Action callback)
    {
        // Cleared at the start of each sequence, because a cancel in an earlier one leaves it
        // true.
        m_IsCancelled = false;
        foreach (var mail in mails)
        {
            foreach (var reward in mail.REWARD)
            {
                // Rewards of another type, and codes without an item row, need no pick and are
                // passed over. Without any Select item the loops end without waiting and the take
                // is sent straight away.
                if (TableManager.Instance.GetItemData(reward.ITEM_CODE)?.ITEM_TYPE != ItemData.kTYPE.Select)
                    continue;
                UIMailSelectPopup? picker = null;
                long mailId = mail.MAIL_ID;
                int itemCode = reward.ITEM_CODE;
                GameManager.Instance.Push<UIMailSelectPopup>(p => { picker = p; p.UpdateUI(mailId, itemCode); });
                // Waits frame by frame until the pick popup is gone, whichever way it closed:
                // destroyed, switched off or no longer held by the GameManager. A confirmed pick
                // and a cancelled one both end the wait, so the flag below has to tell them apart.
                while (picker is not null && !picker.SceneObject.IsDestroyed && picker.SceneObject.ActiveSelf && GameManager.Instance.HasKey<UIMailSelectPopup>())
                    yield return null;
                // Ends the sequence before callback, so no take is sent for a half-finished
                // choice. Notify stops the routine as well; this check covers a cancel that
                // arrives while the enumerator itself is executing.
                if (m_IsCancelled)
                    yield break;
            }
        }
        callback();
    }

    public void ReqObtain()
    {
        if (m_Data is not null)
        {
            // Nothing to take: already obtained, or no rewards. No request goes out.
            if (m_Data.OBTAIN_DT != 0 || m_Data.REWARD.Count == 0)
                return;
            var id = m_Data.MAIL_ID;
            NetworkManager.Instance.ReqObtainMail(id, queue =>
            {
                ShowObtainRandomItem(queue);
                // Reads the mail again by id, so that a record replaced by the answer shows its
                // new OBTAIN_DT; if the list no longer holds it, the old object stays.
                // UpdateRewardState and UpdateButton below depend on this.
                m_Data = DataManager.Instance.UserMailData?.Find(m => m.MAIL_ID == id) ?? m_Data;
                var url = m_Data.GetOpenURL();
                // A link is opened when it parses as an absolute http or https address; an empty
                // text, a relative path or another scheme is ignored.
                if (!string.IsNullOrEmpty(url) && Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
                    UtilManager.Instance.OpenURL(uri.AbsoluteUri);
                UpdateRewardState();
                UpdateButton();
                GameManager.Instance.Notify<UIMail>(UIMail.kNOTIFY.Refresh);
            });
            return;
        }
        // Take-all sends mail id 0 in place of a single id. The popup then closes, as the summed
        // rewards have no single record left to show.
        NetworkManager.Instance.ReqObtainMail(0, queue =>
        {
            ShowObtainRandomItem(queue);
            GameManager.Instance.Notify<UIMail>(UIMail.kNOTIFY.Refresh);
            GameManager.Instance.Pop<UIMailPopup>();
        });
    }

    /// <summary>
    /// Redraws in whichever mode is set; after DisposeObject both fields are null and nothing
    /// happens.
    /// </summary>
    public void Refresh()
    {
        if (m_Data is not null) UpdateUI(m_Data);
        else if (m_AllMails is not null) UpdateUI(m_AllMails);
    }

    public void ShowObtainRandomItem(Queue<ItemQtyData>? queue)
    {
        // New costumes may have come with the mail.
        GameManager.Instance.Notify<UIWardrobe>(UIWardrobe.kNOTIFY.Refresh);
        EconomyUI.ShowItems(queue);
    }

    public override void Notify(Enum value)
    {
        // The constant pattern compares the enum type as well as the value, so a zero from another
        // enum doesn't match. UIMailSelectPopup.Cancel sends this; dropping the routine lets the
        // next touch start a new take.
        if (value is kNOTIFY.Cancel)
        {
            m_IsCancelled = true;
            StopRoutine(m_SelectCoroutine);
            m_SelectCoroutine = null;
        }
    }

    public override void Update() => EconomyUI.Open(m_Card, m_Panel, ref m_OpenTime);

    public override void OnEscapeEvent()
    {
        SoundManager.Instance.PlayEffect(kSFX.CANCEL, 1f);
        GameManager.Instance.Pop<UIMailPopup>();
    }

    public override void DisposeObject()
    {
        ClearSlots();
        // Without this, a sequence still waiting on a pick could go on and send the take after the
        // popup has closed.
        StopRoutine(m_SelectCoroutine);
        m_SelectCoroutine = null;
        m_Data = null;
        m_AllMails = null;
        base.DisposeObject();
    }

    public static string TemplatePath => Constants.kPREFAB_UI_MAIL_POPUP;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        // Declared before the sheet because the close handler captures the variable and not its
        // value; it is assigned once the component exists, well before a touch can arrive.
        UIMailPopup? layer = null;
        var (root, card) = EconomyUI.Sheet("UIMailPopup", parent, kDEPTH, kCARD_WIDTH, kCARD_HEIGHT, string.Empty, () => layer?.OnEscapeEvent(), out var title);
        layer = root.AddComponent<UIMailPopup>();
        layer.m_Card = card;
        layer.m_LabelOfTitle = title;
        float top = kCARD_HEIGHT / 2f;

        // The message on a sheet of writing paper; a plain cream card where the picture is missing.
        var paper = EconomyUI.LoadTexture(kBUNDLE.Mission, kLETTER);
        UIWidget letter = paper is not null
            ? UIStyle.Texture(card, "Letter", paper, paper.Width, paper.Height, 2)
            : UIStyle.Sprite(card, "Letter", UIStyle.kSPRITE_ROUND, 580, 330, new Color(0xF4, 0xEC, 0xDC), 2);
        letter.Transform.LocalPosition = new Vector3(0, top - 290, 0);
        layer.m_LabelOfMessage = UIStyle.Label(letter.Transform, "Message", string.Empty, UIStyle.kSIZE_BODY, false, UIStyle.kDEEP_BG, 480, 3);
        // The text shrinks to stay within 480 by 280, so a long message doesn't run off the paper.
        layer.m_LabelOfMessage.Overflow = UILabelOverflow.ShrinkContent;
        layer.m_LabelOfMessage.Height = 280;
        layer.m_LabelOfExpire = EconomyUI.Label(card, "Expire", string.Empty, UIStyle.kSIZE_SMALL, false, UIStyle.kTEXT_SECONDARY, 560, 3, 0, top - 490);

        var rewards = UIStyle.NewObject("Rewards", card, 0, top - 630);
        layer.m_RootOfReward = rewards;
        var well = UIStyle.Sprite(rewards.Transform, "Well", UIStyle.kSPRITE_ROUND, 590, 140, UIStyle.Fade(UIStyle.kDEEP_BG, 0.7f), 2);
        well.Transform.LocalPosition = Vector3.Zero;
        var scrollObj = UIStyle.NewObject("Scroll", rewards.Transform);
        var scrollPanel = UIStyle.AddPanel(scrollObj, kDEPTH + 1);
        scrollPanel.Clipping = UIClipping.SoftClip;
        // The clip is 16 wider than the five-cell view, which leaves 8 spare at either side, and
        // 130 high for tiles of 100.
        scrollPanel.ClipRegion = new Vector4(0, 0, kREWARD_VIEW_WIDTH + 16, 130);
        layer.m_ScrollView = scrollObj.AddComponent<UIScrollView>();
        layer.m_ScrollView.Movement = UIScrollMovement.Horizontal;
        // Tiles hang under the clipped scroll object itself, so they move with it and are cut off
        // at its edges.
        layer.m_Grid = scrollObj.Transform;

        var button = UIStyle.Button(card, "Btn", string.Empty, 320, 96, true, 5);
        button.Transform.LocalPosition = new Vector3(0, -top + 90, 0);
        button.OnClick += () => layer.OnTouch();
        layer.m_LabelOfButton = button.Transform.Find("Label")?.SceneObject.GetComponent<UILabel>();
        return root;
    }
}

/// <summary>One reward of a mail (or a pick of a choose-your-reward item): icon, quantity, taken and picked marks.</summary>
public class UIMailRewardSlot : SObject, ILayerTemplate
{
    public int kMAX_CELL_SIZE = 50;
    public const int kSIZE = 100;

    public UISprite? m_SpriteOfIcon;
    public UILabel? m_LabelOfQTY;
    public SceneObject? m_RootOfDisable;
    public SceneObject? m_RootOfSelector;
    public UISprite? m_SpriteOfHeart;
    public ItemQtyData? m_Data;
    public bool m_IsSelectable;
    /// <summary>
    /// Set by UIMailSelectPopup after UpdateUI and left null in a mail's reward row, where OnTouch
    /// therefore does nothing.
    /// </summary>
    public UIMailSelectPopup? m_Owner;

    /// <summary>
    /// Slots are reused from the pool, so this sets the icon, heart, quantity, taken mark and
    /// selector afresh; what it skipped would show through from the last use.
    /// </summary>
    public void UpdateUI(ItemQtyData data, bool isDisable, bool isSelectable)
    {
        m_Data = data;
        m_IsSelectable = isSelectable;
        Show();
        if (m_SpriteOfIcon is not null)
        {
            // A favor pick shows the character's face chip with a heart; any other reward its item tile.
            bool favor = data is SelectRewardData { TYPE: SelectRewardData.kTYPE.Favor };
            m_SpriteOfIcon.Atlas = SpriteManager.Instance.GetAtlas(favor ? "FaceChip" : EconomyUI.kATLAS_ITEM);
            // The sprite is looked up by the code's plain digits, hence the invariant culture; the
            // atlas chosen above decides which picture those digits mean.
            m_SpriteOfIcon.SpriteName = data.ITEM_CODE.ToString(CultureInfo.InvariantCulture);
            m_SpriteOfHeart?.SceneObject.SetActive(favor);
        }
        if (m_LabelOfQTY is not null)
            m_LabelOfQTY.Text = "x" + data.QTY.ToString(CultureInfo.InvariantCulture);
        UpdateDisable(isDisable);
        m_RootOfSelector?.SetActive(false);
    }

    public void UpdateDisable(bool isDisable) => m_RootOfDisable?.SetActive(isDisable);

    /// <summary>
    /// The active state of the selector object is the selection itself; there is no separate flag
    /// to keep in step.
    /// </summary>
    public bool IsSelected() => m_RootOfSelector?.ActiveSelf ?? false;

    public ItemQtyData? GetData() => m_Data;

    /// <summary>
    /// Toggles the pick. Letting go of a picked tile needs no check, but a new pick asks the owner
    /// first: with SELECT_QTY 2 and two tiles ringed, a third touch plays the locked sound and
    /// shows a toast until one of the two is released.
    /// </summary>
    public void OnTouch()
    {
        if (!m_IsSelectable || m_Owner is null)
            return;
        if (IsSelected())
        {
            SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
            m_RootOfSelector?.SetActive(false);
            return;
        }
        if (m_Owner.CanMoreSelect())
        {
            SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
            m_RootOfSelector?.SetActive(true);
            return;
        }
        SoundManager.Instance.PlayEffect(kSFX.LOCKED, 1f);
        EconomyUI.Toast(7007);
    }

    public override void DisposeObject()
    {
        // References are dropped before the slot returns to the pool, so an idle slot doesn't hold
        // on to a closed popup or its data. The slot is kept for reuse, so base.DisposeObject
        // isn't called.
        m_Data = null;
        m_Owner = null;
        m_IsSelectable = false;
        PoolManager.Instance.Push<UIMailRewardSlot>(this);
    }

    public static string TemplatePath => Constants.kPREFAB_UI_MAIL_REWARD_SLOT;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIMailRewardSlot", parent);
        var slot = root.AddComponent<UIMailRewardSlot>();
        EconomyUI.SlotFrame(root.Transform, kSIZE, kSIZE, 10, slot.OnTouch);
        slot.m_SpriteOfIcon = EconomyUI.Icon(root.Transform, "Icon", string.Empty, 80, 11, EconomyUI.kATLAS_ITEM);
        var heart = EconomyUI.Icon(root.Transform, "Heart", "icon_heart_small", 36, 12);
        heart.Transform.LocalPosition = new Vector3(-30, 30, 0);
        slot.m_SpriteOfHeart = heart;
        var qty = UIStyle.Label(root.Transform, "Qty", string.Empty, UIStyle.kSIZE_SMALL, true, UIStyle.kTEXT_PRIMARY, kSIZE, 13);
        qty.Effect = UILabelEffect.Outline;
        qty.EffectColor = UIStyle.kDEEP_BG;
        qty.Alignment = UITextAlignment.Right;
        qty.Transform.LocalPosition = new Vector3(-6, -34, 0);
        slot.m_LabelOfQTY = qty;

        var disable = UIStyle.NewObject("Disable", root.Transform);
        UIStyle.Sprite(disable.Transform, "Dim", UIStyle.kSPRITE_ROUND, kSIZE - 4, kSIZE - 4, UIStyle.Fade(UIStyle.kDEEP_BG, 0.65f), 14);
        var check = EconomyUI.Icon(disable.Transform, "Check", "icon_check", 56, 15);
        check.Color = UIStyle.kHINT;
        slot.m_RootOfDisable = disable;

        var selector = UIStyle.NewObject("Selector", root.Transform);
        // 114 wide at depth 9, against the frame's 100 at depth 10, so a rim of 7 shows around the
        // tile.
        var ring = UIStyle.Sprite(selector.Transform, "Ring", UIStyle.kSPRITE_ROUND, kSIZE + 14, kSIZE + 14, UIStyle.kGOLD, 9);
        ring.Transform.LocalPosition = Vector3.Zero;
        var tick = EconomyUI.Icon(selector.Transform, "Tick", "icon_check", 40, 17);
        tick.Transform.LocalPosition = new Vector3(36, 36, 0);
        tick.Color = UIStyle.kGOLD;
        slot.m_RootOfSelector = selector;
        selector.SetActive(false);
        return root;
    }
}
