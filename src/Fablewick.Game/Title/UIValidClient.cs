using System.Globalization;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Content;
using Fablewick.Game.Data;
using Fablewick.Game.Story;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Game.Vn.Data;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Title;

/// <summary>
/// Brings the client's content up to the content version of the server data: the bundle list against
/// the cache, the download question with its size, the download bar, the load bar. Popping itself tells
/// the title that the client is valid. Any failure says what failed and offers a retry, which fetches the
/// server data again and starts over; what was already fetched is kept.
/// </summary>
public class UIValidClient : SLayer, ILayerTemplate
{
    public const string kPATH = "Prefabs/UI/ValidClient/UIValidClient";
    public const string kBUNDLE_DATA = "BundleData.json";
    public const int kDEPTH = 40;
    public const double Byte2Mega = 9.5367431640625e-07;

    public const int kTEXT_DOWNLOAD_QUESTION = 10003;
    public const int kTEXT_FAILED = 31016;
    public const int kTEXT_RETRY = UITitle.kTEXT_RETRY;
    /// <summary>"Downloading… 12%", "9.7 MB of 79 MB · Characters", "Preparing the story… 40%".</summary>
    public const int kTEXT_DOWNLOADING = 40000;
    public const int kTEXT_DOWNLOAD_DETAIL = 40001;
    public const int kTEXT_LOADING = 40002;
    /// <summary>The bundles' names in words, in <see cref="kBUNDLE_NAMES"/>' order from this code on.</summary>
    public const int kTEXT_BUNDLE_FIRST = 40010;
    public static readonly string[] kBUNDLE_NAMES = ["atlas", "bg", "bgm", "character", "illust", "lobbycharacter", "mission", "room", "screeneffect", "scripts", "sfx", "share"];

    public enum kNOTIFY
    {
        ClearPrologue = 0,
    }

    public enum kSTATE
    {
        None = 0,
        Download = 1,
        Load = 2,
        Complete = 3,
    }

    public Transform? m_RootOfProceed;
    public UILabel? m_LabelOfProceed;
    public UILabel? m_LabelOfDetail;
    public UISprite? m_SpriteOfProceed;
    public int m_CurrentProceedIndex;
    public int m_MaxProceedIndex;
    public kSTATE m_State = kSTATE.None;
    public bool m_IsLocalBundleDownLoad;
    public bool m_IsReviewVersion;
    public ServerData? m_ServerData;
    public int m_MaxSize;
    public int[] m_BundleSizes = Array.Empty<int>();

    private string[] m_BundleNames = Array.Empty<string>();
    private int m_Attempt;
    private readonly System.Diagnostics.Stopwatch m_Clock = new();
    private int m_Downloaded;
    private int m_Opened;

    /// <summary>Raised on each phase change (start-up logging, tests and benchmarks).</summary>
    public static event Action<kSTATE>? OnStateChanged;

    /// <summary>Raised when validation fails, with what failed (tests).</summary>
    public static event Action<string>? OnFailed;

    /// <summary>The start-up root lets go of every listener of these static events with the rest of its run.</summary>
    internal static void ForgetListeners()
    {
        OnStateChanged = null;
        OnFailed = null;
    }

    /// <summary>Bytes the last download phase fetched in all (benchmarks).</summary>
    public static long LastDownloadBytes { get; private set; }

    /// <summary>Milliseconds the last validation took from the bundle list to its end (benchmarks).</summary>
    public static double LastDurationMs { get; private set; }

    public override void Initialization()
    {
        base.Initialization();
        m_RootOfProceed?.SceneObject.SetActive(false);
        CheckVersion();
    }

    public override void Notify(Enum value)
    {
        if (EnumExtension.TryParse<kNOTIFY>(value, out var notify) && notify == kNOTIFY.ClearPrologue)
            ClearPrologue();
    }

    public override void DisposeObject()
    {
        if (GameManager.HasInstance)
            GameManager.Instance.Notify<UITitle>(UITitle.kNOTIFY.CompleteValidCheck);
        base.DisposeObject();
    }

    private void SetState(kSTATE state)
    {
        m_State = state;
        SDebug.Log("validation: " + state);
        OnStateChanged?.Invoke(state);
    }

    public static bool CheckOldVersion() => UITitle.IsOldVersion();

