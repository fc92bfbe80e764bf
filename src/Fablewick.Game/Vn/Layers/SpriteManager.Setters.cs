using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Lobby;
using Fablewick.Game.Text;
using Fablewick.Tables;

namespace Fablewick.Game.Vn.Layers;

/// <summary>The sprite and texture setters of the interface: items, common icons, digits, result flags, costumes, shop icons.</summary>
public partial class SpriteManager
{
    public const string kBUNDLE_LOBBY_CHARACTER = "LobbyCharacter";

    public void UpdateCommon(UISprite? sprite, string spriteName, bool isMakePixelPerfect, int size)
        => SetSprite(sprite, kCOMMON_ATLAST_NAME, spriteName, isMakePixelPerfect, size);


    public void UpdateImageFont(UISprite? sprite, int number)
    {
        if (sprite is null) return;
        sprite.SpriteName = "imagefont_" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        sprite.MakePixelPerfect();
    }

    public void UpdateLobbyPackageIcon(UISprite? sprite, int index)
        => SetSprite(sprite, kSHOP_ATLAS_NAME + "_" + LocalizationSettings.Instance.GetCurrentLanguage(), "Lobby_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), true, 0);

    public void UpdateShopIcon(UISprite? sprite, int index)
        => SetSprite(sprite, kSHOP_ATLAS_NAME + "_" + LocalizationSettings.Instance.GetCurrentLanguage(), index.ToString(System.Globalization.CultureInfo.InvariantCulture), true, 0);

    /// <summary>The result flag of a critical episode: unknown until one of its scene is cleared this round, then passed or failed.</summary>
    public void UpdateCriticalResult(UISprite? sprite, int index)
    {
        if (sprite is null) return;
        sprite.SpriteName = GetCriticalResultName(index);
        sprite.MakePixelPerfect();
    }

    public static string GetCriticalResultName(int index)
    {
        var d = LobbyStory.GetDirectionData(index);
        if (d is null) return "flag_what";
        var scene = LobbyStory.GetDirectionDatas(DirectionData.kTYPE.Critical, true).Where(c => c.SCENE_NUMBER.CURRENT == d.SCENE_NUMBER.CURRENT).ToList();
        var data = DataManager.Instance;
        if (!scene.Any(c => data.IsClearStory(c.INDEX))) return "flag_what";
        return scene.Any(c => data.IsSuccessCritical(c.INDEX)) ? "flag_check" : "flag_x";
    }

    /// <summary>The lobby picture of a costume: from its bundle, else the built-in resources; pixel-perfect.</summary>
    public void UpdateCostumeTexture(UITexture? texture, int costumeIndex)
    {
        if (texture is null) return;
        var image = LoadTexture(kBUNDLE_LOBBY_CHARACTER, "Textures/" + kBUNDLE_LOBBY_CHARACTER + "/" + costumeIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        texture.MainTexture = image;
        if (image is not null)
        {
            texture.Width = image.Width;
            texture.Height = image.Height;
        }
    }

    /// <summary>A texture of a bundle, or the built-in resource of the same path; none when neither has it.</summary>
    public static TextureData? LoadTexture(string bundle, string path)
        => ResourceManager.Instance.LoadBundle<TextureData>(bundle, path, ".png") ?? Resources.LoadTexture(path);

    void SetSprite(UISprite? sprite, string atlas, string name, bool isMakePixelPerfect, int size)
    {
        if (sprite is null) return;
        UpdateAtlas(sprite, atlas);
        sprite.SpriteName = name;
        if (isMakePixelPerfect) sprite.MakePixelPerfect();
        if (size != 0) UpdateMaxSize(sprite, size);
    }
}
