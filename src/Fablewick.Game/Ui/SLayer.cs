using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Game.Ui;

/// <summary>Base of every screen and popup owned by the layer stack.</summary>
public abstract class SLayer : SObject
{
    protected UIPanel? m_Panel;
    protected Action? m_ActionOfDispose;

    public int Depth { get; set; }
    public bool IsEscapeEvent { get; set; }
    public bool IsTopCheckable { get; set; }

    public override void DisposeObject()
    {
        // Cleared before running so a callback that pops or disposes again cannot run it twice.
        var action = m_ActionOfDispose;
        m_ActionOfDispose = null;
        action?.Invoke();
    }

    public override void Show()
    {
        base.Show();
        // Pools show and hide layers during teardown too; that must not bring a layer stack back.
        if (GameManager.HasInstance)
            GameManager.Instance.CheckTopLayer();
    }

    public override void Hide()
    {
        base.Hide();
        if (GameManager.HasInstance)
            GameManager.Instance.CheckTopLayer();
    }

    public virtual void OnEscapeEvent() { }

    public virtual void Notify(Enum value) { }

    public virtual bool CheckResult(Enum value) => false;

    public virtual void ReceiveObject(Enum value, SObject obj) { }

    public virtual void Initialization()
    {
        IsEscapeEvent = true;
        IsTopCheckable = true;
        UpdateDepth();
    }

    public virtual void SetDisposeCallback(Action? callback) => m_ActionOfDispose = callback;

    /// <summary>
    /// Whether the layer stack holds this layer: a callback that may arrive after the layer closed (an answer
    /// from outside) asks this before it acts. Static events need not: the start-up root forgets their listeners.
    /// </summary>
    public bool IsInLayerStack => GameManager.HasInstance && !SceneObject.IsDestroyed && GameManager.Instance.Layers.Contains(this);

    public void UpdateDepth()
    {
        m_Panel = CacheGameObject.GetComponent<UIPanel>();
        if (m_Panel != null)
            Depth = m_Panel.Depth;
    }
}
