/*
 * Ties each layer or slot type to a path and a builder method, and registers those pairs with the
 * engine's Resources. GameManager.Push reads the same static TemplatePath from the type and
 * instantiates by that path, so RegisterAll has to run before the first push that relies on a
 * template listed here. Most entries go through the generic Register, while a few story templates
 * pass their path and builder directly.
 */
using Fablewick.Engine;
using Fablewick.Engine.Services;
using Fablewick.Game.Account;
using Fablewick.Game.Collection;
using Fablewick.Game.Economy;
using Fablewick.Game.Lobby;
using Fablewick.Game.Settings;
using Fablewick.Game.Story;
using Fablewick.Game.Title;
using Fablewick.Game.Ui.Popup;
using Fablewick.Game.Vn.Layers;

namespace Fablewick.Game.Ui;

/// <summary>
/// A layer or slot whose template is built in code: the path it is registered under and its builder.
/// <see cref="GameManager.Push{T}(Action?, Transform?)"/> finds the template from the type, so a screen
/// that is not there is a build error rather than a missing template at run time.
/// </summary>
public interface ILayerTemplate
{
    /// <summary>
    /// Serves as the key on both sides: Register stores the builder under it and
    /// GameManager.Push&lt;T&gt; looks it up, so two types sharing a path would compete for one
    /// entry.
    /// </summary>
    static abstract string TemplatePath { get; }

    /// <summary>
    /// For a pushed layer, the returned object must carry the layer component on its root:
    /// GameManager calls GetComponent&lt;T&gt; on it, and on a miss logs a warning, destroys the
    /// object and registers nothing.
    /// </summary>
    static abstract SceneObject BuildTemplate(Transform? parent);
}

public static class LayerTemplates
{
    /// <summary>Registers the template of <typeparamref name="T"/> under its path.</summary>
    public static void Register<T>() where T : ILayerTemplate => Resources.RegisterTemplate(T.TemplatePath, T.BuildTemplate);

    /// <summary>Registers every template the game builds in code with the engine.</summary>
    public static int RegisterAll()
    {
        Register<UIBaseNoticeSlot>();
        Register<UILobby>();
        Register<UILobbyCharacter>();
        Register<UILobbyNav>();
        Register<UILobbyPackageIcon>();
        Register<UINotice>();
        Register<UISharePopup>();
        Register<UIStoryProgress>();
        Register<UIStoryProgressSpot>();
        Register<UITutorial>();
        Register<UIAdPlayer>();
        Register<UIAttendance>();
        Register<UICurrencySalePopUp>();
        Register<UIMail>();
        Register<UIMailSlot>();
        Register<UIMailPopup>();
        Register<UIMailRewardSlot>();
        Register<UIMailSelectPopup>();
        Register<UIMission>();
        Register<UIMissionChange>();
        Register<UIOfferwall>();
        Register<UIPackagePopup>();
        // LayerNotify.OpenShop pushes this class by name with Constants.kPREFAB_UI_SHOP instead of
        // TemplatePath, so both paths must agree for that route to reach this template.
        Register<UIShop>();
        Register<UIShopItemSlot>();
        Register<UIShopPackageSlot>();
        Register<UIStoreSheet>();
        Register<UIViewChance>();
        Register<UIViewChanceTitle>();
        Register<UIViewChanceElementSlot>();
        Register<UIStoryConfirm>();
        Register<UICharacterPopup>();
        Register<UICustomButton>();
        Register<UIDebug>();
        Register<UIEnding>();
        Register<UIEndingIllust>();
        Register<UIEpisodeRewardPopup>();
        Register<UIFavorEffect>();
        Register<UIInputName>();
        Register<UILog>();
        Register<UILogSlot>();
        Register<UIScript>();
        Register<UISelect>();
        Register<UISelectTimer>();
        Register<UISelectSlot>();
        // These six bypass Register: the path is a constant of StoryManager or
        // UIStoryLayerTemplates and the builder a method of UIStoryLayerTemplates, so path and
        // builder are paired by hand here and the compiler does not check that they belong
        // together.
        Resources.RegisterTemplate(StoryManager.kPATH_UIBACKGROUND, UIStoryLayerTemplates.BuildBackground);
        Resources.RegisterTemplate(StoryManager.kPATH_UISCREENEFFECT, UIStoryLayerTemplates.BuildScreenEffect);
        Resources.RegisterTemplate(StoryManager.kPATH_UICHARACTER, UIStoryLayerTemplates.BuildCharacter);
        Resources.RegisterTemplate(UIStoryLayerTemplates.kPATH_UICHARACTER_SLOT, UIStoryLayerTemplates.BuildCharacterSlot);
        Resources.RegisterTemplate(StoryManager.kPATH_UIILLUST, UIStoryLayerTemplates.BuildIllust);
        Resources.RegisterTemplate(UIStoryLayerTemplates.kPATH_UIILLUST_SLOT, UIStoryLayerTemplates.BuildIllustSlot);
        Register<UIStoryLogo>();
        Register<UIStoryMessage>();
        Register<UIStoryObjectPopup>();
        Register<UIStoryOption>();
        Register<UITitle>();
        Register<UITitleLogo>();
        Register<UIValidClient>();
        Register<UISetting>();
        Register<UILanguagePopUp>();
        Register<UIPrivacyPopup>();
        Register<UIAgeSlot>();
        Register<UIAgePopup>();
        Register<UIAssetDirection>();
        Register<UINetworkProgress>();
        Register<UIFade>();
        Register<UIQuitPopup>();
        Register<UIToast>();
        Register<UITopBar>();
        Register<UITouchEffect>();
        Register<UITouchIgnore>();
        Register<UIItemPopup>();
        Register<UIPopUp>();
        Register<UIPopUpButton>();
        Register<UIAccountLink>();
        Register<UIRestoreAccount>();
        Register<UIDiary>();
        Register<UIDiaryIllust>();
        Register<UIDiaryTab>();
        Register<UIPuzzleSlot>();
        Register<UIDiaryMemoryButton>();
        Register<UIRoom>();
        Register<UIRoomSlot>();
        Register<UIRoomInfo>();
        Register<UIGiftSlot>();
        Register<UISpecialSelector>();
        Register<UIWardrobe>();
        Register<UIWardrobeSlot>();
        Register<UIWardrobePopup>();
        // A literal, not a tally: 82 Register calls plus the 6 direct registrations make 88.
        // Adding or removing an entry above means changing this number too, or callers receive a
        // wrong count.
        return 88;
    }
}
