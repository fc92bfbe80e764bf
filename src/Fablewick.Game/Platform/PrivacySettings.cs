using Fablewick.Game.Data;
using Fablewick.Game.Economy;
using Fablewick.Game.Net;

namespace Fablewick.Game.Platform;

/// <summary>
/// The player's privacy values in the settings record (<c>IS_PERSONAL_AD</c>, <c>IS_DO_NOT_SELL</c>,
/// <c>IS_AGE_RESTRICTED_USER</c>) and the services they govern: the ads, the offerwall and analytics. The
/// consent step at start-up and the settings' personalised-advertising switch both change them here, so every
/// service always holds the same values as the record.
/// </summary>
public static class PrivacySettings
{
    /// <summary>
    /// Keeps the consent step's outcome in the settings and saves them. Personalised ads only when the consent
    /// allows them, the player is not age-restricted (by the age they gave) and has not switched them off in
    /// the settings; the do-not-sell request is the opposite.
    /// </summary>
    public static void StoreConsent(SettingData settings, bool consentAllows)
    {
        // The age the player gave decides; without one, the consent step counts as the age confirmation.
        if (settings.AGE == 0) settings.IS_AGE_RESTRICTED_USER = false;
        Set(settings, consentAllows && !settings.IS_PERSONAL_AD_DECLINED);
        DataManager.Instance.SaveSettingData();
    }

    /// <summary>
    /// The settings' switch: the player's own choice. An age-restricted player is never shown personalised ads,
    /// so switching them on then changes nothing (the answer is false).
    /// </summary>
    public static bool SetPersonalAd(SettingData settings, bool on)
    {
        settings.IS_PERSONAL_AD_DECLINED = !on;
        Set(settings, on);
        return settings.IS_PERSONAL_AD == on;
    }

    /// <summary>After the age changed: the same choice, judged again.</summary>
    public static void Reapply(SettingData settings) => Set(settings, !settings.IS_PERSONAL_AD_DECLINED && settings.IS_PERSONAL_AD);

    static void Set(SettingData settings, bool personalAd)
    {
        settings.IS_PERSONAL_AD = personalAd && !settings.IS_AGE_RESTRICTED_USER;
        settings.IS_DO_NOT_SELL = !settings.IS_PERSONAL_AD;
        Apply(settings);
    }

    /// <summary>Hands the record's values to every service that depends on them.</summary>
    public static void Apply(SettingData settings)
    {
        AdService.Instance.SetPrivacy(settings.IS_PERSONAL_AD, settings.IS_DO_NOT_SELL, settings.IS_AGE_RESTRICTED_USER);
        OfferwallService.Instance.SetPrivacyPolicy(settings.IS_PERSONAL_AD, settings.IS_AGE_RESTRICTED_USER);
        FirebaseManager.Instance.SetAnalyticsConsent(settings.IS_PERSONAL_AD);
    }
}

/// <summary>A provider of the offerwall selector (a flag set: a setting may name several).</summary>
public class OfferwallSettingData
{
    [Flags]
    public enum kFLAG_OFFERWALL { TAPJOY = 1, CARROT = 2, TNK = 4, DT = 8 }

    public kFLAG_OFFERWALL TYPE;
    /// <summary>Offered to players whose language is Korean.</summary>
    public bool KOREAN;
    /// <summary>Offered to every other player.</summary>
    public bool ETC;
}

/// <summary>
/// The selector over the offerwall providers: which walls the player's language is offered, and the wall of a
/// provider. This build connects one provider, the offerwall service; the settings asset "OfferwallSetting"
/// (built-in resources) lists the providers, and without it that one provider is offered to everyone.
/// </summary>
public sealed class OfferwallManager
{
    public const string kSETTING_PATH = "OfferwallSetting";

    public static OfferwallManager Instance { get; } = new();

    /// <summary>Raised with the provider each time a wall is asked for (before it shows).</summary>
    public static event Action<OfferwallSettingData.kFLAG_OFFERWALL>? OnTouchOfferwallEvent;

    /// <summary>The start-up root lets go of every listener of these static events with the rest of its run.</summary>
    internal static void ForgetListeners()
    {
        OnTouchOfferwallEvent = null;
    }

    public List<OfferwallSettingData> m_ListOfOfferwallSettingData = new();
    public OfferwallSettingData.kFLAG_OFFERWALL m_FlagOfOfferwall = OfferwallSettingData.kFLAG_OFFERWALL.TAPJOY;

    OfferwallManager() => Load();

    /// <summary>Reads the settings asset (the default when it is absent or unreadable).</summary>
    public void Load()
    {
        m_ListOfOfferwallSettingData = new() { new OfferwallSettingData { TYPE = OfferwallSettingData.kFLAG_OFFERWALL.TAPJOY, KOREAN = true, ETC = true } };
        m_FlagOfOfferwall = OfferwallSettingData.kFLAG_OFFERWALL.TAPJOY;
        if (Fablewick.Engine.Services.Resources.LoadText(kSETTING_PATH) is not { } text)
            return;
        try
        {
            var node = System.Text.Json.Nodes.JsonNode.Parse(text);
            var list = new List<OfferwallSettingData>();
            foreach (var entry in node?["m_ListOfOfferwallSettingData"]?.AsArray() ?? new System.Text.Json.Nodes.JsonArray())
                list.Add(new OfferwallSettingData
                {
                    TYPE = (OfferwallSettingData.kFLAG_OFFERWALL)(entry?["TYPE"]?.GetValue<int>() ?? 0),
                    KOREAN = entry?["KOREAN"]?.GetValue<bool>() ?? false,
                    ETC = entry?["ETC"]?.GetValue<bool>() ?? false,
                });
            m_ListOfOfferwallSettingData = list;
            m_FlagOfOfferwall = (OfferwallSettingData.kFLAG_OFFERWALL)(node?["m_FlagOfOfferwall"]?.GetValue<int>() ?? (int)m_FlagOfOfferwall);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            Fablewick.Engine.Services.Log.Warning(kSETTING_PATH + ": cannot be read (" + e.Message + "); the default offerwall is offered");
        }
    }

    /// <summary>The providers offered to the player's language, in the setting's order.</summary>
    public List<OfferwallSettingData.kFLAG_OFFERWALL> GetOfferwallList()
    {
        bool korean = Fablewick.Game.Text.LocalizationSettings.Instance.IsCurrentLanguage("Korean");
        return m_ListOfOfferwallSettingData.Where(e => korean ? e.KOREAN : e.ETC).Select(e => e.TYPE).ToList();
    }

    /// <summary>
    /// Shows the wall of a provider; the callback gets the currency to claim when it closes. A provider this
    /// build does not connect answers 0 at once, so a tap on it never waits for nothing.
    /// </summary>
    public void ShowOfferwall(OfferwallSettingData.kFLAG_OFFERWALL type, Action<int> callback)
    {
        OnTouchOfferwallEvent?.Invoke(type);
        if (type == OfferwallSettingData.kFLAG_OFFERWALL.TAPJOY)
        {
            OfferwallService.Instance.ShowOfferwall(callback);
            return;
        }
        callback(0);
    }
}
