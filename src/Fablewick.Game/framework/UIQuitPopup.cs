/*
 * Builds and runs the quit confirmation, with a scrolling column of promotion banners.
 * BuildTemplate makes the layout and wires the buttons; UpdateUI then stores the quit callback and
 * takes one pooled UIQuitBanner per record. A banner loads its picture from the ads bundle and
 * opens its link when pressed. Disposing the popup disposes its banners, which clear themselves
 * and return to the pool.
 */
using Fablewick.Engine;
using Fablewick.Engine.UI;
using Microsoft.Xna.Framework;

namespace Fablewick;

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
public class UIQuitPopup : SLayer
{
    public const string kPATH = "Prefabs/UI/Common/UIQuitPopup";
    public const int kDEPTH = 700;

    public float kCELL_SY = 275f;
    public float kCELL_HEIGHT = 220f;

    public UIScrollView? m_ScrollView;
    private Action? m_QuitCallback;
    private readonly List<UIQuitBanner> m_List = new();

    public IReadOnlyList<UIQuitBanner> Banners => m_List;

    public void UpdateUI(List<BaseAdData>? list, Action? callback)
    {
        // Stored before the null test, so the exit button still runs the callback when there are
        // no banners.
        m_QuitCallback = callback;
        if (list == null)
            return;
        for (int i = 0; i < list.Count; i++)
        {
            var banner = PoolManager.Instance.Pop<UIQuitBanner>(m_ScrollView?.Transform ?? CacheTransform);
            if (banner == null)
                continue;
            banner.UpdateUI(list[i]);
            // Banners go downwards from kCELL_SY: with 275 and 220 the first three sit at 275, 55
            // and -165. The position follows the record's place in the list, so a banner the pool
            // could not supply leaves a gap.
            banner.CacheTransform.LocalPosition = new Vector3(0f, kCELL_SY - kCELL_HEIGHT * i, 0f);
            m_List.Add(banner);
        }
    }

    public void OnBtnExit()
    {
        // The callback has to run first, while the app is still alive.
        m_QuitCallback?.Invoke();
        UtilManager.Instance.KillApp();
    }

    public override void OnEscapeEvent() => GameManager.Instance.Pop<UIQuitPopup>();

    public override void DisposeObject()
    {
        GameManager.Instance.DisposeObjectList(m_List);
        m_QuitCallback = null;
        base.DisposeObject();
    }

    [LayerTemplate(kPATH)]
    private static SceneObject BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIQuitPopup", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var popup = root.AddComponent<UIQuitPopup>();
        UIStyle.AddBlocker(root.Transform, 0, 0.6f);
        var box = UIStyle.PopupBox(root.Transform, 640, 900, 1);

        var title = UIStyle.Label(box, "Title", TextManager.Instance.GetLocalText(10004), UIStyle.kSIZE_TITLE, true, UIStyle.kTEXT_PRIMARY, 560, 3);
        title.Transform.LocalPosition = new Vector3(0, 390, 0);

        var scrollObj = UIStyle.NewObject("Scroll", box, 0, 0);
        // The scroll area gets its own panel, one depth above the popup, so that clipping cuts the
        // banners but not the title and buttons.
        var scrollPanel = UIStyle.AddPanel(scrollObj, kDEPTH + 1);
        scrollPanel.Clipping = UIClipping.SoftClip;
        scrollPanel.ClipRegion = new Vector4(0, 30, 580, 620);
        popup.m_ScrollView = scrollObj.AddComponent<UIScrollView>();
        popup.m_ScrollView.Movement = UIScrollMovement.Vertical;

        var quit = UIStyle.Button(box, "BtnExit", TextManager.Instance.GetLocalText(10005), 270, 96, true, 3);
        quit.Transform.LocalPosition = new Vector3(145, -370, 0);
        quit.OnClick += popup.OnBtnExit;
        var cancel = UIStyle.Button(box, "BtnCancel", TextManager.Instance.GetLocalText(10006), 270, 96, false, 3);
        cancel.Transform.LocalPosition = new Vector3(-145, -370, 0);
        cancel.OnClick += popup.OnEscapeEvent;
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
        // A BANNER_NAME of "spring" asks for "Ads/spring" with the extension ".png".
        var texture = ResourceManager.Instance.LoadBundle<TextureData>(kBUNDLE, "Ads/" + data.BANNER_NAME, ".png");
        if (m_Texture != null)
        {
            // Assigned even when loading gave null, so a reused banner does not keep an earlier
            // picture; the size then stays as it was.
            m_Texture.MainTexture = texture;
            if (texture != null)
            {
                m_Texture.Width = texture.Width;
                m_Texture.Height = texture.Height;
            }
        }
        Show();
    }

    public void OnBtn()
    {
        // Without data or a link the string is empty, fails the test below and ends in the
        // warning.
        string url = m_Data?.AOS_URL ?? string.Empty;
        // Promotion links come from downloaded data: only web links are handed to the system.
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
            UtilManager.Instance.OpenURL(uri.AbsoluteUri);
        else
            SDebug.LogWarning($"UIQuitBanner: banner {m_Data?.BANNER_NAME} has no web link; not opened");
    }

    public override void DisposeObject()
    {
        m_Data = null;
        if (m_Texture != null)
            m_Texture.MainTexture = null;
        // The banner goes back to the pool for reuse, so its data and texture are released first.
        PoolManager.Instance.Push<UIQuitBanner>(this);
    }
}
