/*
 * Turns game values such as a character index, an ending's state or a button state into sprite
 * names and texture paths, and puts the result on the given widget. Sprite setters end in Named,
 * after UpdateAtlas where the name belongs to a particular atlas. Texture setters go through
 * LoadTexture, which tries the bundle and then the built-in resources, and hand the result to
 * SetTexture. The sprite and texture setters ignore a null widget, while UpdateMaxHorizontalSize
 * needs a real one.
 */
using System.Globalization;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Vn.Layers;

/// <summary>The rest of the naming rules: faces, diary, endings, buttons, the story's textures and share pictures.</summary>
public partial class SpriteManager
{
    public enum kBUTTON
    {
        Disable = 0,
        Enable = 1,
        BigEnable = 2,
        BigDisable = 3,
    }

    public const string kBUNDLE_CHARACTER = "Character";
    public const string kBUNDLE_MISSION = "Mission";
    public const string kBUNDLE_ILLUST = "Illust";
    public const string kBUNDLE_SHARE = "Share";

    /// <summary>
    /// Names and paths are matched as text, so the digits and sign must not vary with the device's
    /// culture.
    /// </summary>
    private static string N(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Leaves the atlas alone, so a caller whose sprite may hold another atlas must call
    /// UpdateAtlas first. The name is set before the resize because the pixel size is that of the
    /// named sprite.
    /// </summary>
    private static void Named(UISprite? sprite, string name, bool pixelPerfect = true)
    {
        if (sprite is null)
            return;
        sprite.SpriteName = name;
        if (pixelPerfect)
            sprite.MakePixelPerfect();
    }

    /// <summary>Fits the widget into size × size, then scales it so that its width is exactly size.</summary>
    public void UpdateMaxHorizontalSize(UIWidget widget, int size)
    {
        // The fit only shrinks; the step below also enlarges, and the height may end above size.
        // With size 80, a 100 × 200 widget becomes 40 × 80 here, then 80 × 160.
        UpdateMaxSize(widget, size);
        if (widget.Width <= 0f)
            return;
        // Taken before Width is overwritten, since the height has to grow by the same ratio.
        float scale = size / widget.Width;
        widget.Width = size;
        widget.Height = MathF.Truncate(widget.Height * scale);
    }

    public void UpdateRoomFace(UISprite? sprite, int characterCode) => Named(sprite, "MAP_FACE_" + N(characterCode));

    public void UpdateDiaryTab(UISprite? sprite, int characterIndex, bool isActive)
    {
        if (sprite is null)
            return;
        UpdateAtlas(sprite, kCOMMON_ATLAST_NAME);
        // Index 3, active, gives "DIARY_TAB_03_ON"; the index is padded to two digits.
        Named(sprite, string.Format(CultureInfo.InvariantCulture, "DIARY_TAB_{0:00}_{1}", characterIndex, isActive ? "ON" : "OFF"));
    }

    public void UpdateDiaryThumbnail(UISprite? sprite, int characterIndex)
    {
        if (sprite is null)
            return;
        UpdateAtlas(sprite, kDIARY_ATLAS_NAME);
        bool korean = LocalizationSettings.Instance.IsCurrentLanguage("Korean");
        Named(sprite, "DIARY_PROFILE_" + N(characterIndex) + (korean ? "_kr" : string.Empty));
    }

    /// <summary>
    /// The caller's format receives the index as {0} and OPEN or CLOSE as {1}.
    /// </summary>
    public void UpdateDiaryIllust(UISprite? sprite, string nameFormat, int characterIndex, bool isClear)
    {
        if (sprite is null)
            return;
        UpdateAtlas(sprite, kDIARY_ATLAS_NAME);
        Named(sprite, TextFormat.Safe(nameFormat, characterIndex, isClear ? "OPEN" : "CLOSE"));
    }

    /// <summary>
    /// Keeps the sprite's current size, unlike the other setters here, because pixelPerfect is
    /// false.
    /// </summary>
    public void UpdateScriptLog(UISprite? sprite, int nameCode) => Named(sprite, nameCode != 0 ? "log_box_1" : "log_box_2", false);

    public void UpdateEndingStatus(UISprite? sprite, int type, string directionFile, bool isPossible)
    {
        if (sprite is null)
            return;
        UpdateAtlas(sprite, kATLAS.Ending.ToString());
        // Type 0 uses the direction file's name unchanged and ignores isPossible; other types add
        // _ON or _OFF.
        Named(sprite, type == 0 ? directionFile : directionFile + "_" + (isPossible ? "ON" : "OFF"));
    }

    /// <summary>
    /// The big and normal variants share one sprite name, so only enabled or disabled matters here.
    /// </summary>
    public void UpdateButton(UISprite? sprite, kBUTTON button)
        => Named(sprite, button is kBUTTON.Enable or kBUTTON.BigEnable ? "bt_red" : "bt_gray");

    // ---- textures ----

    private static void SetTexture(UITexture? texture, TextureData? image)
    {
        if (texture is null)
            return;
        // A null image still clears the old picture, but the widget then keeps its previous size.
        texture.MainTexture = image;
        if (image is null)
            return;
        texture.Width = image.Width;
        texture.Height = image.Height;
    }

    public void UpdateCharacterBody(UITexture? texture, int characterIndex)
        => SetTexture(texture, LoadTexture(kBUNDLE_CHARACTER, $"Textures/Character/Char_{N(characterIndex)}/body_0"));

    /// <summary>A mission's place picture; the height limit is not applied, the picture keeps its own size.</summary>
    public void UpdateMissionLocation(UITexture? texture, string imageName, int maxHeight)
        => SetTexture(texture, LoadTexture(kBUNDLE_MISSION, "Textures/Mission/" + imageName));

    public void UpdateIllustTexture(UITexture? texture, int characterIndex) => UpdateSpecialIllustTexture(texture, characterIndex, 0);

    public void UpdateSpecialIllustTexture(UITexture? texture, int characterIndex, int specialNumber)
    {
        if (texture is null)
            return;
        var replay = TableManager.Instance.GetCharacterData(characterIndex)?.REPLAY;
        // Without such a replay entry the widget keeps the picture it had; a valid entry whose
        // texture fails to load clears it instead.
        if (replay is null || specialNumber < 0 || specialNumber >= replay.Count)
            return;
        SetTexture(texture, LoadTexture(kBUNDLE_ILLUST, "Textures/Illust/" + replay[specialNumber].IMAGE_NAME));
        // Removes any turn left on the widget by earlier use.
        texture.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>The puzzle's picture (landscape), whole or to be cut into its pieces.</summary>
    public static TextureData? GetPuzzleIllustTexture() => LoadTexture(kBUNDLE_ILLUST, "Textures/Illust/Puzzle");

    public void UpdatePuzzleIllustTexture(UITexture? texture)
    {
        if (texture is null)
            return;
        SetTexture(texture, GetPuzzleIllustTexture());
        // Shown the right way up, as it was drawn.
        texture.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>The picture shared to the photo network: a costume or an illustration, from the Share bundle.</summary>
    public TextureData? GetShareTexture(UserShareData.kTYPE type, int index) => type switch
    {
        UserShareData.kTYPE.Illust => ResourceManager.Instance.LoadBundle<TextureData>(kBUNDLE_SHARE, $"Textures/{kBUNDLE_SHARE}/Illust/{TableManager.Instance.GetIllustFileName(index)}", ".png"),
        UserShareData.kTYPE.Clothes => ResourceManager.Instance.LoadBundle<TextureData>(kBUNDLE_SHARE, $"Textures/{kBUNDLE_SHARE}/Clothes/{N(index)}", ".png"),
        _ => null,
    };
}