    public void CheckVersion()
    {
        if (AssetBundleSetting.Instance.GetBundleType() == AssetBundleSetting.kBUNDLE_TYPE.None)
        {
            SDebug.Log("validation: this build has no bundles");
            GameManager.Instance.Pop<UIValidClient>();
            return;
        }
        m_IsLocalBundleDownLoad = true;
        CheckBundleData();
    }

    public void CheckBundleData()
    {
        var manager = BundleManager.Instance;
        manager.ResetLoadPacket();
        manager.ResetDownloadPacket();
        int version = DataManager.Instance.ServerData?.VERSION.BUNDLE_VERSION ?? 0;
        string url = AssetBundleSetting.Instance.GetContentURL();
        m_Attempt += 1;
        m_Clock.Restart();
        m_Downloaded = 0;
        m_Opened = 0;
        SDebug.Log($"validation: content version {version} from {url}");
        manager.Initialization(version, true, url);
        manager.ReqBundleData(kBUNDLE_DATA, false, OnResult);
    }

    private void OnResult(BundleManager.kRESULT_TYPE result)
    {
        if (CacheGameObject.IsDestroyed)
            return;
        switch (result)
        {
            case BundleManager.kRESULT_TYPE.NeedToAll:
            case BundleManager.kRESULT_TYPE.NeedToPart:
                ShowDownloadPopup();
                break;
            case BundleManager.kRESULT_TYPE.None:
            case BundleManager.kRESULT_TYPE.AlreadyAllExist:
                LoadBundle();
                break;
            case BundleManager.kRESULT_TYPE.ProceedToTheNext:
                ProceedToTheNext();
                break;
            case BundleManager.kRESULT_TYPE.Error:
                OnError();
                break;
        }
    }

    /// <summary>Says what failed; the retry fetches the server data again and starts validation over.</summary>
    private void OnError()
    {
        string what = BundleManager.Instance.LastError;
        SDebug.LogWarning("validation: failed: " + what);
        OnFailed?.Invoke(what);
        var popup = UITitle.BelowName(MainPopupManager.TakePopup());
        if (popup == null)
            return;
        // The player reads what to do; what failed (an address, a key setting) goes to the log only.
        popup.MainStringText(TextManager.Instance.GetLocalText(kTEXT_FAILED));
        popup.ButtonLocalSetting(kTEXT_RETRY, MainPopupManager.kCONFIRM_BUTTON, Retry);
        popup.DontEscapeEvent(true);
        popup.Show();
    }

    public void Retry()
    {
        if (CacheGameObject.IsDestroyed)
            return;
        SDebug.Log("validation: retrying");
        var title = GameManager.Instance.GetObject<UITitle>();
        if (title != null)
            title.GetServerData(CheckVersion);
        else
            CheckVersion();
    }

    public void ShowDownloadPopup()
    {
        var manager = BundleManager.Instance;
        long bytes = 0;
        foreach (var size in manager.GetDownloadSizes())
            bytes += size;
        // The same megabytes the bar's detail counts up to.
        string megabytes = Megabytes(bytes);
        string text = TextFormat.Safe(TextManager.Instance.GetLocalText(kTEXT_DOWNLOAD_QUESTION), megabytes);
        SDebug.Log($"validation: {manager.GetDownloadPacketCount()} bundle(s) to download, {megabytes} MB");
        UITitle.BelowName(MainPopupManager.Instance.ShowYesNo(text, DownloadBundle, UtilManager.Instance.KillApp, true));
    }

    public void DownloadBundle()
    {
        var manager = BundleManager.Instance;
        SetState(kSTATE.Download);
        m_CurrentProceedIndex = 0;
        m_MaxProceedIndex = manager.GetDownloadPacketCount();
        m_RootOfProceed?.SceneObject.SetActive(true);
        m_BundleSizes = manager.GetDownloadSizes();
        m_BundleNames = manager.GetDownloadNames();
        long total = 0;
        foreach (var size in m_BundleSizes)
            total += size;
        m_MaxSize = (int)Math.Min(total, int.MaxValue);
        LastDownloadBytes = total;
        m_Downloaded = m_MaxProceedIndex;
        UpdateDownloadUI(0f);
        // The bar says what is happening: no connecting plate over it while it runs.
        GameManager.Instance.Notify<UIBaseNetworkProgress>(UIBaseNetworkProgress.kNOTIFY.DisconnectDownloadProgress);
        manager.ReqBundleDownload(UpdateDownloadUI);
    }

