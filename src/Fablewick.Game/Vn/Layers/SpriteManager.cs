using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Vn.Data;

namespace Fablewick.Game.Vn.Layers;

/// <summary>Knows how the game's sprites are named and which atlas holds them (the story's part of it).</summary>
public partial class SpriteManager : SingletonObject<SpriteManager>
{
    public enum kATLAS
    {
        Emotion = 0,
        Ending = 1,
    }

    public const string kBUNDLE_ATLAS = "Atlas";
    public static string kCOMMON_ATLAST_NAME = "Common32";
    public static string kITEM_ATLAS_NAME = "Item";
    public static string kFACE_CHIP_ATLAS_NAME = "FaceChip";
    public static string kSHOP_ATLAS_NAME = "Shop";
    public static string kDIARY_ATLAS_NAME = "Diary";

    private readonly Dictionary<string, UIAtlas?> m_DicOfAtlas = new();

    /// <summary>The atlas "Atlas/" + name: built-in in resources-folder mode, else from the Atlas bundle. Cached.</summary>
    public UIAtlas? GetAtlas(string atlasName)
    {
        var key = VNTools.ResourcePath + "/" + atlasName;
        if (m_DicOfAtlas.TryGetValue(key, out var cached))
            return cached;
        var path = "Atlas/" + atlasName;
        // Before the bundles are downloaded (the title's popups) an atlas in neither place is quietly none.
        var atlas = VNTools.ResourcePath == VNTools.kRESOURCE_PATH.ResourcesFolder
            ? UIAtlas.Load(path)
            : ResourceManager.Instance.LoadBundle<UIAtlas>(kBUNDLE_ATLAS, path, ".asset") ?? (Resources.Exists(path) ? UIAtlas.Load(path) : null);
        // A miss is not kept: the bundles may open later in the run.
        if (atlas is not null)
            m_DicOfAtlas[key] = atlas;
        return atlas;
    }

    public void UpdateAtlas(UISprite sprite, string atlasName)
    {
        if (sprite.Atlas is not null && sprite.Atlas.Name == atlasName)
            return;
        sprite.Atlas = GetAtlas(atlasName);
    }

    /// <summary>Sprite i (from 1) shows "Emotion{emotion}_{i}", sized to its own pixels.</summary>
    public void UpdateEmotion(UISprite?[] sprites, int emotion)
    {
        for (int i = 0; i < sprites.Length; i++)
        {
            var sprite = sprites[i];
            if (sprite is null)
                continue;
            UpdateAtlas(sprite, kATLAS.Emotion.ToString());
            sprite.SpriteName = $"Emotion{emotion}_{i + 1}";
            sprite.MakePixelPerfect();
        }
    }

    /// <summary>The icon of an item ("Item" atlas, the code in decimal), fitted into size × size when size is not 0.</summary>
    public void UpdateItem(UISprite sprite, int itemCode, bool isMakePixelPerfect, int size)
    {
        UpdateAtlas(sprite, kITEM_ATLAS_NAME);
        sprite.SpriteName = itemCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (isMakePixelPerfect)
            sprite.MakePixelPerfect();
        if (size != 0)
            UpdateMaxSize(sprite, size);
    }

    /// <summary>The face chip of a character or voice code ("FaceChip" atlas, the code in decimal), pixel-perfect.
    /// False when the atlas has no chip for the code (the sprite is left as it was).</summary>
    public bool UpdateFaceChip(UISprite sprite, int characterIndex)
    {
        var atlas = GetAtlas(kFACE_CHIP_ATLAS_NAME);
        var name = characterIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (atlas is null || !atlas.Sprites.ContainsKey(name))
            return false;
        sprite.Atlas = atlas;
        sprite.SpriteName = name;
        sprite.MakePixelPerfect();
        return true;
    }

    /// <summary>Fits the widget into size × size, keeping its proportions; a widget that fits stays as it is.</summary>
    public void UpdateMaxSize(UIWidget widget, int size)
    {
        float w = widget.Width, h = widget.Height;
        if (w <= size && h <= size)
            return;
        float scale = MathF.Min(size / w, size / h);
        widget.Width = MathF.Truncate(w * scale);
        widget.Height = MathF.Truncate(h * scale);
    }

    public void Clear() => m_DicOfAtlas.Clear();
}
