namespace Fablewick;

/// <summary>
/// Notifications the data and call layers send to screens built elsewhere. A layer is found by the
/// name of the type it is registered under and receives the value of its own kNOTIFY enumeration.
/// </summary>
public static class LayerNotify
{
    public const string kTOP_BAR = "UITopBar";
    public const string kLOBBY_NAV = "UILobbyNav";
    public const string kSHOP = "UIShop";
    public const string kTITLE = "UITitle";

    /// <summary>Every notification sent, for whoever watches (tests, logs).</summary>
    public static event Action<string, int>? Sent;

    public static void Send(string layer, int notify)
    {
        Sent?.Invoke(layer, notify);
        GameManager.Instance.NotifyByName(layer, notify);
    }

    /// <summary>Sends the player to the shop's package tab with a toast explaining what is missing.</summary>
    public static void OpenShop(int toastText)
    {
        if (!GameManager.Instance.HasKeyByName(kSHOP))
            GameManager.Instance.PushByName(kSHOP, Constants.kPREFAB_UI_SHOP);
        UIToast.Show(toastText);
        Send(kSHOP, UIShopNotify.ShowPackage);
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