    public void ProceedToTheNext()
    {
        m_CurrentProceedIndex += 1;
        if (m_CurrentProceedIndex < m_MaxProceedIndex)
        {
            if (m_State == kSTATE.Download)
                UpdateDownloadUI(0f);
            else
                UpdateLoadUI(0f);
            return;
        }
        if (m_State == kSTATE.Download)
            LoadBundle();
        else
            EndLoadBunlde();
    }

    public void LoadBundle()
    {
        var manager = BundleManager.Instance;
        SetState(kSTATE.Load);
        m_CurrentProceedIndex = 0;
        m_MaxProceedIndex = manager.GetLoadPacketCount();
        if (m_MaxProceedIndex == 0)
        {
            EndLoadBunlde();
            return;
        }
        m_RootOfProceed?.SceneObject.SetActive(true);
        m_Opened = m_MaxProceedIndex;
        UpdateLoadUI(0f);
        manager.ReqBundleLoad(UpdateLoadUI);
    }

    public void EndLoadBunlde()
    {
        LastDurationMs = m_Clock.Elapsed.TotalMilliseconds;
        SDebug.Log(string.Format(CultureInfo.InvariantCulture, "validation: done in {0:0} ms ({1} bundle(s) downloaded, {2} checked and opened, {3} bytes)",
            LastDurationMs, m_Downloaded, m_Opened, m_Downloaded > 0 ? LastDownloadBytes : 0));
        StartupLog.Milestone("validation done");
        SetState(kSTATE.Complete);
        m_RootOfProceed?.SceneObject.SetActive(false);
        GameManager.Instance.Notify<UIBaseNetworkProgress>(UIBaseNetworkProgress.kNOTIFY.ConnectDownloadProgress);
        bool storyPlaying = StoryManager.HasInstance && StoryManager.Instance.IsPlay();
        if (!storyPlaying && !GameManager.Instance.HasKey<UIInputName>())
            GameManager.Instance.Pop<UIValidClient>();
    }

    public void ClearPrologue()
    {
        GameManager.Instance.Show<UITitle>();
        GameManager.Instance.Notify<UIBaseNetworkProgress>(UIBaseNetworkProgress.kNOTIFY.ConnectDownloadProgress);
        VNTools.ResourcePath = VNTools.kRESOURCE_PATH.AseetBundle;
        if (StoryManager.HasInstance)
            StoryManager.Instance.DisposeObject();
        if (m_State == kSTATE.Complete)
            GameManager.Instance.Pop<UIValidClient>();
    }

    // ---- bars ----

    /// <summary>
    /// Bytes of the <paramref name="index"/> downloads finished plus the running one's share. Downloads run in
    /// reverse plan order, so the k-th one to run is the k-th from the end of the plan, and is weighted by its own size.
    /// </summary>
    public static long DownloadedBytes(int[] sizes, int index, float per)
    {
        long done = 0;
        int n = sizes.Length;
        for (int i = 0; i < index && i < n; i++)
            done += sizes[n - 1 - i];
        if (per > 0f && index < n)
            done += (long)(sizes[n - 1 - index] * (double)per);
        return done;
    }

    public static string DownloadText(long done, long max)
    {
        double fill = max > 0 ? (double)done / max : 0;
        return TextFormat.Safe(TextManager.Instance.GetLocalText(kTEXT_DOWNLOADING), (int)(fill * 100));
    }

    /// <summary>What a player reads under the bar: how much of the whole has come and what is coming now.</summary>
    public static string DownloadDetail(long done, long max, string bundle)
        => TextFormat.Safe(TextManager.Instance.GetLocalText(kTEXT_DOWNLOAD_DETAIL), Megabytes(done), Megabytes(max), BundleWords(bundle));

