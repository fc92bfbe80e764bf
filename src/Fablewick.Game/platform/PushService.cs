namespace Fablewick.Platform;

/// <summary>
/// The notification permission and the messaging topic of re-engagement pushes. On the desktop the
/// permission is granted (desktop notifications need none) and the topic choice is only remembered.
/// </summary>
public sealed class PushService
{
    public static PushService Instance { get; } = new();

    public bool IsSubscribed { get; private set; }

    /// <summary>Asks the system for permission to post notifications; the callback gets the answer.</summary>
    public void RequestPermission(Action<bool> callback) => callback(true);

    public void SetSubscribed(bool isSubscribed)
    {
        IsSubscribed = isSubscribed;
        SDebug.Log($"push: re-engagement notifications {(isSubscribed ? "on" : "off")}");
    }
}
