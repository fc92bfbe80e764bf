/*
 * Asks for confirmation before the app closes and shows a scrolling list of promotional banners
 * when there are any. BuildTemplate wires the parts, Initialization lays out the compact box and
 * starts the opening animation, and a later UpdateUI call supplies the quit callback and the
 * banner records and resizes the box. Banners come from PoolManager, are tracked in m_List and are
 * handed back when the popup is disposed. A UIQuitBanner loads its own picture and opens its own
 * web link through OnBtn.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Text;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Ui;

/// <summary>A promotion record shown as a banner in the quit popup (upper-case fields are JSON keys).</summary>
public class BaseAdData
{
    public string AOS_URL = string.Empty;
    public string IOS_URL = string.Empty;
    public string IMAGE_NAME = string.Empty;
    public string BANNER_NAME = string.Empty;
    public string BUNDLE_NAME = string.Empty;
    public string AOS_SCHEME = string.Empty;
    public string IOS_SCHEME = string.Empty;
    public int ITEM_CODE;
    public int ITEM_QTY;
}

/// <summary>Exit confirmation listing promotional banners.</summary>
public class UIQuitPopup : SLayer, ILayerTemplate
{
    public const string kPATH = "Prefabs/UI/Common/UIQuitPopup";
    public const int kDEPTH = 700;

    /// <summary>
    /// Local y of the first banner; UpdateUI puts each next one kCELL_HEIGHT lower: 275, 55, -165.
    /// </summary>
    public float kCELL_SY = 275f;
    public float kCELL_HEIGHT = 220f;

    public const float kOPEN_TIME = 0.2f;
    public const float kCOMPACT_HEIGHT = 380f;
    public const float kFULL_HEIGHT = 900f;

    public UIScrollView? m_ScrollView;
    public Transform? m_Box;
    public UISprite? m_BoxPanel;
    public UISprite? m_BoxShadow;
    public Transform? m_Title;
    public Transform? m_BtnExit;
    public Transform? m_BtnCancel;
    private Action? m_QuitCallback;
    private float m_OpenTime;
    private readonly List<UIQuitBanner> m_List = new();

    public override void Initialization()
    {
        base.Initialization();
        m_OpenTime = 0f;
        Layout(0);
        // Applies the first animation step at once, so the box is not seen at full size before the
        // next frame.
        Update();
    }

    /// <summary>Opens with a short scale from 0.9 and a fade.</summary>
    public override void Update()
    {
        UIStyle.OpenStep(m_Box, m_Panel, ref m_OpenTime, kOPEN_TIME);
    }

    /// <summary>A compact box without banners; the full box with its banner list otherwise.</summary>
    private void Layout(int bannerCount)
    {
        // Without banners half the height is 190, so the buttons sit at -106 and the title at 70;
        // the full box has a half of 450, giving -366 and 390.
        float height = bannerCount == 0 ? kCOMPACT_HEIGHT : kFULL_HEIGHT;
        if (m_BoxPanel != null)
            m_BoxPanel.Height = height;
        if (m_BoxShadow != null)
            m_BoxShadow.Height = height + 48f;
        float top = height * 0.5f;
        if (m_Title != null)
            m_Title.LocalPosition = new Vector3(0f, bannerCount == 0 ? 70f : top - 60f, 0f);
        if (m_BtnExit != null)
            m_BtnExit.LocalPosition = new Vector3(145f, -top + 84f, 0f);
        if (m_BtnCancel != null)
            m_BtnCancel.LocalPosition = new Vector3(-145f, -top + 84f, 0f);
        m_ScrollView?.SceneObject.SetActive(bannerCount > 0);
    }

    public void UpdateUI(List<BaseAdData>? list, Action? callback)
    {
        m_QuitCallback = callback;
        // Runs before the null check so that a missing list still gives the compact box; a null
        // and an empty list look the same.
        Layout(list?.Count ?? 0);
        if (list == null)
            return;
        for (int i = 0; i < list.Count; i++)
        {
            var banner = PoolManager.Instance.Pop<UIQuitBanner>(m_ScrollView?.Transform ?? CacheTransform);
            // A record that gets no banner from the pool is skipped, but its row stays empty
            // because the position below uses i.
            if (banner == null)
                continue;
            banner.UpdateUI(list[i]);
            banner.CacheTransform.LocalPosition = new Vector3(0f, kCELL_SY - kCELL_HEIGHT * i, 0f);
            m_List.Add(banner);
        }
    }

    public void OnBtnExit()
    {
        // The callback runs first, while the app is still up; cancelling never calls it.
        m_QuitCallback?.Invoke();
        UtilManager.Instance.KillApp();
    }

    public override void OnEscapeEvent() => GameManager.Instance.Pop<UIQuitPopup>();

    public override void DisposeObject()
    {
        // The banners sit under this popup's scroll view, so they are handed back before the base
        // disposal.
        GameManager.Instance.DisposeObjectList(m_List);
        m_QuitCallback = null;
        base.DisposeObject();
    }

    public static string TemplatePath => kPATH;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIQuitPopup", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var popup = root.AddComponent<UIQuitPopup>();
        UIStyle.AddBlocker(root.Transform, 0, 0.6f);
        var box = UIStyle.PopupBox(root.Transform, 640, (int)kFULL_HEIGHT, 1);
        popup.m_Box = box;
        // Both lookups depend on the child names PopupBox uses; a renamed child leaves the field
        // null, and Layout then skips resizing it.
        popup.m_BoxShadow = box.Find("Shadow")?.SceneObject.GetComponent<UISprite>();
        popup.m_BoxPanel = box.Find("Panel")?.SceneObject.GetComponent<UISprite>();

        var title = UIStyle.Label(box, "Title", TextManager.Instance.GetLocalText(11004), UIStyle.kSIZE_TITLE, true, UIStyle.kTEXT_PRIMARY, 560, 3);
        popup.m_Title = title.Transform;

        var scrollObj = UIStyle.NewObject("Scroll", box, 0, 0);
        // The list needs its own panel for clipping, and one depth higher puts it in front of the
        // popup's own panel.
        var scrollPanel = UIStyle.AddPanel(scrollObj, kDEPTH + 1);
        scrollPanel.Clipping = UIClipping.SoftClip;
        scrollPanel.ClipRegion = new Vector4(0, 30, 580, 620);
        popup.m_ScrollView = scrollObj.AddComponent<UIScrollView>();
        popup.m_ScrollView.Movement = UIScrollMovement.Vertical;

        var quit = UIStyle.Button(box, "BtnExit", TextManager.Instance.GetLocalText(11005), 270, 96, true, 3);
        quit.OnClick += popup.OnBtnExit;
        popup.m_BtnExit = quit.Transform;
        var cancel = UIStyle.Button(box, "BtnCancel", TextManager.Instance.GetLocalText(11006), 270, 96, false, 3);
        cancel.OnClick += popup.OnEscapeEvent;
        popup.m_BtnCancel = cancel.Transform;
        return root;
    }
}

/// <summary>One promotional banner of the quit popup (pooled).</summary>
public class UIQuitBanner : SObject
{
    public const string kBUNDLE = "Ads";

    public UITexture? m_Texture;
    private BaseAdData? m_Data;

    public void UpdateUI(BaseAdData data)
    {
        m_Data = data;
        var texture = ResourceManager.Instance.LoadBundle<TextureData>(kBUNDLE, "Ads/" + data.BANNER_NAME, ".png");
        if (m_Texture != null)
        {
            m_Texture.MainTexture = texture;
            // The widget takes the picture's own size; without a picture it keeps its last size
            // and shows no texture.
            if (texture != null)
            {
                m_Texture.Width = texture.Width;
                m_Texture.Height = texture.Height;
            }
        }
        Show();
    }

    /// <summary>
    /// Without a record, or with a custom app scheme, nothing opens and a warning is logged.
    /// </summary>
    public void OnBtn()
    {
        string url = m_Data?.AOS_URL ?? string.Empty;
        // Promotion links come from downloaded data: only web links are handed to the system.
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
            UtilManager.Instance.OpenURL(uri.AbsoluteUri);
        else
            SDebug.LogWarning($"UIQuitBanner: banner {m_Data?.BANNER_NAME} has no web link; not opened");
    }

    public override void DisposeObject()
    {
        // A pooled banner is used again, so the old record and picture are dropped before the
        // push.
        m_Data = null;
        if (m_Texture != null)
            m_Texture.MainTexture = null;
        PoolManager.Instance.Push<UIQuitBanner>(this);
    }
}
