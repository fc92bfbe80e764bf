using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Data;
using Fablewick.Game.Vn.Layers;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Story;

/// <summary>
/// The generated interface atlases for the story screens ("Common32", "FaceChip", "Ending", "Story"), from
/// the sprite manager (bundles or the built-in resources); a sprite whose atlas is absent falls back to
/// the shell's code-drawn shapes, so a screen never shows holes.
/// </summary>
public static class StoryArt
{
    public const string kCOMMON = "Common32";
    public const string kFACE_CHIP = "FaceChip";
    public const string kENDING = "Ending";
    public const string kSTORY = "Story";

    /// <summary>The atlas from the bundles (or the built-in resources), cached by the sprite manager; none before
    /// the content is downloaded.</summary>
    public static UIAtlas? GetAtlas(string name) => SpriteManager.Instance.GetAtlas(name);

    public static bool Has(string atlas, string sprite) => GetAtlas(atlas)?.Sprites.ContainsKey(sprite) == true;

    /// <summary>Sets a sprite from a generated atlas; false (the sprite left as it was) when the art is not there.</summary>
    public static bool Set(UISprite sprite, string atlas, string name)
    {
        var a = GetAtlas(atlas);
        if (a is null || !a.Sprites.ContainsKey(name))
            return false;
        sprite.Atlas = a;
        sprite.SpriteName = name;
        return true;
    }

    /// <summary>An icon sprite from a generated atlas, or a tinted dot when the art is missing.</summary>
    public static UISprite Icon(Transform parent, string objName, string atlas, string sprite, int size, int depth, Color fallback)
    {
        var s = UIStyle.Sprite(parent, objName, UIStyle.kSPRITE_DOT, size, size, fallback, depth, false);
        if (Set(s, atlas, sprite))
            s.Color = Color.White;
        return s;
    }

    /// <summary>A sliced panel from a generated atlas, or the shell's panel.</summary>
    public static UISprite Panel(Transform parent, string objName, string atlas, string sprite, int width, int height, int depth, float alpha = 1f)
    {
        var s = UIStyle.Sprite(parent, objName, UIStyle.kSPRITE_PANEL, width, height, Color.White, depth, true, alpha);
        if (Set(s, atlas, sprite))
            s.Type = UISpriteType.Sliced;
        return s;
    }

    /// <summary>The face chip of a speaker code ("FaceChip" atlas, sprite = the code).</summary>
    public static bool UpdateFaceChip(UISprite sprite, int code) => Set(sprite, kFACE_CHIP, code.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A picture by path: from the bundle kind in bundle mode, else (or when the bundle lacks it) from the built-in resources.</summary>
    public static TextureData? LoadTexture(string bundle, string path)
    {
        TextureData? texture = null;
        if (VNTools.ResourcePath != VNTools.kRESOURCE_PATH.ResourcesFolder)
            texture = ResourceManager.Instance.LoadBundle<TextureData>(bundle, path, ".png");
        return texture ?? Resources.LoadTexture(path);
    }
}
