namespace Fablewick.Game.Ui;

/// <summary>Hooks an animation calls at its end.</summary>
public class EndAnimation : SObject
{
    public event Action? m_Callback;

    public void __END_ANIMATION__() => m_Callback?.Invoke();

    public void __END_ANIMATION_INACTIVE_() => CacheGameObject.SetActive(false);

    public override void DisposeObject() => m_Callback = null;
}
