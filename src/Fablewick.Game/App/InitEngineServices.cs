namespace Fablewick.Game.App;

/// <summary>Start-up of the engine's online services; here the desktop has none, so it completes at once.</summary>
public class InitEngineServices : SingletonGameObject<InitEngineServices>
{
    public const string kENVIRONMENT = "production";

    public static event Action? OnInitCompleted;

    /// <summary>The start-up root lets go of every listener of these static events with the rest of its run.</summary>
    internal static void ForgetListeners()
    {
        OnInitCompleted = null;
    }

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
