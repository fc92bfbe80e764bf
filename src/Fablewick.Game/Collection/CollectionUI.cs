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
using Fablewick.Game.Economy;
using Fablewick.Game.Lobby;
using Fablewick.Game.Story;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Collection;

/// <summary>
/// What the wardrobe, the rooms and the diary share: their own texts, the sounds played from the sound
/// bundle, the pictures by path with a missing one logged once, and the small framed widgets.
/// </summary>
public static class CollectionUI
{
    public const int kTEXT_OWNED = 35001;
    public const int kTEXT_WEARING = 35002;
    public const int kTEXT_GIFTS = 35003;
    public const int kTEXT_NO_GIFTS = 35004;
    public const int kTEXT_DIARY = 35006;
    public const int kTEXT_PUZZLE = 35007;
    public const int kTEXT_PUZZLE_REWARD = 35008;
    public const int kTEXT_EXCHANGE = 35009;
    public const int kTEXT_BUY = 35010;
    public const int kTEXT_ENDING = 35011;
    public const int kTEXT_NIGHT = 35012;
    public const int kTEXT_REPLAY = 35014;
    public const int kTEXT_SHARE = 35015;
    public const int kTEXT_VIEW = 35016;
    public const int kTEXT_SPECIAL_BANNER = 35017;
    public const int kTEXT_HIDDEN_ENDING = 35018;
    public const int kTEXT_LIKE = 35021;
    public const int kTEXT_HATE = 35022;
    public const int kTEXT_TAP_GIFT = 35024;
    public const int kTEXT_LOCKED = 35027;
    public const int kTEXT_PUZZLE_DONE = 35028;
    public const int kTEXT_SELECTOR_TITLE = 35030;
    public const int kTEXT_PUZZLE_COUNT = 35031;
    public const int kTEXT_EPISODE = 35033;

    // A button that cannot be used yet is faded, not darkened: tinting a dark panel grey turns it black.
    public static readonly Color kGREY_SPRITE = UIStyle.Fade(Color.White, 0.45f);
    public static readonly Color kGREY_LABEL = new(135, 134, 144);

    static readonly HashSet<string> s_Missing = new();

    public static string Local(int code) => TextManager.Instance.GetLocalText(code);
    public static string Bundle(int code) => TextManager.Instance.GetBundleText(code);
    public static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Plays an effect of the sound bundle at full volume.</summary>
    public static void PlayBundle(kSFX sfx) => SoundManager.Instance.PlayEffect(StoryManager.kBUNDLE_SFX, sfx.ToString(), 1f);

    public static void Play(kSFX sfx) => SoundManager.Instance.PlayEffect(sfx, 1f);

    /// <summary>Logs a missing picture once per name, so a screen refreshed often does not flood the log.</summary>
    public static void LogMissing(string what)
    {
        if (s_Missing.Add(what))
            SDebug.LogWarning("collection: missing picture " + what);
    }

    /// <summary>Points a sprite at an atlas sprite; when the atlas lacks it the sprite is hidden and the miss logged once.</summary>
    public static bool SetSprite(UISprite? sprite, string atlas, string name)
    {
        if (sprite is null)
            return false;
        bool ok = StoryArt.Set(sprite, atlas, name);
        sprite.Enabled = ok;
        if (!ok)
            LogMissing(atlas + ":" + name);
        return ok;
    }

    /// <summary>A picture by path (bundle, then the built-in resources); a missing one leaves the texture empty, logged once.</summary>
    public static bool SetTexture(UITexture? texture, string bundle, string path)
    {
        if (texture is null)
            return false;
        var image = StoryArt.LoadTexture(bundle, path);
        texture.MainTexture = image;
        texture.Enabled = image is not null;
        if (image is null)
            LogMissing(path);
        return image is not null;
    }

    /// <summary>Fits a texture's size to its picture inside a box, keeping its proportions.</summary>
    public static void Fit(UITexture? texture, float maxWidth, float maxHeight)
    {
        if (texture?.MainTexture is not { } image || image.Width == 0 || image.Height == 0)
            return;
        float scale = MathF.Min(maxWidth / image.Width, maxHeight / image.Height);
        texture.Width = MathF.Round(image.Width * scale);
        texture.Height = MathF.Round(image.Height * scale);
    }

