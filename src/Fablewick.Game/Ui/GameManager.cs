using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Ui;

/// <summary>
/// Owner of the layer registry: pushes and pops layers, forwards notifications, tracks the top layer,
/// routes the back key, spawns the touch effect, keeps the screen metrics and counts time.
/// </summary>
public class GameManager : SingletonGameObject<GameManager>
{
    public const float kMAXRate = 1.21875f;

    public static event Action<bool>? OnApplicationFocusEvent;
    public static event Action<SLayer?>? OnChangeTopLayer;

    private readonly Queue<SLayer> m_EscapePopupQueue = new();
    private readonly OrderedDictionary<Type, SLayer> m_Dic = new();
    private SLayer? m_TopLayer;
    private Transform? m_TransUIRoot;
    private float m_Tick;
    private float m_PlayTime;
    private float m_PauseTime;
    private bool m_IsFocusLost;
    private Type? m_TouchParticleType;
    private ScreenOrientation m_ScreenOrientation = ScreenOrientation.Portrait;
    private bool m_IsListeningFocus;

    public Vector2 Ratio { get; private set; } = Vector2.One;
    public Vector2 FixPixel { get; private set; } = Vector2.Zero;
    public Vector2 DeviceScreenSize { get; private set; } = new(720, 1280);
    public Vector2 GameScreenSize { get; private set; } = new(720, 1280);
    public ScreenOrientation ScreenOrientation => m_ScreenOrientation;

    public void Initialization(Enum rootTag, float width, float height, ScreenOrientation orientation)
    {
        Application.TargetFrameRate = 60;
        Application.SleepTimeoutNever = true;
        InitUIRootTag(rootTag);
        InitDefaultScreenSize(width, height, orientation);
        // A taller window shows more of the design at top and bottom instead of letter-boxing.
        if (orientation == ScreenOrientation.Portrait)
            Engine.Engine.SetDesignSize((int)width, (int)MathF.Round(height * Ratio.Y));
        if (!m_IsListeningFocus)
        {
            Application.FocusChanged += OnApplicationFocus;
            m_IsListeningFocus = true;
        }
    }

    public void InitUIRootTag(Enum rootTag)
    {
        var root = SceneObject.FindWithTag(rootTag.ToString());
        if (root == null)
            SDebug.LogWarning($"GameManager: no scene object tagged {rootTag}; layers go to the scene root");
        m_TransUIRoot = root?.Transform;
    }

    public void InitDefaultScreenSize(float width, float height, ScreenOrientation orientation)
        => InitDefaultScreenSize(width, height, orientation, new Vector2(Application.ScreenWidth, Application.ScreenHeight));

    /// <summary>Screen metrics for a device of <paramref name="deviceSize"/> pixels against the design size.</summary>
    public void InitDefaultScreenSize(float width, float height, ScreenOrientation orientation, Vector2 deviceSize)
    {
        m_ScreenOrientation = orientation;
        DeviceScreenSize = deviceSize;
        GameScreenSize = new Vector2(width, height);
        Ratio = Vector2.One;
        FixPixel = Vector2.Zero;
        if (width <= 0 || height <= 0 || deviceSize.X <= 0 || deviceSize.Y <= 0)
            return;

        float rx = deviceSize.X / width;
        float ry = deviceSize.Y / height;
        if (orientation == ScreenOrientation.Portrait)
        {
            if (rx < ry)
            {
                Ratio = new Vector2(1f, MathF.Min(ry / rx, kMAXRate));
                FixPixel = new Vector2(0f, height * (Ratio.Y - 1f) * 0.5f);
            }
            else if (rx > ry)
            {
                Ratio = new Vector2(rx / ry, 1f);
            }
        }
        else if (rx > ry)
        {
            Ratio = new Vector2(MathF.Min(rx / ry, kMAXRate), 1f);
            FixPixel = new Vector2(width * (Ratio.X - 1f) * 0.5f, 0f);
        }
    }

    // ---- push ----

