using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Economy;
using Fablewick.Game.Platform;
using Fablewick.Game.Settings;
using Fablewick.Game.Tests.Ui;
using Fablewick.Game.Text;
using Fablewick.Game.Title;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;

namespace Fablewick.Game.Tests.Settings;

/// <summary>
/// The consent step's outcome and the settings' personalised-advertising switch: the same values in the saved
/// settings, the ads and the offerwall; and the offerwall selector over the offerwall service.
/// </summary>
[Collection("game")]
public sealed class PrivacyTests : FrameworkFixture
{
    static SettingData Settings => DataManager.Instance.SettingData;

    void BootToTheTitle()
    {
        Initialization.Boot();
        m_Host.StepSeconds(3.2f);
        Assert.True(GameManager.Instance.HasKey<UITitle>());
    }

    static void AssertEverywhere(bool personalAd)
    {
        Assert.Equal(personalAd, Settings.IS_PERSONAL_AD);
        Assert.Equal(!personalAd, Settings.IS_DO_NOT_SELL);
        Assert.Equal((personalAd, !personalAd, Settings.IS_AGE_RESTRICTED_USER), AdService.Instance.Privacy);
        Assert.Equal(personalAd, OfferwallService.Instance.IsUserConsent);
        Assert.Equal(Settings.IS_AGE_RESTRICTED_USER, OfferwallService.Instance.IsBelowConsentAge);
    }

    // A new run of the program: the settings are read back from the data folder.
    SettingData Reread()
    {
        DataManager.Instance.DisposeObject();
        GameRoot.Renew();
        Fablewick.Engine.Services.Application.SetPersistentDataPath(m_DataDir);
        DataManager.Instance.LoadDefaultResources();
        return DataManager.Instance.SettingData;
    }

    [Fact]
    public void Consent_and_the_switch_set_the_same_values_in_the_settings_the_ads_and_the_offerwall()
    {
        BootToTheTitle();
        // The consent step allowed personalised ads: kept and saved.
        AssertEverywhere(true);
        Assert.False(Settings.IS_AGE_RESTRICTED_USER);
        Assert.True(Reread().IS_PERSONAL_AD);

        // The player switches them off in the settings: at once everywhere, saved when the screen closes.
        var gm = GameManager.Instance;
        gm.Push<UISetting>();
        m_Host.Step();
        var setting = gm.GetObject<UISetting>()!;
        setting.OnTouchPersonalizedAD();
        AssertEverywhere(false);
        gm.Pop(setting);
        m_Host.Step();
        Assert.False(Reread().IS_PERSONAL_AD);
        Assert.True(Settings.IS_DO_NOT_SELL);

        // The next start's consent allows them again, but the player's own choice stands.
        StartEngine();
        BootToTheTitle();
        AssertEverywhere(false);

        // Switched on again (after the question): everywhere again.
        gm = GameManager.Instance;
        gm.Push<UISetting>();
        m_Host.Step();
        setting = gm.GetObject<UISetting>()!;
        setting.OnTouchPersonalizedAD();
        var question = (UIPopUp)gm.PeekPopup()!;
        question.m_ButtonList[1].OnTouchButton();
        AssertEverywhere(true);

        // An age-restricted player never gets them, whatever the switch says.
        Settings.AGE = 12;
        Settings.IS_AGE_RESTRICTED_USER = true;
        PrivacySettings.Reapply(Settings);
        AssertEverywhere(false);
        setting.OnTouchPersonalizedAD();
        ((UIPopUp)gm.PeekPopup()!).m_ButtonList[1].OnTouchButton();
        AssertEverywhere(false);
        Assert.True(OfferwallService.Instance.IsBelowConsentAge);
    }

    [Fact]
    public void The_offerwall_selector_offers_the_language_s_walls_and_shows_the_connected_one()
    {
        var gm = BootLayerStack();
        TextManager.Instance.LoadLocalTextFile(TextManager.kLOCAL_TEXT_PATH, true);
        LocalizationSettings.Instance.SetLanguage("English");
        var manager = OfferwallManager.Instance;
        var saved = manager.m_ListOfOfferwallSettingData;
        var touched = new List<OfferwallSettingData.kFLAG_OFFERWALL>();
        Action<OfferwallSettingData.kFLAG_OFFERWALL> onTouch = touched.Add;
        OfferwallManager.OnTouchOfferwallEvent += onTouch;
        try
        {
            Assert.Equal(new[] { OfferwallSettingData.kFLAG_OFFERWALL.TAPJOY }, manager.GetOfferwallList());
            manager.m_ListOfOfferwallSettingData = new()
            {
                new() { TYPE = OfferwallSettingData.kFLAG_OFFERWALL.TNK, KOREAN = true },
                new() { TYPE = OfferwallSettingData.kFLAG_OFFERWALL.TAPJOY, KOREAN = true, ETC = true },
                new() { TYPE = OfferwallSettingData.kFLAG_OFFERWALL.DT, ETC = true },
            };
            Assert.Equal(new[] { OfferwallSettingData.kFLAG_OFFERWALL.TAPJOY, OfferwallSettingData.kFLAG_OFFERWALL.DT }, manager.GetOfferwallList());
            LocalizationSettings.Instance.SetLanguage("Korean");
            Assert.Equal(new[] { OfferwallSettingData.kFLAG_OFFERWALL.TNK, OfferwallSettingData.kFLAG_OFFERWALL.TAPJOY }, manager.GetOfferwallList());

            // The connected provider opens today's wall; closing it answers the amount to claim.
            int? claimed = null;
            manager.ShowOfferwall(OfferwallSettingData.kFLAG_OFFERWALL.TAPJOY, n => claimed = n);
            m_Host.Step();
            var wall = gm.GetObject<UIOfferwall>();
            Assert.NotNull(wall);
            wall!.OnEscapeEvent();
            m_Host.Step(2);
            Assert.Equal(0, claimed);
            // A provider this build does not connect answers at once with nothing.
            int? other = null;
            manager.ShowOfferwall(OfferwallSettingData.kFLAG_OFFERWALL.DT, n => other = n);
            Assert.Equal(0, other);
            Assert.False(gm.HasKey<UIOfferwall>());
            Assert.Equal(new[] { OfferwallSettingData.kFLAG_OFFERWALL.TAPJOY, OfferwallSettingData.kFLAG_OFFERWALL.DT }, touched);
        }
        finally
        {
            OfferwallManager.OnTouchOfferwallEvent -= onTouch;
            manager.m_ListOfOfferwallSettingData = saved;
        }
    }
}
