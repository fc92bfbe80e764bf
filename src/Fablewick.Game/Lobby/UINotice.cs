/*
 * Builds the notice board and plays its opening, while the inherited UIBaseNotice works with the
 * scroll view, slot parent and slot template that BuildTemplate assigns. Initialization restarts
 * the opening clock and Update advances it each frame through UIStyle.OpenStep. The header picture
 * comes from NoticeArt, which hands ShellArt a painting method to fall back on.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Lobby;

/// <summary>The lobby's notice board: a framed, scrolling column of notice pictures with a close button.</summary>
public class UINotice : UIBaseNotice, ILayerTemplate
{
    public const string kPATH = "Prefabs/UI/Notice/UINotice";
    public const int kDEPTH = 740;
    public const int kTEXT_TITLE = 31018;
    public const int kTEXT_CLOSE = 31019;
    public const int kBOX_WIDTH = 648;
    public const int kBOX_HEIGHT = 1080;
    public const int kLIST_HEIGHT = 820;

    public float kOPEN_TIME = 0.2f;
    public Transform? m_Box;
    /// <summary>
    /// Progress of the opening, passed by reference so that OpenStep can advance it from frame to
    /// frame.
    /// </summary>
    private float m_OpenTime;

    public override void Initialization()
    {
        base.Initialization();
        m_OpenTime = 0f;
        // Applies the first opening step at once. Without it the board could be drawn at full size
        // and opacity before its first regular Update.
        Update();
    }

    /// <summary>Opens like the popups: a 0.2 s scale from 0.9 with a fade.</summary>
    public override void Update()
    {
        UIStyle.OpenStep(m_Box, m_Panel, ref m_OpenTime, kOPEN_TIME);
    }

    public static string TemplatePath => kPATH;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UINotice", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var board = root.AddComponent<UINotice>();
        UIStyle.AddBlocker(root.Transform, 0, 0.6f);

        var box = UIStyle.NewObject("Box", root.Transform);
        board.m_Box = box.Transform;
        // The shadow is 48 larger than the box, so 24 shows on each side, and it is lowered by 10
        // to fall below.
        var shadow = UIStyle.Sprite(box.Transform, "Shadow", PopupArt.kSPRITE_SHADOW, kBOX_WIDTH + 48, kBOX_HEIGHT + 48, Color.White, 1);
        shadow.Atlas = PopupArt.Atlas;
        shadow.Transform.LocalPosition = new Vector3(0f, -10f, 0f);
        var frame = UIStyle.Sprite(box.Transform, "Frame", PopupArt.kSPRITE_FRAME, kBOX_WIDTH, kBOX_HEIGHT, Color.White, 2, true, PopupArt.IsGenerated ? 1f : UIStyle.kPANEL_ALPHA);
        frame.Atlas = PopupArt.Atlas;
        // Lets the frame itself take touches that land between the controls, in front of the
        // blocker behind it.
        frame.SceneObject.AddComponent<Collider>();

        // The box is centred on zero, so its top edge is at 540 and its bottom at -540. The
        // positions below are measured from these edges.
        float top = kBOX_HEIGHT / 2f;
        var header = UIStyle.Texture(box.Transform, "Header", NoticeArt.Header(), 640, 120, 3);
        header.Transform.LocalPosition = new Vector3(0f, top - 40f, 0f);
        var title = UIStyle.Label(box.Transform, "Title", TextManager.Instance.GetLocalText(kTEXT_TITLE), UIStyle.kSIZE_TITLE, true, UIStyle.kTEXT_PRIMARY, 480, 4);
        title.Transform.LocalPosition = new Vector3(0f, top - 40f, 0f);

        // The list starts at y 430, just under the header, which ends at 440. With 820 of height
        // its centre is at 20 and its lower end at -390, clear of the close button, whose top is
        // at -424.
        var listTop = top - 110f;
        var scrollObj = UIStyle.NewObject("Scroll", box.Transform, 0, listTop - kLIST_HEIGHT / 2f);
        // The list needs a panel of its own so that clipping cuts the slots and not the frame. One
        // depth above the board keeps it in front.
        var scrollPanel = UIStyle.AddPanel(scrollObj, kDEPTH + 1);
        scrollPanel.Clipping = UIClipping.SoftClip;
        scrollPanel.ClipRegion = new Vector4(0, 0, 608, kLIST_HEIGHT);
        board.m_Scrollview = scrollObj.AddComponent<UIScrollView>();
        board.m_Scrollview.Movement = UIScrollMovement.Vertical;
        // Slots hang from the top of the clipped area: the region is centred on the scroll object,
        // so its upper edge is at +410.
        var content = UIStyle.NewObject("Slots", scrollObj.Transform, 0, kLIST_HEIGHT / 2f);
        board.m_SlotParent = content.Transform;

        var close = UIStyle.Button(box.Transform, "BtnClose", TextManager.Instance.GetLocalText(kTEXT_CLOSE), 280, 92, true, 5);
        close.Transform.LocalPosition = new Vector3(0f, -top + 70f, 0f);
        // The button takes the same way out as the escape event, so closing behaves alike for
        // both.
        close.OnClick += board.OnEscapeEvent;
        board.m_NoticeSlotPrefab = Resources.GetTemplate(UIBaseNoticeSlot.kPATH);
        return root;
    }
}

/// <summary>The notice board's header ribbon (generated when present, else painted).</summary>
public static class NoticeArt
{
    public static TextureData Header() => ShellArt.Get("Shell/Notice/Header", Paint);

    private static TextureData Paint()
    {
        // The canvas has the same 640 by 120 size that BuildTemplate gives the header, so the
        // painted ribbon is not stretched.
        var c = new PixelCanvas(640, 120);
        c.Fill(p => PixelCanvas.RoundBox(p, new Vector2(320, 60), new Vector2(280, 40), 18), UIStyle.kACCENT);
        return UIStyle.ToTexture(c, "NoticeHeader");
    }
}