    /// <summary>
    /// Pushes the layer <typeparamref name="T"/> from its own template; the dispose callback runs when it closes.
    /// Returns the layer, or none when it was not opened (already open, or it failed while starting).
    /// </summary>
    public T? Push<T>(Action? disposeCallback = null, Transform? parent = null) where T : SLayer, ILayerTemplate
        => Push<T>(T.TemplatePath, disposeCallback, parent);

    /// <summary>Pushes the layer <typeparamref name="T"/> from its own template and hands it to <paramref name="callback"/>.</summary>
    public T? Push<T>(Action<T>? callback) where T : SLayer, ILayerTemplate
        => Push(callback, T.TemplatePath);

    /// <summary>Pushes a layer from a template chosen at run time (one layer class, several templates).</summary>
    public T? Push<T>(string path, Action? disposeCallback = null, Transform? parent = null) where T : SLayer
    {
        var layer = Instantiate<T>(path, parent ?? m_TransUIRoot);
        if (layer == null)
            return null;
        layer.SetDisposeCallback(disposeCallback);
        CheckTopLayer();
        return layer;
    }

    public T? Push<T>(Action<T>? callback, string path) where T : SLayer
    {
        var layer = Instantiate<T>(path, m_TransUIRoot);
        if (layer == null)
            return null;
        callback?.Invoke(layer);
        CheckTopLayer();
        return layer;
    }

    private T? Instantiate<T>(string path, Transform? parent) where T : SLayer
    {
        if (m_Dic.ContainsKey(typeof(T)))
            return null;
        var obj = ResourceManager.Instance.Instantiate(path, parent);
        if (obj == null)
            return null;
        var layer = obj.GetComponent<T>();
        if (layer == null)
        {
            // A template that is not a layer of this kind would otherwise stay in the scene unowned.
            SDebug.LogWarning($"GameManager: template {path} has no {typeof(T).Name} on its root; nothing registered");
            SceneObject.Destroy(obj);
            return null;
        }
        BringToFront(obj);
        m_Dic.Add(typeof(T), layer);
        try
        {
            layer.Initialization();
        }
        catch (Exception e)
        {
            // A half-made layer must not keep its place: it would block the next push of its kind.
            SDebug.LogError($"GameManager: {typeof(T).Name} failed to open: {e.Message}");
            m_Dic.Remove(typeof(T));
            layer.SetDisposeCallback(null);
            try { layer.DisposeObject(); }
            catch (Exception inner) { SDebug.LogError($"GameManager: {typeof(T).Name} failed to close: {inner.Message}"); }
            if (!obj.IsDestroyed)
                SceneObject.Destroy(obj);
            return null;
        }
        return layer;
    }

    /// <summary>Screens and popups start at this panel depth; below it are the base screens and their companions.</summary>
    public const int kFRONT_MIN_DEPTH = 100;
    /// <summary>From this depth up sit the overlays (quit, tutorial, item popup, toasts, dialogs, progress, fades) that stay above every screen.</summary>
    public const int kFRONT_MAX_DEPTH = 700;
    public const int kFRONT_STEP = 10;

    /// <summary>
    /// A screen or popup opened while another popup stands in front (the shop from the attendance popup) is
    /// lifted above it: what the player has just opened is what they see. Its panels keep their order among themselves.
    /// </summary>
    private void BringToFront(SceneObject obj)
    {
        var root = obj.GetComponent<UIPanel>();
        if (root == null || root.Depth < kFRONT_MIN_DEPTH || root.Depth >= kFRONT_MAX_DEPTH)
            return;
        int front = int.MinValue;
        foreach (var other in m_Dic.Values)
        {
            if (!other.IsTopCheckable || other.SceneObject.IsDestroyed || !other.SceneObject.ActiveInHierarchy)
                continue;
            if (other.Depth >= kFRONT_MIN_DEPTH && other.Depth < kFRONT_MAX_DEPTH && other.Depth > front)
                front = other.Depth;
        }
        if (front < root.Depth)
            return;
        int shift = front + kFRONT_STEP - root.Depth;
        foreach (var panel in obj.GetComponentsInChildren<UIPanel>(true))
            panel.Depth += shift;
    }

    // ---- pop ----

