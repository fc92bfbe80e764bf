using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Layers;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Lobby;

/// <summary>Builders shared by the lobby's templates: round side buttons with a caption, sprites of the game's atlases.</summary>
public static class LobbyWidgets
{
    public const string kATLAS_LOBBY = "Lobby";
    public const int kROUND_SIZE = 100;

    /// <summary>An atlas sprite at a given size (the lobby atlas or the common one); shown as soon as the atlas is there.</summary>
    public static UISprite AtlasSprite(Transform parent, string name, string atlas, string sprite, float w, float h, int depth, float x = 0f, float y = 0f)
    {
        var s = new SceneObject(name, parent).AddComponent<UISprite>();
        SpriteManager.Instance.UpdateAtlas(s, atlas);
        s.SpriteName = sprite;
        s.Width = w;
        s.Height = h;
        s.Depth = depth;
        s.Transform.LocalPosition = new Vector3(x, y, 0f);
        return s;
    }

    /// <summary>A round side button: a glowing disc with the icon, and a caption under it when given.</summary>
    public static UISprite RoundButton(Transform parent, string name, float x, float y, string icon, Action onTouch, string? caption = null, string iconAtlas = "Common32")
    {
        var disc = AtlasSprite(parent, name, kATLAS_LOBBY, "round_button", kROUND_SIZE, kROUND_SIZE, 10, x, y);
        if (disc.Atlas == null)
        {
            // Without the lobby atlas the disc is the shell's rounded plate.
            disc.Atlas = UIStyle.Atlas;
            disc.SpriteName = UIStyle.kSPRITE_ROUND;
            disc.Type = UISpriteType.Sliced;
            disc.Color = UIStyle.kPANEL;
        }
        disc.SceneObject.AddComponent<Collider>().Padding = 4f;
        disc.SceneObject.AddComponent<UIButton>().OnClick += onTouch;
        var glyph = AtlasSprite(disc.Transform, "Icon", iconAtlas, icon, 62, 62, 12, 0f, 4f);
        if (glyph.Atlas == null && iconAtlas != "Common32")
        {
            // The lobby's own icon is missing: the common gift icon stands in.
            SpriteManager.Instance.UpdateAtlas(glyph, "Common32");
            glyph.SpriteName = "icon_gift";
        }
        if (caption != null)
        {
            var plate = UIStyle.Sprite(disc.Transform, "CaptionPlate", UIStyle.kSPRITE_ROUND, 116, 32, UIStyle.kDEEP_BG, 13, true, 0.82f);
            plate.Transform.LocalPosition = new Vector3(0f, -50f, 0f);
            var label = UIStyle.Label(plate.Transform, "Caption", caption, UIStyle.kSIZE_SMALL, true, UIStyle.kTEXT_PRIMARY, 112, 14);
            label.Overflow = UILabelOverflow.ShrinkContent;
            label.Height = 28;
        }
        return disc;
    }

    /// <summary>The caption label of a round button, to change its text later.</summary>
    public static UILabel? Caption(UISprite button) => button.Transform.Find("CaptionPlate/Caption")?.SceneObject.GetComponent<UILabel>();
}
