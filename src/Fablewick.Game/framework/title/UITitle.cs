/*
 * Builds the title screen in code and answers its two inputs. BuildTemplate stacks pictures,
 * labels and the start prompt by depth and lays a touch blocker over them, whose click runs
 * OnTouchStart. That shows a waiting message as a pooled toast, while the back key pushes the quit
 * popup. Most texts come from TextManager's local table when the template is built, so a later
 * language change does not reach labels that already exist.
 */
using Fablewick.Engine;
using Fablewick.Engine.UI;
using Microsoft.Xna.Framework;

namespace Fablewick;

/// <summary>The title screen (placeholder): the game's name over a dusk lake and a start prompt.</summary>
public class UITitle : SLayer
{
    public const string kPATH = "Prefabs/UI/Title/UITitle";
    public const int kDEPTH = 10;
    public const int kTEXT_NAME = 11001;
    public const int kTEXT_TAGLINE = 11002;
    public const int kTEXT_START = 11003;
    public const int kTEXT_VERSION = 11008;
    public const int kTEXT_COPYRIGHT = 11009;
    public const int kTEXT_WAIT = 11010;

    public enum kNOTIFY
    {
        SignInSuccess = 0,
    }

    public UILabel? m_LabelStart;

    /// <summary>The back key on the title asks whether to quit.</summary>
    public override void OnEscapeEvent()
        => GameManager.Instance.Push<UIQuitPopup>(popup => popup.UpdateUI(null, null), UIQuitPopup.kPATH);

    public void OnTouchStart()
    {
        // The code is looked up in the local table and a delay of zero shows the toast at once.
        // Tapping again while it is visible does not stack messages: UIToast.Show extends the one
        // on screen and returns the new one to the pool.
        var toast = PoolManager.Instance.Pop<UIToast>();
        toast?.Show(kTEXT_WAIT, null, 0f, true);
    }

    [LayerTemplate(kPATH)]
    private static SceneObject BuildTemplate(Transform? parent)
    {
        var text = TextManager.Instance;
        var root = UIStyle.NewObject("UITitle", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var title = root.AddComponent<UITitle>();

        UIStyle.Texture(root.Transform, "BG", TitleArt.DuskLake(), UIStyle.kMAX_WIDTH, UIStyle.kMAX_HEIGHT, 0);
        UIStyle.Texture(root.Transform, "Glow", TitleArt.Glow(), 560, 560, 1).Transform.LocalPosition = new Vector3(0, 330, 0);
        UIStyle.Texture(root.Transform, "Lantern", TitleArt.Lantern(), 120, 168, 2).Transform.LocalPosition = new Vector3(0, 360, 0);

        var name = UIStyle.Label(root.Transform, "Name", "Fablewick", 88, true, UIStyle.kTEXT_PRIMARY, 680, 4);
        name.Effect = UILabelEffect.Shadow;
        name.EffectColor = UIStyle.Fade(UIStyle.kACCENT, 0.8f);
        name.Transform.LocalPosition = new Vector3(0, 200, 0);

        string localName = text.GetLocalText(kTEXT_NAME);
        // Left empty when the localized name equals the large one above, so the same name is not
        // shown twice.
        var sub = UIStyle.Label(root.Transform, "LocalName", localName == "Fablewick" ? string.Empty : localName, UIStyle.kSIZE_NAME, true, UIStyle.kGOLD, 600, 4);
        sub.Transform.LocalPosition = new Vector3(0, 128, 0);

        var tagline = UIStyle.Label(root.Transform, "Tagline", text.GetLocalText(kTEXT_TAGLINE), UIStyle.kSIZE_BODY, false, UIStyle.kTEXT_SECONDARY, 600, 4);
        tagline.Transform.LocalPosition = new Vector3(0, 80, 0);

        var plate = UIStyle.Sprite(root.Transform, "StartPlate", UIStyle.kSPRITE_PANEL, 600, 96, Color.White, 3, true, UIStyle.kPANEL_ALPHA);
        plate.Transform.LocalPosition = new Vector3(0, -380, 0);
        // A child of the plate, so it moves with the plate and its position is relative to it.
        var start = UIStyle.Label(plate.Transform, "Start", text.GetLocalText(kTEXT_START), UIStyle.kSIZE_CHOICE, true, UIStyle.kTEXT_PRIMARY, 560, 5);
        title.m_LabelStart = start;
        // Fades the prompt from 1 to 0.55 and back, 1.1 s each way, so a full blink takes 2.2 s.
        // The start delay is never armed here, so it begins with the first update.
        var blink = start.SceneObject.AddComponent<UITweenAlpha>();
        blink.m_From = 1f;
        blink.m_To = 0.55f;
        blink.m_During = 1.1f;
        blink.m_Type = UITweenAlpha.kTYPE.PingPong;
        blink.m_Widget = start;

        // The localized text is a format string; the version appears only where it has a {0}
        // placeholder.
        var version = UIStyle.Label(root.Transform, "Version", string.Format(text.GetLocalText(kTEXT_VERSION), UtilManager.GetAppVersion()), UIStyle.kSIZE_SMALL, false, UIStyle.kTEXT_SECONDARY, 300, 4);
        version.Transform.LocalPosition = new Vector3(0, -560, 0);
        version.SceneObject.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Bottom;
        var copyright = UIStyle.Label(root.Transform, "Copyright", text.GetLocalText(kTEXT_COPYRIGHT), UIStyle.kSIZE_SMALL, false, UIStyle.kDISABLED, 400, 4);
        copyright.Transform.LocalPosition = new Vector3(0, -596, 0);
        copyright.SceneObject.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Bottom;

        // Depth 6 is above everything else built here (0 to 5), so a tap anywhere on the blocker
        // counts as a start, not just one on the plate. Anything added later that needs its own
        // clicks must go above it.
        var touch = UIStyle.AddBlocker(root.Transform, 6);
        UIEventListener.Get(touch.SceneObject).OnClick += title.OnTouchStart;
        return root;
    }
}
