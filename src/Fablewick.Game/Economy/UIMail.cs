/*
 * Runs the mailbox: a scrolling list of pooled slots and the buttons that take or delete
 * everything. Initialization hides the content and asks the server to clear invalid mails; Show
 * then builds the list, called by the answer or, failing that, by the OnConnect fallback. MakeSlot
 * borrows one UIMailSlot per started mail, and Refresh hands the slots back and builds them anew
 * from the current records. Touching a slot or taking all leads to a UIMailPopup, with unopened
 * mails first marked as opened by the server. In the records, 0 in OPEN_DT or OBTAIN_DT means not
 * yet opened or not yet taken.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Lobby;
using Fablewick.Game.Net;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Economy;

/// <summary>
/// The mailbox: one slot per mail of the record, opened on touch (which marks it opened on the server),
/// take-all and delete-all. Expired mails are cleared through the server before the list shows.
/// </summary>
public class UIMail : SLayer, ILayerTemplate
{
    public enum kNOTIFY { Refresh = 0 }

    public const int kDEPTH = 400;
    public const int kCARD_WIDTH = 660;
    public const int kCARD_HEIGHT = 1100;
    /// <summary>
    /// Distance from one slot to the next; the slots are 132 high, which leaves a gap of 16.
    /// </summary>
    public const float kSLOT_HEIGHT = 148f;
    public const float kLIST_HEIGHT = 780f;
    public const int kTEXT_TITLE = 37020;
    public const int kTEXT_EMPTY = 37021;
    public const int kTEXT_DELETE_ALL = 37022;
    public const int kTEXT_NOTHING_TO_TAKE = 41030;

    public SceneObject? m_Root;
    public UIScrollView? m_ScrollView;
    public Transform? m_Grid;
    public SceneObject? m_RootOfEmpty;
    public Transform? m_Card;
    /// <summary>
    /// The slots on loan from the pool. MakeSlot only adds to it, so earlier slots must be given
    /// back before it runs again.
    /// </summary>
    public readonly List<UIMailSlot> m_List = new();
    public UISprite? m_SpriteOfObtainAll;
    public UILabel? m_LabelOfObtainAll;
    private float m_OpenTime;

    /// <summary>Rewards are waiting in some mail: "Take All Mail" is lit only then.</summary>
    public static bool HasWaitingRewards => (DataManager.Instance.UserMailData ?? new List<MailData>()).Exists(m => m.OBTAIN_DT == 0 && m.REWARD.Count > 0);

    /// <summary>
    /// The lit state is kept nowhere but in the sprite's colour, so a change of colour in MakeSlot
    /// has to be made here too.
    /// </summary>
    public bool IsObtainAllLit => m_SpriteOfObtainAll?.Color == UIStyle.kACCENT;

    public IReadOnlyList<UIMailSlot> Slots => m_List;

    public override void Initialization()
    {
        base.Initialization();
        // The content stays hidden until Show, so mails about to be cleared are not seen or
        // touched.
        m_Root?.SetActive(false);
        if (!PoolManager.Instance.HasKey<UIMailSlot>())
            PoolManager.Instance.Create<UIMailSlot>(6);
        // The flag and the subscription come before the request, so an answer or connection event
        // raised during the call is not missed.
        m_IsWaiting = true;
        NetworkManager.OnConnect += OnConnect;
        NetworkManager.Instance.ReqClearInvalidMail(Show);
    }

    /// <summary>
    /// True from Initialization until the first Show or the disposal; it decides whether the
    /// fallback still has to build the list.
    /// </summary>
    private bool m_IsWaiting;

    // A clean-up the server did not answer calls nothing back: the mailbox then shows the mails it has.
    void OnConnect(bool connecting)
    {
        if (connecting)
            return;
        // One end of a connection is enough. Unsubscribing here keeps later requests, such as
        // opening a mail, from setting off the fallback.
        NetworkManager.OnConnect -= OnConnect;
        if (m_IsWaiting)
            StartRoutine(ShowIfStillWaiting());
    }

    System.Collections.IEnumerator ShowIfStillWaiting()
    {
        // Waits a frame, so that a successful answer can call Show first. Showing at once could
        // run Show twice and add every slot twice.
        yield return null;
        if (m_IsWaiting)
            Show();
    }

    public override void Show()
    {
        // Cleared first, so a fallback routine already started finds nothing left to do.
        m_IsWaiting = false;
        base.Show();
        m_Root?.SetActive(true);
        MakeSlot();
    }

    public void MakeSlot()
    {
        // A mail dated later waits, unseen, until its start.
        var now = GameClock.GetLocalCurrentTime();
        // A missing mail record is treated as an empty mailbox.
        var mails = (DataManager.Instance.UserMailData ?? new List<MailData>()).FindAll(m => m.IsStarted(now));
        for (int i = 0; i < mails.Count; i++)
        {
            var slot = PoolManager.Instance.Pop<UIMailSlot>(m_Grid ?? CacheTransform);
            if (slot is null)
                continue;
            slot.m_Owner = this;
            slot.UpdateUI(mails[i]);
            // The first slot's centre is at 390 - 74 - 8 = 308 and the next at 160, so the list
            // grows downwards from 16 below its upper edge.
            slot.CacheTransform.LocalPosition = new Vector3(0, kLIST_HEIGHT / 2f - kSLOT_HEIGHT / 2f - 8f - i * kSLOT_HEIGHT, 0);
            m_List.Add(slot);
        }
        m_RootOfEmpty?.SetActive(m_List.Count == 0);
        // Called once the slots are in place, so the view is reset against the new list.
        m_ScrollView?.ResetPosition();
        bool waiting = HasWaitingRewards;
        if (m_SpriteOfObtainAll is not null) m_SpriteOfObtainAll.Color = waiting ? UIStyle.kACCENT : UIStyle.kDISABLED;
        if (m_LabelOfObtainAll is not null) m_LabelOfObtainAll.Color = waiting ? UIStyle.kTEXT_PRIMARY : UIStyle.kTEXT_SECONDARY;
    }

    public void Refresh()
    {
        // The old slots go back to the pool first; otherwise the new ones would be added on top of
        // them.
        GameManager.Instance.DisposeObjectList(m_List);
        MakeSlot();
    }

    public override void Notify(Enum value)
    {
        if (value is kNOTIFY.Refresh)
            Refresh();
    }

    public override void Update() => EconomyUI.Open(m_Card, m_Panel, ref m_OpenTime);

    public void ShowMailPopup(List<MailData> list) =>
        GameManager.Instance.Push<UIMailPopup>(popup => popup.UpdateUI(list));

    public void ShowMailPopup(MailData data) =>
        GameManager.Instance.Push<UIMailPopup>(popup => popup.UpdateUI(data));

    public void OnTouchObtainAll()
    {
        SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
        var mails = DataManager.Instance.UserMailData ?? new List<MailData>();
        var now = GameClock.GetLocalCurrentTime();
        // Waiting here means not taken, carrying rewards and within its dates at this moment.
        var waiting = mails.FindAll(m => m.OBTAIN_DT == 0 && m.REWARD.Count > 0 && m.IsInWindow(now));
        if (waiting.Count == 0)
        {
            EconomyUI.Toast(TextManager.Instance.GetLocalText(kTEXT_NOTHING_TO_TAKE));
            return;
        }
        // A single unopened mail is enough to ask the server to open them, with null passed in
        // place of one mail. When all are open already, the popup comes up without a request.
        if (waiting.Exists(m => m.OPEN_DT == 0))
        {
            NetworkManager.Instance.ReqOpenMail(null, () =>
            {
                // The slots are rebuilt before the popup is pushed, since they still hold the
                // records from before the answer.
                Refresh();
                // The answer replaced the records: show the fresh ones.
                var fresh = (DataManager.Instance.UserMailData ?? new List<MailData>()).FindAll(m => m.OBTAIN_DT == 0 && m.REWARD.Count > 0 && m.IsInWindow(now));
                ShowMailPopup(fresh);
            });
            return;
        }
        ShowMailPopup(waiting);
    }

    public void OnTouchDeleteAll()
    {
        SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
        var mails = DataManager.Instance.UserMailData ?? new List<MailData>();
        // The request goes out only if some mail is opened, had rewards and has had them taken;
        // mails without rewards do not count towards this. Otherwise a toast answers the touch.
        if (mails.Exists(m => m.OPEN_DT != 0 && m.REWARD.Count > 0 && m.OBTAIN_DT != 0))
            NetworkManager.Instance.ReqDeleteMail(0, Refresh);
        else
            EconomyUI.Toast(7500);
    }

    public override void OnEscapeEvent()
    {
        SoundManager.Instance.PlayEffect(kSFX.CANCEL, 1f);
        GameManager.Instance.Pop<UIMail>();
    }

    public override void DisposeObject()
    {
        // The event is static and would keep a closed mailbox alive and call it. Removing a
        // handler that OnConnect has already removed does no harm.
        NetworkManager.OnConnect -= OnConnect;
        m_IsWaiting = false;
        // The slots return to the pool before the base class disposes of the layer, while they
        // still hang under its grid.
        GameManager.Instance.DisposeObjectList(m_List);
        // The mails may have been opened or taken here, so the lobby's mail mark and the top bar's
        // amounts are brought up to date.
        GameManager.Instance.Notify<UILobbyNav>(UILobbyNav.kNOTIFY.CheckNewMail);
        GameManager.Instance.GetObject<UITopBar>()?.UpdateAssets();
        base.DisposeObject();
    }

    public static string TemplatePath => Constants.kPREFAB_UI_MAIL;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var text = TextManager.Instance;
        // The sheet's close callback captures this variable before the component exists, hence the
        // null check inside it.
        UIMail? layer = null;
        var (root, card) = EconomyUI.Sheet("UIMail", parent, kDEPTH, kCARD_WIDTH, kCARD_HEIGHT, text.GetLocalText(kTEXT_TITLE), () => layer?.OnEscapeEvent(), out var title);
        layer = root.AddComponent<UIMail>();
        layer.m_Card = card;
        var icon = EconomyUI.Icon(title.Transform, "Icon", "icon_mail", 56, 5);
        icon.Transform.LocalPosition = new Vector3(-150, 0, 0);

        var content = UIStyle.NewObject("Content", card);
        layer.m_Root = content;
        // Comes to 550 - 120 - 390 = 40, so the list spans -350 to 430 on the card.
        float listY = kCARD_HEIGHT / 2f - 120 - kLIST_HEIGHT / 2f;
        var well = UIStyle.Sprite(content.Transform, "ListWell", UIStyle.kSPRITE_ROUND, 612, (int)kLIST_HEIGHT + 12, UIStyle.Fade(UIStyle.kDEEP_BG, 0.7f), 2);
        well.Transform.LocalPosition = new Vector3(0, listY, 0);
        var scrollObj = UIStyle.NewObject("Scroll", content.Transform, 0, listY);
        // The list has a panel of its own because clipping belongs to the panel: slots scrolled
        // out are cut while the sheet around them is not. The region is 600 wide, a little more
        // than a slot's 584.
        var scrollPanel = UIStyle.AddPanel(scrollObj, kDEPTH + 1);
        scrollPanel.Clipping = UIClipping.SoftClip;
        scrollPanel.ClipRegion = new Vector4(0, 0, 600, kLIST_HEIGHT);
        layer.m_ScrollView = scrollObj.AddComponent<UIScrollView>();
        layer.m_ScrollView.Movement = UIScrollMovement.Vertical;
        // Slots hang directly under the scroll object, so they move and are clipped with it.
        layer.m_Grid = scrollObj.Transform;

        var empty = UIStyle.NewObject("Empty", content.Transform, 0, listY + 40);
        layer.m_RootOfEmpty = empty;
        var envelope = EconomyUI.Icon(empty.Transform, "Envelope", "icon_mail", 160, 4);
        envelope.Color = UIStyle.kDISABLED;
        EconomyUI.Label(empty.Transform, "Text", text.GetLocalText(kTEXT_EMPTY), UIStyle.kSIZE_BODY, false, UIStyle.kTEXT_SECONDARY, 520, 4, 0, -130);
        // Hidden at first; MakeSlot shows it when the list turns out empty.
        empty.SetActive(false);

        // At -460 the buttons reach up to -412, clear of the list's lower edge.
        float buttonsY = -kCARD_HEIGHT / 2f + 90;
        var delete = UIStyle.Button(content.Transform, "BtnDeleteAll", text.GetLocalText(kTEXT_DELETE_ALL), 260, 96, false, 5);
        delete.Transform.LocalPosition = new Vector3(-145, buttonsY, 0);
        delete.OnClick += () => layer.OnTouchDeleteAll();
        var take = UIStyle.Button(content.Transform, "BtnObtainAll", text.GetBundleText(7002), 260, 96, true, 5);
        take.Transform.LocalPosition = new Vector3(145, buttonsY, 0);
        take.OnClick += () => layer.OnTouchObtainAll();
        layer.m_SpriteOfObtainAll = take.SceneObject.GetComponent<UISprite>();
        layer.m_LabelOfObtainAll = take.Transform.Find("Label")?.SceneObject.GetComponent<UILabel>();
        return root;
    }
}

/// <summary>One mail in the mailbox: title, message line, the new marker and a preview of its rewards.</summary>
public class UIMailSlot : SObject, ILayerTemplate
{
    public const int kWIDTH = 584;
    public const int kHEIGHT = 132;
    public const int kMAX_PREVIEW = 3;
    const float kPREVIEW_STEP = 66f;

    public UILabel? m_LabelOfTitle;
    public UILabel? m_LabelOfMessange;
    public UISprite? m_SpriteOfNew;
    public UISprite? m_SpriteOfEnvelope;
    public UISprite?[] m_Preview = new UISprite?[kMAX_PREVIEW];
    public UILabel?[] m_PreviewQty = new UILabel?[kMAX_PREVIEW];
    public UISprite? m_SpriteOfTaken;
    public MailData? m_Data;
    public UIMail? m_Owner;

    public MailData? Data => m_Data;

    /// <summary>
    /// A pooled slot may still carry another mail's look, so every widget that varies is set again
    /// here, also when it has to be hidden.
    /// </summary>
    public void UpdateUI(MailData data)
    {
        m_Data = data;
        Show();
        if (m_LabelOfTitle is not null)
            m_LabelOfTitle.Text = data.GetTitle() ?? string.Empty;
        if (m_LabelOfMessange is not null)
            m_LabelOfMessange.Text = data.GetMessage() ?? string.Empty;
        m_SpriteOfNew?.SceneObject.SetActive(data.OPEN_DT == 0);
        bool taken = data.OBTAIN_DT != 0;
        // A mail without rewards never gets the check mark, even when it is recorded as taken.
        m_SpriteOfTaken?.SceneObject.SetActive(taken && data.REWARD.Count > 0);
        if (m_SpriteOfEnvelope is not null)
            m_SpriteOfEnvelope.Color = data.OPEN_DT == 0 ? UIStyle.kGOLD : UIStyle.kTEXT_SECONDARY;
        // The rewards waiting, each with its quantity, right-aligned in the row.
        int count = taken ? 0 : Math.Min(data.REWARD.Count, kMAX_PREVIEW);
        // Runs over all the icons so that unused ones are hidden; for a taken mail the count is 0
        // and none show.
        for (int i = 0; i < m_Preview.Length; i++)
        {
            var icon = m_Preview[i];
            if (icon is null) continue;
            bool shown = i < count;
            icon.SceneObject.SetActive(shown);
            if (!shown) continue;
            EconomyUI.SetItem(icon, data.REWARD[i].ITEM_CODE);
            // Counted from the right: the last icon is always at 248. Two rewards sit at 182 and
            // 248, a single one at 248.
            icon.Transform.LocalPosition = new Vector3(kWIDTH / 2f - 44 - (count - 1 - i) * kPREVIEW_STEP, 8, 0);
            if (m_PreviewQty[i] is { } qty)
                qty.Text = "×" + data.REWARD[i].QTY.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void OnTouch()
    {
        if (m_Data is null)
            return;
        SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
        // Captured because the slot may be back in the pool, with m_Data cleared, before the
        // answer arrives.
        var data = m_Data;
        NetworkManager.Instance.ReqOpenMail(data, () =>
        {
            m_SpriteOfNew?.SceneObject.SetActive(false);
            // The answer may have replaced the record: open the stored one.
            var fresh = DataManager.Instance.UserMailData?.Find(m => m.MAIL_ID == data.MAIL_ID) ?? data;
            // Read when the answer comes. A slot returned to the pool meanwhile has no owner, and
            // the popup is then pushed directly.
            if (m_Owner is not null)
                m_Owner.ShowMailPopup(fresh);
            else
                GameManager.Instance.Push<UIMailPopup>(popup => popup.UpdateUI(fresh));
        });
    }

    /// <summary>
    /// Returns the slot to the pool and leaves out the base disposal, so the object can be used
    /// again. Clearing the data makes OnTouch do nothing, and clearing the owner lets go of the
    /// mailbox.
    /// </summary>
    public override void DisposeObject()
    {
        m_Data = null;
        m_Owner = null;
        PoolManager.Instance.Push<UIMailSlot>(this);
    }

    public static string TemplatePath => Constants.kPREFAB_UI_MAIL_SLOT;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIMailSlot", parent);
        var slot = root.AddComponent<UIMailSlot>();
        // The touch handler belongs to the component, so that has to be added to the root first.
        EconomyUI.SlotFrame(root.Transform, kWIDTH, kHEIGHT, 2, slot.OnTouch);
        var envelope = EconomyUI.Icon(root.Transform, "Envelope", "icon_mail", 72, 3);
        envelope.Transform.LocalPosition = new Vector3(-kWIDTH / 2f + 60, 0, 0);
        slot.m_SpriteOfEnvelope = envelope;
        var isNew = EconomyUI.Icon(root.Transform, "New", "badge_new", 36, 5);
        isNew.Transform.LocalPosition = new Vector3(-kWIDTH / 2f + 88, 30, 0);
        slot.m_SpriteOfNew = isNew;

        var title = UIStyle.Label(root.Transform, "Title", string.Empty, UIStyle.kSIZE_BODY, true, UIStyle.kTEXT_PRIMARY, 300, 3);
        title.Alignment = UITextAlignment.Left;
        title.Overflow = UILabelOverflow.ClampContent;
        title.Height = 34;
        // With the pivot on the left, the x below is the text's left edge, -180, whatever its
        // length. Text too long for the box is clamped, not shrunk.
        title.Pivot = UIWidget.PivotType.Left;
        title.Transform.LocalPosition = new Vector3(-kWIDTH / 2f + 112, 22, 0);
        slot.m_LabelOfTitle = title;
        var message = UIStyle.Label(root.Transform, "Message", string.Empty, UIStyle.kSIZE_SMALL, false, UIStyle.kTEXT_SECONDARY, 300, 3);
        message.Alignment = UITextAlignment.Left;
        message.Overflow = UILabelOverflow.ClampContent;
        message.Height = 56;
        message.Pivot = UIWidget.PivotType.Left;
        message.Transform.LocalPosition = new Vector3(-kWIDTH / 2f + 112, -22, 0);
        slot.m_LabelOfMessange = message;

        for (int i = 0; i < kMAX_PREVIEW; i++)
        {
            var icon = EconomyUI.Icon(root.Transform, "Reward" + i, string.Empty, 52, 4, EconomyUI.kATLAS_ITEM);
            // Places for a full row of three, 116, 182 and 248; UpdateUI sets them anew for the
            // actual count.
            icon.Transform.LocalPosition = new Vector3(kWIDTH / 2f - 44 - (kMAX_PREVIEW - 1 - i) * kPREVIEW_STEP, 8, 0);
            slot.m_Preview[i] = icon;
            // A child of its icon, so the quantity moves and hides with it.
            slot.m_PreviewQty[i] = EconomyUI.Label(icon.Transform, "Qty", string.Empty, UIStyle.kSIZE_SMALL - 2, true, UIStyle.kGOLD, 64, 5, 0, -42);
        }
        var taken = EconomyUI.Icon(root.Transform, "Taken", "icon_check", 56, 4);
        // Stands where the last reward icon would be; the two do not meet, since a taken mail
        // shows no preview.
        taken.Transform.LocalPosition = new Vector3(kWIDTH / 2f - 52, 0, 0);
        taken.Color = UIStyle.kHINT;
        slot.m_SpriteOfTaken = taken;
        return root;
    }
}