    /// <summary>Megabytes as a player reads them: one decimal under 10, whole numbers above.</summary>
    public static string Megabytes(long bytes)
    {
        double mb = bytes * Byte2Mega;
        return mb < 10 ? mb.ToString("0.0", CultureInfo.InvariantCulture) : Math.Round(mb).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A bundle's name in the player's words; a bundle this build does not know reads as its name, capitalised.</summary>
    public static string BundleWords(string bundle)
    {
        int i = Array.IndexOf(kBUNDLE_NAMES, bundle);
        if (i >= 0)
            return TextManager.Instance.GetLocalText(kTEXT_BUNDLE_FIRST + i);
        return bundle.Length == 0 ? bundle : char.ToUpperInvariant(bundle[0]) + bundle[1..];
    }

    public static float LoadFill(int index, int count, float per)
    {
        if (count <= 0)
            return 1f;
        float n = count;
        float start = 1f - (n - index) / n;
        float next = 1f - (n - index - 1) / n;
        return start + (next - start) * per;
    }

    public static string LoadText(int index, int count, float per)
        => TextFormat.Safe(TextManager.Instance.GetLocalText(kTEXT_LOADING), (int)(LoadFill(index, count, per) * 100));

    public void UpdateDownloadUI(float per)
    {
        if (m_BundleSizes.Length == 0 || m_MaxSize <= 0 || m_CurrentProceedIndex >= m_BundleSizes.Length)
        {
            UpdateLoadUI(per);
            return;
        }
        long done = DownloadedBytes(m_BundleSizes, m_CurrentProceedIndex, per);
        float fill = (float)done / m_MaxSize;
        if (m_SpriteOfProceed != null)
        {
            m_SpriteOfProceed.Enabled = true;
            m_SpriteOfProceed.FillAmount = fill;
        }
        if (m_LabelOfProceed != null)
            m_LabelOfProceed.Text = DownloadText(done, m_MaxSize);
        if (m_LabelOfDetail != null)
        {
            // Downloads run in reverse plan order: the k-th one running is the k-th from the end.
            int running = m_BundleNames.Length - 1 - m_CurrentProceedIndex;
            string name = running >= 0 && running < m_BundleNames.Length ? m_BundleNames[running] : string.Empty;
            m_LabelOfDetail.Text = DownloadDetail(done, m_MaxSize, name);
        }
    }

    public void UpdateLoadUI(float per)
    {
        float fill = LoadFill(m_CurrentProceedIndex, m_MaxProceedIndex, per);
        if (m_SpriteOfProceed != null)
        {
            m_SpriteOfProceed.Enabled = true;
            m_SpriteOfProceed.FillAmount = fill;
        }
        if (m_LabelOfProceed != null)
            m_LabelOfProceed.Text = LoadText(m_CurrentProceedIndex, m_MaxProceedIndex, per);
        if (m_LabelOfDetail != null)
            m_LabelOfDetail.Text = string.Empty;
    }

    public static string TemplatePath => kPATH;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIValidClient", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var layer = root.AddComponent<UIValidClient>();
        var proceed = UIStyle.NewObject("Proceed", root.Transform, 0, -470);
        proceed.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Bottom;
        layer.m_RootOfProceed = proceed.Transform;
        var plate = UIStyle.Sprite(proceed.Transform, "Plate", PopupArt.kSPRITE_FRAME, 640, 150, Color.White, 0, true, PopupArt.IsGenerated ? 1f : UIStyle.kPANEL_ALPHA);
        plate.Atlas = PopupArt.Atlas;
        layer.m_LabelOfProceed = UIStyle.Label(proceed.Transform, "Label", string.Empty, UIStyle.kSIZE_BODY, true, UIStyle.kTEXT_PRIMARY, 580, 3);
        layer.m_LabelOfProceed.Transform.LocalPosition = new Vector3(0f, 36f, 0f);
        var track = UIStyle.Sprite(proceed.Transform, "Track", ProgressArt.kSPRITE_TRACK, 560, 28, Color.White, 1);
        track.Atlas = ProgressArt.Atlas;
        track.Transform.LocalPosition = new Vector3(0f, -8f, 0f);
        var fill = UIStyle.Sprite(proceed.Transform, "Fill", ProgressArt.kSPRITE_FILL, 560, 28, Color.White, 2);
        fill.Atlas = ProgressArt.Atlas;
        fill.Type = UISpriteType.Filled;
        fill.FillDirection = UIFillDirection.Horizontal;
        fill.FillAmount = 0f;
        fill.Transform.LocalPosition = new Vector3(0f, -8f, 0f);
        layer.m_SpriteOfProceed = fill;
        layer.m_LabelOfDetail = UIStyle.Label(proceed.Transform, "Detail", string.Empty, UIStyle.kSIZE_SMALL, false, UIStyle.kTEXT_SECONDARY, 580, 3);
        layer.m_LabelOfDetail.Transform.LocalPosition = new Vector3(0f, -48f, 0f);
        return root;
    }
}
