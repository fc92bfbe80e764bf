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

/// <summary>Blocks touches while a connection is in flight; the spinner shows only after a short delay.</summary>
public class UIBaseNetworkProgress : SLayer
{
    public enum kNOTIFY
    {
        ConnectDownloadProgress = 0,
        DisconnectDownloadProgress = 1,
    }

    public float kDELAY_TIME = 0.15f;

    public SceneObject? m_Root;
    /// <summary>The plate with the spinner and its label, moved to <see cref="PlateY"/> when shown.</summary>
    public Transform? m_Plate;
    protected float m_ShowTime;

    /// <summary>Where the plate stands (design y from the centre): a screen whose middle carries its own
    /// words, like the title's name, moves it out of their way while it is up.</summary>
    public static float PlateY { get; set; }

    // Each source's handler and its calls in flight: the layer hides only when no call of any source is left,
    // so the first of two overlapping calls to end does not unblock the screen under the second.
    private readonly Dictionary<IConnectionSource, Action<bool>> m_Subscribed = new();
    private readonly Dictionary<object, int> m_InFlight = new();
    private static readonly object s_Direct = new();

    /// <summary>Calls in flight over every source.</summary>
    public int InFlightCount => m_InFlight.Values.Sum();

    public override void Initialization()
    {
        base.Initialization();
        IsTopCheckable = false;
        Subscribe(ConnectionSources.Packet);
        Subscribe(ConnectionSources.Backend);
        SubscribeSources();
        Hide();
    }

    /// <summary>Further sources a derived layer listens to.</summary>
    protected virtual void SubscribeSources() { }

    protected void Subscribe(IConnectionSource? source)
    {
        if (source == null || m_Subscribed.ContainsKey(source))
            return;
        Action<bool> handler = connect => Count(source, connect);
        source.OnConnect += handler;
        m_Subscribed[source] = handler;
    }

    protected void Unsubscribe(IConnectionSource? source)
    {
        if (source == null || !m_Subscribed.Remove(source, out var handler))
            return;
        source.OnConnect -= handler;
        // Its calls no longer report their end here.
        m_InFlight.Remove(source);
        if (InFlightCount == 0)
            Hide();
    }

    /// <summary>A call starts (true) or ends (false) outside the subscribed sources.</summary>
    public void UpdateState(bool connect) => Count(s_Direct, connect);

    private void Count(object source, bool connect)
    {
        m_InFlight.TryGetValue(source, out var n);
        // An end without a start (a source raising false on its own) counts nothing.
        n = connect ? n + 1 : Math.Max(0, n - 1);
        m_InFlight[source] = n;
        if (connect)
            Show();
        else if (InFlightCount == 0)
            Hide();
    }

    public override void Show()
    {
        if (CacheGameObject.ActiveSelf)
            return;
        base.Show();
        m_ShowTime = 0f;
        m_Root?.SetActive(false);
        if (m_Plate != null)
            m_Plate.LocalPosition = new Vector3(0f, PlateY, 0f);
    }

    public override void Update()
    {
        m_ShowTime += Time.DeltaTime;
        if (m_ShowTime > kDELAY_TIME && m_Root != null && !m_Root.ActiveSelf)
            m_Root.SetActive(true);
    }

    public override void Notify(Enum value)
    {
        // NotifyAll hands every layer every notification: names this layer does not know are not for it.
        if (!EnumExtension.TryParse(value, out kNOTIFY notify))
            return;
        switch (notify)
        {
            case kNOTIFY.ConnectDownloadProgress:
                Subscribe(ConnectionSources.Packet);
                break;
            case kNOTIFY.DisconnectDownloadProgress:
                Unsubscribe(ConnectionSources.Packet);
                break;
        }
    }

    public bool IsSpinnerVisible => CacheGameObject.ActiveSelf && m_Root != null && m_Root.ActiveSelf;

    public override void DisposeObject()
    {
        foreach (var (source, handler) in m_Subscribed)
            source.OnConnect -= handler;
        m_Subscribed.Clear();
        m_InFlight.Clear();
        base.DisposeObject();
    }
}

/// <summary>The network-progress layer the game uses: also listens to server requests, advertisements and offerwalls.</summary>
public class UINetworkProgress : UIBaseNetworkProgress, ILayerTemplate
{
    public const string kPATH = "Prefabs/UI/Common/UINetworkProgress";
    public const int kDEPTH = 900;

    protected override void SubscribeSources()
    {
        Subscribe(ConnectionSources.Network);
        Subscribe(ConnectionSources.Ads);
        Subscribe(ConnectionSources.Offerwall);
    }

    public static string TemplatePath => kPATH;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UINetworkProgress", parent);
        UIStyle.AddPanel(root, kDEPTH);
        // Invisible, full-screen and touchable: swallows every touch while a request runs.
        UIStyle.AddBlocker(root.Transform, 0);
        var layer = root.AddComponent<UINetworkProgress>();

        var spinnerRoot = UIStyle.NewObject("Root", root.Transform);
        UIStyle.Sprite(spinnerRoot.Transform, "Dim", UIStyle.kSPRITE_WHITE, UIStyle.kMAX_WIDTH, UIStyle.kMAX_HEIGHT, Color.Black, 1, false, 0.45f);
        var plate = UIStyle.NewObject("PlateGroup", spinnerRoot.Transform);
        layer.m_Plate = plate.Transform;
        UIStyle.Sprite(plate.Transform, "Plate", UIStyle.kSPRITE_PANEL, 200, 200, Color.White, 2, true, UIStyle.kPANEL_ALPHA);
        var spinner = UIStyle.NewObject("Spinner", plate.Transform, 0, 18);
        for (int i = 0; i < UISpinner.kDOTS; i++)
        {
            float angle = MathHelper.TwoPi * i / UISpinner.kDOTS;
            var dot = UIStyle.Sprite(spinner.Transform, "Dot" + i, UIStyle.kSPRITE_DOT, 18, 18, UIStyle.kACCENT, 3, false);
            dot.Transform.LocalPosition = new Vector3(MathF.Sin(angle) * 38f, MathF.Cos(angle) * 38f, 0f);
            dot.Alpha = 0.25f + 0.75f * (1f - (float)i / UISpinner.kDOTS);
        }
        spinner.AddComponent<UISpinner>();
        var label = UIStyle.Label(plate.Transform, "Label", TextManager.Instance.GetLocalText(11007), UIStyle.kSIZE_SMALL, false, UIStyle.kTEXT_SECONDARY, 180, 3);
        label.Transform.LocalPosition = new Vector3(0, -62, 0);
        layer.m_Root = spinnerRoot;
        return root;
    }
}

/// <summary>Turns the spinner's ring of dots in steps, like a clock hand.</summary>
public class UISpinner : Component
{
    public const int kDOTS = 8;
    public const float kSTEP_TIME = 0.08f;

    private float m_Time;

    public override void Update()
    {
        m_Time += Time.UnscaledDeltaTime;
        int step = (int)(m_Time / kSTEP_TIME) % kDOTS;
        Transform.LocalEulerAngles = new Vector3(0f, 0f, -360f / kDOTS * step);
    }
}