    public void Pop(SLayer? layer)
    {
        if (layer == null)
            return;
        foreach (var pair in m_Dic)
        {
            if (ReferenceEquals(pair.Value, layer))
            {
                Pop(pair.Key, layer);
                return;
            }
        }
    }

    public void Pop(Type key)
    {
        if (m_Dic.TryGetValue(key, out var layer))
            Pop(key, layer);
    }

    public void Pop<T>() where T : SLayer => Pop(typeof(T));

    public void Pop(Type key, SLayer layer)
    {
        if (!m_Dic.Remove(key))
            return;
        layer.DisposeObject();
        CheckTopLayer();
        if (!layer.SceneObject.IsDestroyed)
            SceneObject.Destroy(layer.SceneObject);
        Resources.UnloadUnusedAssets();
    }

    // ---- notifications and queries ----

    public void NotifyAll(Enum notify)
    {
        // A snapshot, so a layer that pushes or pops while notified does not break the walk.
        foreach (var layer in m_Dic.Values.ToArray())
            layer.Notify(notify);
    }

    public void Notify<T>(Enum notify) where T : SLayer
    {
        if (m_Dic.TryGetValue(typeof(T), out var layer))
            layer.Notify(notify);
    }

    public bool CheckResult<T>(Enum notify) where T : SLayer
        => m_Dic.TryGetValue(typeof(T), out var layer) && layer.CheckResult(notify);

    public void SendObject<T>(Enum notify, SObject obj) where T : SLayer
    {
        if (m_Dic.TryGetValue(typeof(T), out var layer))
            layer.ReceiveObject(notify, obj);
    }

    public void Show<T>() where T : SLayer
    {
        if (m_Dic.TryGetValue(typeof(T), out var layer))
            layer.Show();
    }

    public void Hide<T>() where T : SLayer
    {
        if (m_Dic.TryGetValue(typeof(T), out var layer))
            layer.Hide();
    }

    public bool HasKey<T>() where T : SLayer => m_Dic.ContainsKey(typeof(T));

    public bool IsActive<T>() where T : SLayer
        => m_Dic.TryGetValue(typeof(T), out var layer) && layer.SceneObject.ActiveSelf;

    public bool IsTop<T>() where T : SLayer
    {
        var top = GetTopLayer();
        return top != null && top.GetType() == typeof(T);
    }

    public T? GetObject<T>() where T : SLayer
        => m_Dic.TryGetValue(typeof(T), out var layer) ? layer as T : null;

    public bool TryGetObject<T>(out T? layer) where T : SLayer
    {
        if (m_Dic.TryGetValue(typeof(T), out var found))
        {
            layer = found as T;
            return true;
        }
        layer = null;
        return false;
    }

    /// <summary>Registered layers in registry order.</summary>
    public IEnumerable<SLayer> Layers => m_Dic.Values;

    public SLayer? GetTopLayer()
    {
        SLayer? top = null;
        foreach (var layer in m_Dic.Values)
        {
            if (!layer.IsTopCheckable || layer.SceneObject.IsDestroyed || !layer.SceneObject.ActiveSelf)
                continue;
            if (top == null || layer.Depth > top.Depth)
                top = layer;
        }
        return top;
    }

    public void CheckTopLayer()
    {
        if (OnChangeTopLayer == null)
            return;
        var top = GetTopLayer();
        if (ReferenceEquals(top, m_TopLayer))
            return;
        m_TopLayer = top;
        OnChangeTopLayer?.Invoke(top);
    }

    public void Clear(Action? callback)
    {
        var layers = m_Dic.Values.ToArray();
        m_Dic.Clear();
        m_TopLayer = null;
        // Deferred destruction: a restart is usually asked for from inside one of these layers' own events.
        foreach (var layer in layers)
        {
            layer.DisposeObject();
            if (!layer.SceneObject.IsDestroyed)
                SceneObject.Destroy(layer.SceneObject);
        }
        Resources.UnloadUnusedAssets();
        callback?.Invoke();
    }

    public void DisposeObjectList<T>(List<T>? list) where T : SObject
    {
        if (list == null)
            return;
        foreach (var item in list)
            item.DisposeObject();
        list.Clear();
    }

