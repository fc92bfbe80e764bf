using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Text;
using Fablewick.Game.Ui.Popup;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Ui;

/// <summary>A short pooled message. Toasts of one burst draw each above the previous one.</summary>
public class UIToast : SLayer, ILayerTemplate
{
    public const string kPATH = "Prefabs/UI/Common/UIToast";
    public const int kDEPTH = 800;
    public const float kMAX_TEXT_WIDTH = 560f;
    /// <summary>Where the toast sits: the lower part of the screen, clear of the talk box.</summary>
    public const float kPOSITION_Y = -220f;

    public float kFADE_IN = 0.2f;
    public float kHOLD = 1.6f;
    public float kFADE_OUT = 0.4f;

    public UILabel? m_LabelText;
    public UISprite? m_SpriteBG;
    public UIPanel? m_RootOfPanel;

    // Shared by every toast: the base depth and the progress of the current burst.
    private static int m_Depth;
    private static int m_Count;
    private static int m_DisposeCount;

    private float m_AnimTime = -1f; // below zero: the visible part is not running yet
    private bool m_IsDisposed;
    private string m_Text = string.Empty;

    // Toasts on screen now: a second toast of the same text while one shows only keeps that one up.
    private static readonly List<UIToast> s_Showing = new();

    /// <summary>Toasts on screen now (tests).</summary>
    public static int ShowingCount => s_Showing.Count(t => !t.m_IsDisposed && !t.SceneObject.IsDestroyed);

    public static int BaseDepth => m_Depth;
    public static int BurstCount => m_Count;

    /// <summary>Forgets the burst counters (a new engine run starts without toasts).</summary>
    public static void ResetCounters()
    {
        m_Depth = 0;
        m_Count = 0;
        m_DisposeCount = 0;
        s_Showing.Clear();
    }

    public void Show(int textCode, Action? callback, float delay, bool useLocalData)
    {
        string text = useLocalData ? TextManager.Instance.GetLocalText(textCode) : TextManager.Instance.GetBundleText(textCode);
        Show(text, callback, delay);
    }

    public void Show(string text, Action? callback, float delay)
    {
        s_Showing.RemoveAll(t => t.m_IsDisposed || t.SceneObject.IsDestroyed);
        var same = s_Showing.FirstOrDefault(t => !ReferenceEquals(t, this) && t.m_Text == text);
        if (same != null)
        {
            // The same message again in a burst of taps: the one on screen stays up longer, none is added.
            same.Refresh();
            m_IsDisposed = true;
            PoolManager.Instance.Push<UIToast>(this);
            callback?.Invoke();
            return;
        }
        m_Text = text;
        s_Showing.Add(this);
        m_RootOfPanel?.SceneObject.SetActive(false);
        CacheGameObject.SetActive(true);
        m_IsDisposed = false;
        m_AnimTime = -1f;

        m_Count += 1;
        if (m_Depth == 0)
            m_Depth = CacheGameObject.GetComponent<UIPanel>()?.Depth ?? kDEPTH;
        // Toasts stay under any popup's dimming layer, however long the burst.
        if (m_RootOfPanel != null)
            m_RootOfPanel.Depth = Math.Min(m_Depth + m_Count, UIPopUp.kDEPTH - 1);

        SetText(text);
        if (delay != 0f)
        {
            StartRoutine(ShowLater(callback, delay));
            return;
        }
        Reveal(callback);
    }

    public int PanelDepth => m_RootOfPanel?.Depth ?? 0;

    /// <summary>Holds a showing toast from now on (its fade-in is not repeated).</summary>
    private void Refresh()
    {
        if (m_AnimTime > kFADE_IN)
            m_AnimTime = kFADE_IN;
    }

    private IEnumerator<object?> ShowLater(Action? callback, float delay)
    {
        yield return YieldManager.Instance.GetYield(delay);
        Reveal(callback);
    }

    private void Reveal(Action? callback)
    {
        m_RootOfPanel?.SceneObject.SetActive(true);
        m_AnimTime = 0f;
        ApplyAlpha();
        callback?.Invoke();
    }

    private void SetText(string text)
    {
        if (m_LabelText == null)
            return;
        m_LabelText.Overflow = UILabelOverflow.ResizeFreely;
        m_LabelText.Text = text;
        m_LabelText.ProcessText();
        if (m_LabelText.PrintedSize.X > kMAX_TEXT_WIDTH)
        {
            // Long texts wrap at the toast's width instead of running off the screen.
            m_LabelText.Overflow = UILabelOverflow.ResizeHeight;
            m_LabelText.Width = kMAX_TEXT_WIDTH;
            m_LabelText.ProcessText();
        }
        if (m_SpriteBG != null)
        {
            var size = m_LabelText.PrintedSize;
            m_SpriteBG.Width = MathF.Max(160f, size.X + 64f);
            m_SpriteBG.Height = MathF.Max(72f, size.Y + 36f);
        }
    }

    public override void Update()
    {
        if (m_AnimTime < 0f || m_IsDisposed)
            return;
        m_AnimTime += Time.DeltaTime;
        ApplyAlpha();
        if (m_AnimTime >= kFADE_IN + kHOLD + kFADE_OUT)
            EndCallback();
    }

    private void ApplyAlpha()
    {
        if (m_RootOfPanel == null)
            return;
        float t = m_AnimTime;
        float alpha = t < kFADE_IN ? t / kFADE_IN
            : t < kFADE_IN + kHOLD ? 1f
            : 1f - Math.Clamp((t - kFADE_IN - kHOLD) / kFADE_OUT, 0f, 1f);
        m_RootOfPanel.Alpha = alpha;
        // Rises a little while it appears.
        float rise = Math.Clamp(t / kFADE_IN, 0f, 1f);
        m_RootOfPanel.Transform.LocalPosition = new Vector3(0f, kPOSITION_Y - 12f * (1f - rise), 0f);
    }

    /// <summary>The end of the toast's animation: the toast goes back to its pool.</summary>
    public void EndCallback() => DisposeObject();

    public override void DisposeObject()
    {
        if (m_IsDisposed)
            return;
        m_IsDisposed = true;
        m_AnimTime = -1f;
        s_Showing.Remove(this);
        m_Text = string.Empty;
        StopAllRoutines();
        m_DisposeCount += 1;
        if (m_Count == m_DisposeCount)
        {
            m_Count = 0;
            m_DisposeCount = 0;
        }
        base.DisposeObject();
        PoolManager.Instance.Push<UIToast>(this);
    }

    public static string TemplatePath => kPATH;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIToast", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var toast = root.AddComponent<UIToast>();
        var panelObj = UIStyle.NewObject("Panel", root.Transform, 0, kPOSITION_Y);
        toast.m_RootOfPanel = UIStyle.AddPanel(panelObj, kDEPTH + 1);
        toast.m_SpriteBG = UIStyle.Sprite(panelObj.Transform, "BG", UIStyle.kSPRITE_PANEL, 320, 80, Color.White, 0, true, 0.96f);
        toast.m_LabelText = UIStyle.Label(panelObj.Transform, "Label", string.Empty, UIStyle.kSIZE_BODY, false, UIStyle.kTEXT_PRIMARY, (int)kMAX_TEXT_WIDTH, 1);
        return root;
    }
}
