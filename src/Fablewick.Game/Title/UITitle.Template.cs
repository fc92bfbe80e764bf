/*
 * Builds the title screen's object tree in code and hands back its root, with the UITitle
 * component already attached. BuildTemplate creates backgrounds, texts and buttons from back to
 * front, stores the parts that change later in the component's fields, and binds clicks to that
 * same instance. It starts nothing itself: which groups are visible, the logo picture and the
 * status text are decided once UITitle.Initialization and its later steps run. Legible and
 * AddSignInButton hold the styling that several of the parts share.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Title;

public partial class UITitle : ILayerTemplate
{
    /// <summary>
    /// The height and the 12-unit gap add up to 104, the step between the fixed button positions
    /// -280, -384 and -488 in BuildTemplate. LayOutSignInButtons uses the same height and gap, so
    /// change these values together.
    /// </summary>
    public const int kBUTTON_WIDTH = 520;
    public const int kBUTTON_HEIGHT = 92;
    /// <summary>The lower edge of the sign-in buttons and the space between them.</summary>
    public const float kSIGN_IN_BOTTOM = -534f;
    public const float kSIGN_IN_GAP = 12f;

    public static string TemplatePath => kPATH;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        // Texts are read once, while the tree is built, so a language change does not reach these
        // labels until a title is built again.
        var text = TextManager.Instance;
        var root = UIStyle.NewObject("UITitle", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var title = root.AddComponent<UITitle>();

        var bg = UIStyle.NewObject("DefaultBG", root.Transform);
        title.m_RootOfDefaultBG = bg.Transform;
        UIStyle.Texture(bg.Transform, "BG", TitleArt.DuskLake(), UIStyle.kMAX_WIDTH, UIStyle.kMAX_HEIGHT, 0);

        var slides = UIStyle.NewObject("TitleAnimation", root.Transform);
        var animation = slides.AddComponent<UITitleAnimation>();
        // Both slide textures start without a picture; the pictures go into the list below.
        // UITitle.Initialization asks HasImages and shows either this object or DefaultBG.
        animation.m_Texture1 = UIStyle.Texture(slides.Transform, "Slide1", null, UIStyle.kMAX_WIDTH, UIStyle.kMAX_HEIGHT, 0);
        animation.m_Texture2 = UIStyle.Texture(slides.Transform, "Slide2", null, UIStyle.kMAX_WIDTH, UIStyle.kMAX_HEIGHT, 0);
        animation.m_ListOfTextureImage.AddRange(TitleArt.Slides());
        title.m_TitleAnimation = animation;

        UIStyle.Texture(root.Transform, "Glow", TitleArt.Glow(), 560, 560, 1).Transform.LocalPosition = new Vector3(0, 330, 0);
        UIStyle.Texture(root.Transform, "Lantern", TitleArt.Lantern(), 120, 168, 2).Transform.LocalPosition = new Vector3(0, 360, 0);

        // The logo starts empty at 1 by 1. UpdateLogo gives it a picture and that picture's real
        // size if one exists for the current language.
        var logo = UIStyle.Texture(root.Transform, "Logo", null, 1, 1, 3);
        logo.Transform.LocalPosition = new Vector3(0, 170, 0);
        title.m_TextureOfLogo = logo;

        // UpdateLogo finds "Name", "LocalName" and "Tagline" by these object names to hide them
        // behind a real logo. After a rename the lookup would return nothing and the painted text
        // would stay on top of the logo without an error.
        var name = UIStyle.Label(root.Transform, "Name", "Fablewick", 88, true, UIStyle.kTEXT_PRIMARY, 680, 4);
        name.Effect = UILabelEffect.Shadow;
        name.EffectColor = UIStyle.Fade(UIStyle.kACCENT, 0.8f);
        name.Transform.LocalPosition = new Vector3(0, 200, 0);
        // A local name equal to the Latin one leaves the subtitle blank, so the same word is not
        // drawn twice.
        string localName = text.GetLocalText(kTEXT_NAME);
        var sub = UIStyle.Label(root.Transform, "LocalName", localName == "Fablewick" ? string.Empty : localName, UIStyle.kSIZE_NAME, true, UIStyle.kGOLD, 600, 4);
        sub.Transform.LocalPosition = new Vector3(0, 128, 0);
        var tagline = UIStyle.Label(root.Transform, "Tagline", text.GetLocalText(kTEXT_TAGLINE), UIStyle.kSIZE_BODY, false, UIStyle.kTEXT_SECONDARY, 600, 4);
        tagline.Transform.LocalPosition = new Vector3(0, 80, 0);
        Legible(tagline);
        Legible(sub);

        var state = UIStyle.Label(root.Transform, "State", string.Empty, UIStyle.kSIZE_SMALL, false, UIStyle.kTEXT_SECONDARY, 600, 4);
        state.Transform.LocalPosition = new Vector3(0, -190, 0);
        title.m_LabelOfState = state;
        Legible(state);

        var buttons = UIStyle.NewObject("Buttons", root.Transform);
        title.m_RootOfButtons = buttons.Transform;

        // The start button: the whole screen is its touch area, the plate shows where to look.
        var start = UIStyle.NewObject("Start", buttons.Transform);
        // The touch area is a child of this root, so switching the root off also removes the
        // full-screen click target while the sign-in buttons are shown.
        title.m_RootOfStart = start.Transform;
        var touch = UIStyle.AddBlocker(start.Transform, 6);
        UIEventListener.Get(touch.SceneObject).OnClick += title.OnTouchStart;
        var plate = UIStyle.Sprite(start.Transform, "StartPlate", UIStyle.kSPRITE_PANEL, 600, 96, Color.White, 7, true, UIStyle.kPANEL_ALPHA);
        plate.Transform.LocalPosition = new Vector3(0, -380, 0);
        var startLabel = UIStyle.Label(plate.Transform, "Start", text.GetLocalText(kTEXT_START), UIStyle.kSIZE_CHOICE, true, UIStyle.kTEXT_PRIMARY, 560, 8);
        title.m_LabelStart = startLabel;
        // The label pulses between full and 55 percent opacity and back, as PingPong reverses the
        // tween at its ends.
        var blink = startLabel.SceneObject.AddComponent<UITweenAlpha>();
        blink.m_From = 1f;
        blink.m_To = 0.55f;
        blink.m_During = 1.1f;
        blink.m_Type = UITweenAlpha.kTYPE.PingPong;
        blink.m_Widget = startLabel;

        // Sign-in buttons: the Android group (Google, Facebook, guest) and the other platform's (Apple, Twitter).
        var signIn = UIStyle.NewObject("SignIn", buttons.Transform);
        title.m_RootOfSignInButtons = signIn.Transform;
        // The two groups use the same heights, -280 and -384, so they must not be active together.
        // Only the buttons of this group are kept in fields, because LayOutSignInButtons moves and
        // hides just those.
        var aos = UIStyle.NewObject("AOS", signIn.Transform);
        title.m_RootOfAOS = aos.Transform;
        title.m_ButtonOfGoogle = AddSignInButton(aos.Transform, "BtnGoogle", text.GetLocalText(kTEXT_GOOGLE), -280, true, title.OnTouchGoogle);
        title.m_ButtonOfFacebook = AddSignInButton(aos.Transform, "BtnFacebook", text.GetLocalText(kTEXT_FACEBOOK), -384, false, title.OnTouchFacebook);
        title.m_ButtonOfGuest = AddSignInButton(aos.Transform, "BtnGuest", text.GetLocalText(kTEXT_GUEST), -488, false, title.OnTouchGuest);
        var ios = UIStyle.NewObject("IOS", signIn.Transform);
        title.m_RootOfIOS = ios.Transform;
        AddSignInButton(ios.Transform, "BtnApple", text.GetLocalText(kTEXT_APPLE), -280, true, title.OnTouchApple);
        AddSignInButton(ios.Transform, "BtnTwitter", text.GetLocalText(kTEXT_TWITTER), -384, false, title.OnTouchTwitter);

        // The settings button sits in the top-right corner.
        var setting = UIStyle.Sprite(buttons.Transform, "BtnSetting", UIStyle.kSPRITE_PANEL, 88, 88, Color.White, 9, true, UIStyle.kPANEL_ALPHA);
        // Measured from the screen centre, 360 - 24 - 44 = 316 and 640 - 24 - 44 = 572: half the
        // screen, less a margin of 24 and half of the button's 88. As a child of Buttons, it
        // disappears whenever HideAllButtons runs.
        setting.Transform.LocalPosition = new Vector3(360 - 24 - 44, 640 - 24 - 44, 0);
        setting.SceneObject.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Top;
        // This button is assembled from a plain sprite, so the collider and the click component
        // are added by hand.
        setting.SceneObject.AddComponent<Collider>();
        setting.SceneObject.AddComponent<UIButton>().OnClick += title.OnTouchSetting;
        UIStyle.Texture(setting.Transform, "Gear", TitleArt.Gear(), 52, 52, 10);

        // The translated text is a format string: it needs {0} where the version goes, and a stray
        // brace would throw while the title is being built. The label hangs from the root, so
        // hiding the buttons leaves it visible.
        var version = UIStyle.Label(root.Transform, "Version", string.Format(text.GetLocalText(kTEXT_VERSION), UtilManager.GetAppVersion()), UIStyle.kSIZE_SMALL, false, UIStyle.kTEXT_SECONDARY, 300, 4);
        version.Transform.LocalPosition = new Vector3(0, -560, 0);
        version.SceneObject.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Bottom;
        var copyright = UIStyle.Label(root.Transform, "Copyright", text.GetLocalText(kTEXT_COPYRIGHT), UIStyle.kSIZE_SMALL, false, UIStyle.kDISABLED, 400, 4);
        copyright.Transform.LocalPosition = new Vector3(0, -596, 0);
        copyright.SceneObject.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Bottom;
        return root;
    }

    /// <summary>Small text over the slideshow's bright skies gets a dark edge.</summary>
    private static void Legible(UILabel label)
    {
        label.Effect = UILabelEffect.Outline;
        label.EffectColor = UIStyle.Fade(UIStyle.kDEEP_BG, 0.85f);
    }

    /// <summary>
    /// The height given here is a starting place; once the provider list is known,
    /// LayOutSignInButtons overrides both position and primary look for the AOS buttons.
    /// </summary>
    private static UIButton AddSignInButton(Transform parent, string name, string label, float y, bool primary, Action onClick)
    {
        var button = UIStyle.Button(parent, name, label, kBUTTON_WIDTH, kBUTTON_HEIGHT, primary, 10);
        button.Transform.LocalPosition = new Vector3(0, y, 0);
        button.OnClick += onClick;
        return button;
    }
}