    // ---- escape popups ----

    public void AddPopup(SLayer layer) => m_EscapePopupQueue.Enqueue(layer);

    public void RemovePopup()
    {
        if (m_EscapePopupQueue.Count > 0)
            m_EscapePopupQueue.Dequeue();
    }

    /// <summary>Removes one popup's own entry, wherever it stands in the queue (a later popup may close first).</summary>
    public void RemovePopup(SLayer layer)
    {
        int count = m_EscapePopupQueue.Count;
        bool removed = false;
        for (int i = 0; i < count; i++)
        {
            var entry = m_EscapePopupQueue.Dequeue();
            if (!removed && ReferenceEquals(entry, layer))
            {
                removed = true;
                continue;
            }
            m_EscapePopupQueue.Enqueue(entry);
        }
    }

    public bool IsActivePopup() => m_EscapePopupQueue.Count > 0;

    /// <summary>Popups waiting for the back key, oldest first.</summary>
    public int PopupCount => m_EscapePopupQueue.Count;

    public SLayer? PeekPopup() => m_EscapePopupQueue.Count > 0 ? m_EscapePopupQueue.Peek() : null;

    // ---- touch effect, root, time ----

    public void SetTouchEffectType(Type? type) => m_TouchParticleType = type;

    public Transform? GetUIRoot() => m_TransUIRoot;

    public float GetTick() => m_Tick;

    public void ClearTick() => m_Tick = 0f;

    public float GetPlayTime() => m_PlayTime;

    public void ClearPlayTime() => m_PlayTime = 0f;

    public override void Update()
    {
        // Frames that run while the window has no focus are covered by the focus-regain correction.
        if (!m_IsFocusLost)
        {
            m_Tick += Time.DeltaTime;
            m_PlayTime += Time.DeltaTime;
        }

        if (m_TouchParticleType != null)
        {
            var touches = Input.Touches;
            for (int i = 0; i < touches.Count; i++)
            {
                if (touches[i].Phase == TouchPhase.Ended)
                    SpawnTouchEffect(touches[i].Position);
            }
        }

        if (Input.BackKeyDown)
            OnBackKey();
    }

    /// <summary>Delivers the back key to the oldest queued popup, else the top layer.</summary>
    public void OnBackKey()
    {
        if (m_Dic.TryGetValue(typeof(UIBaseNetworkProgress), out var progress) && progress.SceneObject.ActiveSelf)
            return;
        SLayer? target = m_EscapePopupQueue.Count > 0 ? m_EscapePopupQueue.Peek() : GetTopLayer();
        if (target == null || target.SceneObject.IsDestroyed || !target.IsEscapeEvent)
            return;
        target.OnEscapeEvent();
    }

    /// <summary>Spawns the pooled touch effect at a UI world position, clamped to the largest screen.</summary>
    public SObject? SpawnTouchEffect(Vector2 uiPosition)
    {
        if (m_TouchParticleType == null)
            return null;
        var pos = UtilManager.Instance.ClampPositionWithScreenSize(UtilManager.Instance.UIWorldToDesign(uiPosition));
        var effect = PoolManager.Instance.Pop(m_TouchParticleType, null);
        if (effect == null)
            return null;
        effect.CacheTransform.LocalPosition = new Vector3(pos.X, pos.Y, 0f);
        effect.Show();
        return effect;
    }

    private void OnApplicationFocus(bool hasFocus)
    {
        float now = (float)Time.RealtimeSinceStartup;
        if (!hasFocus)
        {
            if (!m_IsFocusLost)
                m_PauseTime = now;
            m_IsFocusLost = true;
        }
        else if (m_IsFocusLost)
        {
            m_Tick += now - m_PauseTime;
            m_IsFocusLost = false;
        }
        OnApplicationFocusEvent?.Invoke(hasFocus);
    }

    public override void DisposeObject()
    {
        OnApplicationFocusEvent = null;
        OnChangeTopLayer = null;
    }

    public override void OnDestroy()
    {
        if (m_IsListeningFocus)
        {
            Application.FocusChanged -= OnApplicationFocus;
            m_IsListeningFocus = false;
        }
    }
}
