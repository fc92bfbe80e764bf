namespace Fablewick.Game.App;

/// <summary>Start-up of the engine's online services; here the desktop has none, so it completes at once.</summary>
public class InitEngineServices : SingletonGameObject<InitEngineServices>
{
    public const string kENVIRONMENT = "production";

    public static event Action? OnInitCompleted;

    private bool m_IsInitialized;

    public void Initialization()
    {
        if (m_IsInitialized)
            return;
        m_IsInitialized = true;
        // No vendor services exist on the desktop: initialisation completes as soon as it starts.
        OnInitCompleted?.Invoke();
    }

    public override void DisposeObject()
    {
        m_IsInitialized = false;
        base.DisposeObject();
    }
}
