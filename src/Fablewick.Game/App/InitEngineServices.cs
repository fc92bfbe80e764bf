namespace Fablewick.Game.App;

/// <summary>Start-up of the engine's online services; here the desktop has none, so it completes at once.</summary>
public class InitEngineServices : SingletonGameObject<InitEngineServices>
{
    public const string kENVIRONMENT = "production";

    public static event Action? OnInitCompleted;
#pragma warning disable CS0067 // raised by a platform whose initialisation can be cancelled or fail
    public static event Action? OnInitCanceled;
    public static event Action? OnInitFaulted;
#pragma warning restore CS0067

    private bool m_IsInitialized;

    public string EnvironmentName => kENVIRONMENT;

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