    /// <summary>An item tile of the item atlas, fitted into size × size; a missing tile hides the sprite (logged once).</summary>
    public static bool SetItem(UISprite? sprite, int itemCode, int size)
    {
        if (!SetSprite(sprite, EconomyUI.kATLAS_ITEM, Number(itemCode)))
            return false;
        sprite!.Width = size;
        sprite.Height = size;
        return true;
    }

    public static string ItemName(int code) => Bundle(code);

    /// <summary>The shop row that sells a costume: its index is the costume's item code.</summary>
    public static ShopData? GetShopData(int itemCode)
        => TableManager.Instance.GetShopData(itemCode);

    public static IEnumerable<ItemData> ItemsOfType(ItemData.kTYPE type)
        => TableManager.Instance.m_ListOfItemData.Where(i => i.ITEM_TYPE == type);

    public static IReadOnlyList<CharacterData> Characters => TableManager.Instance.GetCharacterDatas();

    public static DirectionData? Direction(int index) => Directions.FirstOrDefault(d => d.INDEX == index);

    /// <summary>The episode table: the story manager's, or the table manager's copy when the story could not read it.</summary>
    public static IReadOnlyList<DirectionData> Directions
    {
        get
        {
            var story = EnsureStory().GetDirectionDatas();
            return story.Count > 0 ? story : TableManager.Instance.Tables.Directions;
        }
    }

    public static List<DirectionData> DirectionsOf(DirectionData.kTYPE type) => Directions.Where(d => d.TYPE == type).ToList();

    static IEnumerable<DirectionData> Endings => Directions.Where(d => d.TYPE is DirectionData.kTYPE.Ending or DirectionData.kTYPE.Hidden);

    /// <summary>A character's ending: the one its favor opens.</summary>
    public static DirectionData? EndingOf(int character)
        => Endings.FirstOrDefault(d => d.IF.Any(i => i.NEED_TYPE == IfData.kTYPE.Favor && i.NEED_INDEX == character));

    /// <summary>The hidden ending: the one with more than one condition.</summary>
    public static DirectionData? HiddenEnding => Endings.FirstOrDefault(d => d.IF.Count > 1);

    /// <summary>The story manager with its episode table read (a lobby opened straight from a saved game may not have read it yet).</summary>
    public static StoryManager EnsureStory()
    {
        var story = StoryManager.Instance;
        if (story.GetDirectionDatas().Count == 0 && !s_IsStoryTried)
        {
            s_IsStoryTried = true;
            story.LoadDefaultResources();
        }
        return story;
    }

    static bool s_IsStoryTried;

    /// <summary>A framed tile: a panel with a thin gold rim when <paramref name="gold"/>.</summary>
    public static UISprite Frame(Transform parent, string name, int width, int height, int depth, float alpha = 1f)
        => UIStyle.Sprite(parent, name, UIStyle.kSPRITE_PANEL, width, height, Color.White, depth, true, alpha);

    /// <summary>A touch area over a widget that also drags the scroll view it sits in.</summary>
    public static void Touch(UIWidget widget, Action onTouch, bool dragScroll = false)
    {
        widget.SceneObject.AddComponent<Collider>();
        if (dragScroll)
            widget.SceneObject.AddComponent<UIDragScrollView>();
        UIEventListener.Get(widget.SceneObject).OnClick += onTouch;
    }

    /// <summary>A filled horizontal gauge: a dark track and a gold bar whose FillAmount is set by the caller.</summary>
    public static UISprite Gauge(Transform parent, string name, int width, int height, int depth, float x, float y)
    {
        var track = UIStyle.Sprite(parent, name + "Track", UIStyle.kSPRITE_ROUND, width, height, UIStyle.Fade(UIStyle.kDEEP_BG, 0.9f), depth);
        track.Transform.LocalPosition = new Vector3(x, y, 0);
        var bar = UIStyle.Sprite(parent, name, UIStyle.kSPRITE_WHITE, width - 6, height - 6, UIStyle.kACCENT, depth + 1, false);
        bar.Transform.LocalPosition = new Vector3(x, y, 0);
        bar.Type = UISpriteType.Filled;
        bar.FillDirection = UIFillDirection.Horizontal;
        bar.FillAmount = 0.05f;
        return bar;
    }

    public static UILabel LabelOf(UIButton button) => button.Transform.Find("Label")!.SceneObject.GetComponent<UILabel>()!;

    public static void HideLobby()
    {
        GameManager.Instance.GetObject<UILobby>()?.Hide();
    }
}
