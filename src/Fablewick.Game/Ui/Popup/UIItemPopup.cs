/*
 * Shows obtained rewards one page at a time and closes after the last. The caller hands a queue to
 * UpdateUI, which shows the first item; each touch or back key press then reaches OnEscapeEvent,
 * which takes the next item or pops the layer. The queue is the caller's own object, not a copy:
 * paging drains it and DisposeObject empties what is left. Update drives a short opening animation
 * for each page, and BuildTemplate creates the objects and wires the touches.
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
using Fablewick.Game.Text;
using Fablewick.Game.Title;
using Fablewick.Game.Vn.Layers;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Ui.Popup;

/// <summary>The reward popup: obtained items one page at a time; a touch or the back key moves on.</summary>
public class UIItemPopup : SLayer, ILayerTemplate
{
    public const string kPATH = Constants.kPREFAB_UI_COMMON_ITEM_POPUP;
    public const int kDEPTH = 760;
    public const int kTEXT_ITEM = 1586;
    public const int kTEXT_TITLE = 31000;
    public const int kTEXT_NEXT = 31001;
    public const int kICON_SIZE = 168;

    public float kOPEN_TIME = 0.2f;

    public UILabel? m_LabelOfTitle;
    public UILabel? m_LabelOfItem;
    public UILabel? m_LabelOfPage;
    public UISprite? m_SpriteOfIcon;
    public UITexture? m_TextureOfGlow;
    public Transform? m_Box;
    /// <summary>The reward's own pop: the icon grows past its size and settles.</summary>
    public Animation? m_Animation;
    public const string kCLIP_POP = "Pop";
    public Queue<ItemQtyData>? m_Queue;

    /// <summary>
    /// Seconds into the current page's animation; negative means none is running and Update does
    /// nothing.
    /// </summary>
    private float m_AnimTime = -1f;
    private int m_Page;
    private int m_PageCount;

    public ItemQtyData? Current { get; private set; }

    public override void Initialization()
    {
        base.Initialization();
        // Page counting restarts here, not in UpdateUI: a queue given to a used instance without
        // this call would go on from the old number.
        m_Page = 0;
    }

    public void UpdateUI(Queue<ItemQtyData>? queue)
    {
        if (queue == null || queue.Count == 0)
        {
            GameManager.Instance.Pop<UIItemPopup>();
            return;
        }
        m_Queue = queue;
        // Read before Dequeue, so three items are labelled 1 / 3, 2 / 3 and 3 / 3.
        m_PageCount = queue.Count;
        UpdateUI(queue.Dequeue());
    }

    public void UpdateUI(ItemQtyData item)
    {
        Current = item;
        m_Page += 1;
        // An item passed in directly on a fresh popup makes the page 1 while the count is 0;
        // raising the count to 1 keeps the page label blank.
        if (m_PageCount < m_Page)
            m_PageCount = m_Page;
        var text = TextManager.Instance;
        if (m_LabelOfItem != null)
        {
            string name = text.GetBundleText(item.ITEM_CODE);
            // The table's pattern is used when there is one, with the name as first value and the
            // quantity as second.
            m_LabelOfItem.Text = text.HasBundleText(kTEXT_ITEM)
                ? TextFormat.Safe(text.GetBundleText(kTEXT_ITEM), name, item.QTY)
                : $"{name} ×{item.QTY}";
        }
        if (m_LabelOfPage != null)
            m_LabelOfPage.Text = m_PageCount > 1 ? $"{m_Page} / {m_PageCount}" : string.Empty;
        if (m_SpriteOfIcon != null)
            SpriteManager.Instance.UpdateItem(m_SpriteOfIcon, item.ITEM_CODE, true, kICON_SIZE);
        // Applied at once, so the page starts at scale 0.9 instead of first showing at the
        // previous page's full size.
        m_AnimTime = 0f;
        ApplyAnimation();
        if (m_Animation != null && UtilManager.Instance.GetAnimationState(m_Animation, 1) is { } pop)
            m_Animation.Play(pop.Name);
        SoundManager.Instance.PlayEffect(kBUNDLE.SFX, kSFX.REWARD, 1f);
    }

    public override void Update()
    {
        if (m_AnimTime < 0f)
            return;
        m_AnimTime += Time.DeltaTime;
        ApplyAnimation();
        // Tested after ApplyAnimation, so the last step is applied with t clamped to 1 and the box
        // rests at full size.
        if (m_AnimTime >= kOPEN_TIME)
            m_AnimTime = -1f;
    }

    /// <summary>Each page pops in: a scale from 0.9 and a fade, eased out.</summary>
    private void ApplyAnimation()
    {
        // With no animation running, or an open time of zero that could not be divided by, the
        // finished state applies. Halfway, at 0.1 s of 0.2, t is 0.5, eased is 0.75 and the scale
        // is 0.975.
        float t = m_AnimTime < 0f || kOPEN_TIME <= 0f ? 1f : Math.Clamp(m_AnimTime / kOPEN_TIME, 0f, 1f);
        float eased = 1f - (1f - t) * (1f - t);
        float scale = 0.9f + 0.1f * eased;
        if (m_Box != null)
            m_Box.LocalScale = new Vector3(scale, scale, 1f);
        // Later pages stay opaque: the panel also carries the dimmed background, which would
        // flicker if every page faded in.
        if (m_Panel != null)
            m_Panel.Alpha = m_Page <= 1 ? eased : 1f;
    }

    /// <summary>
    /// Also the click handler of the background and the frame, so touches and the back key take the
    /// same path.
    /// </summary>
    public override void OnEscapeEvent()
    {
        SoundManager.Instance.PlayEffect(kBUNDLE.SFX, kSFX.CONFIRM, 1f);
        if (m_Queue != null && m_Queue.Count > 0)
            UpdateUI(m_Queue.Dequeue());
        else
            GameManager.Instance.Pop<UIItemPopup>();
    }

    public override void DisposeObject()
    {
        // The lobby is notified on each disposal, even when rewards not yet shown are dropped by
        // the Clear below.
        GameManager.Instance.Notify<UILobby>(UILobby.kNOTIFY.CheckEpisodeReward);
        m_Queue?.Clear();
        m_Queue = null;
        Current = null;
        base.DisposeObject();
    }

    public static string TemplatePath => kPATH;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var text = TextManager.Instance;
        var root = UIStyle.NewObject("UIItemPopup", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var popup = root.AddComponent<UIItemPopup>();
        var dim = UIStyle.AddBlocker(root.Transform, 0, 0.6f);
        UIEventListener.Get(dim.SceneObject).OnClick += popup.OnEscapeEvent;

        var box = UIStyle.NewObject("Box", root.Transform);
        popup.m_Box = box.Transform;
        var shadow = UIStyle.Sprite(box.Transform, "Shadow", PopupArt.kSPRITE_SHADOW, 560 + 48, 560 + 48, Color.White, 1);
        shadow.Atlas = PopupArt.Atlas;
        shadow.Transform.LocalPosition = new Vector3(0f, -10f, 0f);
        var frame = UIStyle.Sprite(box.Transform, "Frame", PopupArt.kSPRITE_FRAME, 560, 560, Color.White, 2, true, PopupArt.IsGenerated ? 1f : UIStyle.kPANEL_ALPHA);
        frame.Atlas = PopupArt.Atlas;
        frame.SceneObject.AddComponent<Collider>();
        UIEventListener.Get(frame.SceneObject).OnClick += popup.OnEscapeEvent;

        // Positions are offsets from the centre of a 560 by 560 box, whose edges lie at 280 and
        // -280. The title and hint texts are read once, here; UpdateUI fills the item and page
        // labels.
        popup.m_LabelOfTitle = UIStyle.Label(box.Transform, "Title", text.GetLocalText(kTEXT_TITLE), UIStyle.kSIZE_TITLE, true, UIStyle.kGOLD, 500, 6);
        popup.m_LabelOfTitle.Transform.LocalPosition = new Vector3(0f, 210f, 0f);
        var rule = UIStyle.Sprite(box.Transform, "Rule", UIStyle.kSPRITE_WHITE, 200, 2, UIStyle.kBORDER, 6, false);
        rule.Transform.LocalPosition = new Vector3(0f, 170f, 0f);

        popup.m_TextureOfGlow = UIStyle.Texture(box.Transform, "Glow", ShellArt.Get("Shell/Item/Rays", TitleArt.Glow), 320, 320, 3);
        popup.m_TextureOfGlow.Transform.LocalPosition = new Vector3(0f, 40f, 0f);
        var iconObj = new SceneObject("Icon", box.Transform);
        iconObj.Transform.LocalPosition = new Vector3(0f, 40f, 0f);
        popup.m_SpriteOfIcon = iconObj.AddComponent<UISprite>();
        popup.m_SpriteOfIcon.Width = kICON_SIZE;
        popup.m_SpriteOfIcon.Height = kICON_SIZE;
        popup.m_SpriteOfIcon.Depth = 4;
        popup.m_Animation = iconObj.AddComponent<Animation>();
        popup.m_Animation.Target = popup.m_SpriteOfIcon;
        // The icon goes from half size to 1.12 at 0.18 s and back to 1 at 0.3 s, slightly after
        // the box's own 0.2 s opening ends.
        popup.m_Animation.AddClip(new AnimationClip(kCLIP_POP,
            new AnimationKey(0f, 0f, 0.5f, Color.White),
            new AnimationKey(0.18f, 1f, 1.12f, Color.White),
            new AnimationKey(0.3f, 1f, 1f, Color.White)), kCLIP_POP);

        popup.m_LabelOfItem = UIStyle.Label(box.Transform, "Item", string.Empty, UIStyle.kSIZE_BODY, true, UIStyle.kTEXT_PRIMARY, 500, 6);
        popup.m_LabelOfItem.Transform.LocalPosition = new Vector3(0f, -120f, 0f);
        popup.m_LabelOfPage = UIStyle.Label(box.Transform, "Page", string.Empty, UIStyle.kSIZE_SMALL, false, UIStyle.kTEXT_SECONDARY, 300, 6);
        popup.m_LabelOfPage.Transform.LocalPosition = new Vector3(0f, -178f, 0f);
        var next = UIStyle.Label(box.Transform, "Next", text.GetLocalText(kTEXT_NEXT), UIStyle.kSIZE_SMALL, false, UIStyle.kHINT, 500, 6);
        next.Transform.LocalPosition = new Vector3(0f, -236f, 0f);
        return root;
    }
}
