using Fablewick.Game.App;
using Fablewick.Game.Data;

namespace Fablewick.Game.Ui;

/// <summary>
/// Notifications the data and call layers send to screens built elsewhere. A layer is found among the
/// registered layers by the name of its class (or a base class) and receives the value of its own
/// kNOTIFY enumeration, so these layers need no compile-time link to the screens.
/// </summary>
public static class LayerNotify
{
    public const string kTOP_BAR = "UITopBar";
    public const string kLOBBY_NAV = "UILobbyNav";
    public const string kSHOP = "UIShop";
    public const string kTITLE = "UITitle";
    public const string kLOBBY = "UILobby";

    /// <summary>Every notification sent, whether a layer received it or not (tests, logs).</summary>
    public static event Action<string, int>? Sent;

    public static void Send(string layer, int notify)
    {
        Sent?.Invoke(layer, notify);
        if (!GameManager.HasInstance) return;
        foreach (var target in GameManager.Instance.Layers.ToArray())
        {
            if (target.SceneObject.IsDestroyed || !IsNamed(target.GetType(), layer)) continue;
            var kind = NotifyType(target.GetType());
            if (kind is null)
            {
                SDebug.LogWarning("LayerNotify: " + layer + " has no kNOTIFY enumeration; notification " + notify + " dropped");
                return;
            }
            target.Notify((Enum)Enum.ToObject(kind, notify));
            return;
        }
    }

    static bool IsNamed(Type? type, string name)
    {
        for (; type is not null && type != typeof(SLayer); type = type.BaseType)
            if (type.Name == name) return true;
        return false;
    }

    static Type? NotifyType(Type? type)
    {
        for (; type is not null && type != typeof(SLayer); type = type.BaseType)
            if (type.GetNestedType("kNOTIFY") is { IsEnum: true } kind) return kind;
        return null;
    }

    /// <summary>Sends the player to the shop's package tab with a toast saying what is missing.</summary>
    public static void OpenShop(int toastText)
    {
        if (!IsOpen(kSHOP) && !PushLayer(kSHOP, Constants.kPREFAB_UI_SHOP))
            SDebug.LogWarning("LayerNotify: the shop is not part of this build yet; not opened");
        if (PoolManager.HasInstance && PoolManager.Instance.Pop<UIToast>() is { } toast) toast.Show(toastText, null, 0f, false);
        Send(kSHOP, UIShopNotify.ShowPackage);
    }

    /// <summary>The registered layer whose class (or a base class) has this name, if any.</summary>
    public static SLayer? FindByName(string layer) =>
        GameManager.HasInstance ? GameManager.Instance.Layers.FirstOrDefault(l => !l.SceneObject.IsDestroyed && IsNamed(l.GetType(), layer)) : null;

    /// <summary>Shows the registered layer whose class is named <paramref name="layer"/>; false when there is none.</summary>
    public static bool ShowLayer(string layer) => ForLayer(layer, l => l.Show());

    /// <summary>Hides the registered layer whose class is named <paramref name="layer"/>; false when there is none.</summary>
    public static bool HideLayer(string layer) => ForLayer(layer, l => l.Hide());

    static bool ForLayer(string layer, Action<SLayer> action)
    {
        if (!GameManager.HasInstance) return false;
        foreach (var target in GameManager.Instance.Layers.ToArray())
        {
            if (target.SceneObject.IsDestroyed || !IsNamed(target.GetType(), layer)) continue;
            action(target);
            return true;
        }
        return false;
    }

    /// <summary>Pushes the layer class named <paramref name="layer"/> from <paramref name="path"/>; false when this build has no such class.</summary>
    public static bool Push(string layer, string path) => PushLayer(layer, path);

    static bool IsOpen(string layer) =>
        GameManager.HasInstance && GameManager.Instance.Layers.Any(l => !l.SceneObject.IsDestroyed && IsNamed(l.GetType(), layer));

    // Pushes the layer class of that name through the layer stack, as Push<T> would.
    static bool PushLayer(string layer, string path)
    {
        var type = typeof(LayerNotify).Assembly.GetTypes().FirstOrDefault(t => t.Name == layer && typeof(SLayer).IsAssignableFrom(t) && !t.IsAbstract);
        if (type is null) return false;
        var push = typeof(GameManager).GetMethods().First(m => m.Name == nameof(GameManager.Push) && m.IsGenericMethodDefinition && m.GetParameters()[0].ParameterType == typeof(string));
        push.MakeGenericMethod(type).Invoke(GameManager.Instance, [path, null, null]);
        return true;
    }
}

/// <summary>UITopBar.kNOTIFY values.</summary>
public static class UITopBarNotify
{
    public const int UpdateAssets = 0, UpdateHint = 1, UpdateTicket = 2, UpdateCash = 3;
}

/// <summary>UILobbyNav.kNOTIFY values this layer sends.</summary>
public static class UILobbyNavNotify
{
    public const int CheckNewMail = 0;
}

/// <summary>UIShop.kNOTIFY values.</summary>
public static class UIShopNotify
{
    public const int ShowPackage = 0, ShowItem = 1, RefreshPrice = 2, UpdateSoldOut = 3, UpdatePosition = 4;
}

/// <summary>UITitle.kNOTIFY values.</summary>
public static class UITitleNotify
{
    public const int CheckValidClient = 0, SignInSuccess = 1, SignInFailure = 2, CompleteValidCheck = 3, ClearEnding = 4;
}

/// <summary>UILobby.kNOTIFY values.</summary>
public static class UILobbyNotify
{
    public const int UpdateStoryButton = 0, UpdatePackageGrid = 1, EnterStory = 2, UpdateCostume = 3, ShowShareButton = 4,
        HideShareButton = 5, ShowReviewPopup = 6, UpdateMissionDT = 7, ShowMainButton = 8, HideMainButton = 9,
        CheckEpisodeReward = 10, UpdateRewardedAd = 11;
}
