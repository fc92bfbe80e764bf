using Fablewick.Engine.UI;

namespace Fablewick;

/// <summary>Knows how the game's sprites are named and which atlas holds them (the story's part of it).</summary>
public partial class SpriteManager : SingletonObject<SpriteManager>
{
    public enum kATLAS
    {
        Emotion = 0,
        Ending = 1,
    }

    public const string kBUNDLE_ATLAS = "Atlas";

    private readonly Dictionary<string, UIAtlas?> m_DicOfAtlas = new();

    /// <summary>The atlas "Atlas/" + name: built-in in resources-folder mode, else from the Atlas bundle. Cached.</summary>
    public UIAtlas? GetAtlas(string atlasName)
    {
        var key = VNTools.ResourcePath + "/" + atlasName;
        if (m_DicOfAtlas.TryGetValue(key, out var cached))
            return cached;
        var atlas = VNTools.ResourcePath == VNTools.kRESOURCE_PATH.ResourcesFolder
            ? UIAtlas.Load("Atlas/" + atlasName)
            : ResourceManager.Instance.LoadBundle<UIAtlas>(kBUNDLE_ATLAS, "Atlas/" + atlasName, ".asset") ?? UIAtlas.Load("Atlas/" + atlasName);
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

    public void Clear() => m_DicOfAtlas.Clear();
}
