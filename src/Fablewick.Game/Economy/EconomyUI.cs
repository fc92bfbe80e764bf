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
using Fablewick.Game.Vn.Layers;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Economy;

/// <summary>
/// The pieces the mission, mail and attendance screens share: a dimmed full-screen sheet with a titled card,
/// icons from the interface atlas, item tiles, the open animation and the clock formats.
/// </summary>
public static class EconomyUI
{
    public const string kATLAS_COMMON = "Common32";
    public const string kATLAS_ITEM = "Item";
    public const float kOPEN_TIME = 0.2f;

    /// <summary>A slot's frame in a scroll list: touchable, dragging the list, and calling
    /// <paramref name="onTouch"/> when tapped (when one is given).</summary>
    public static UISprite SlotFrame(Transform parent, int width, int height, int depth, Action? onTouch = null)
    {
        var frame = UIStyle.Sprite(parent, "Frame", UIStyle.kSPRITE_PANEL, width, height, Color.White, depth, true, 1f);
        frame.SceneObject.AddComponent<Collider>();
        frame.SceneObject.AddComponent<UIDragScrollView>();
        if (onTouch is not null)
            UIEventListener.Get(frame.SceneObject).OnClick += onTouch;
        return frame;
    }

    /// <summary>Frame time stops while the game is in the background, so a countdown takes off the real time
    /// that passed. On leaving, notes the time in <paramref name="pauseTime"/>; on coming back after a noted
    /// leave, gives the seconds away and returns true.</summary>
    public static bool ReturnedFromBackground(bool focused, ref double pauseTime, out double away)
    {
        away = 0;
        if (!focused)
        {
            pauseTime = Time.RealtimeSinceStartup;
            return false;
        }
        if (pauseTime <= 0)
            return false;
        away = Time.RealtimeSinceStartup - pauseTime;
        pauseTime = 0;
        return true;
    }

    /// <summary>A full-screen layer object with its panel, a dimming blocker and a card with a title and a close button.</summary>
    public static (SceneObject root, Transform card) Sheet(string name, Transform? parent, int depth, int width, int height, string title, Action onClose, out UILabel titleLabel)
    {
        var root = UIStyle.NewObject(name, parent);
        UIStyle.AddPanel(root, depth);
        UIStyle.AddBlocker(root.Transform, 0, 0.72f);
        var card = UIStyle.PopupBox(root.Transform, width, height, 1);
        // A gold hairline under the title, like the talk box's.
        var rule = UIStyle.Sprite(card, "TitleRule", UIStyle.kSPRITE_WHITE, width - 120, 2, UIStyle.Fade(UIStyle.kGOLD, 0.55f), 3, false);
        rule.Transform.LocalPosition = new Vector3(0, height / 2f - 96, 0);
        titleLabel = UIStyle.Label(card, "Title", title, UIStyle.kSIZE_TITLE, true, UIStyle.kTEXT_PRIMARY, width - 200, 4);
        titleLabel.Transform.LocalPosition = new Vector3(0, height / 2f - 54, 0);
        var close = CloseButton(card, 5);
        close.Transform.LocalPosition = new Vector3(width / 2f - 52, height / 2f - 52, 0);
        close.OnClick += onClose;
        return (root, card);
    }

    /// <summary>A round 88 px close button with an X drawn from two bars (no atlas needed).</summary>
    public static UIButton CloseButton(Transform parent, int depth)
    {
        var bg = UIStyle.Sprite(parent, "BtnClose", UIStyle.kSPRITE_ROUND, 72, 72, UIStyle.kBORDER, depth);
        var collider = bg.SceneObject.AddComponent<Collider>();
        collider.Padding = 8;
        var button = bg.SceneObject.AddComponent<UIButton>();
        foreach (var angle in new[] { 45f, -45f })
        {
            var bar = UIStyle.Sprite(bg.Transform, "Bar", UIStyle.kSPRITE_WHITE, 34, 5, UIStyle.kTEXT_PRIMARY, depth + 1, false);
            bar.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        }
        return button;
    }

    /// <summary>A sprite of the interface atlas (icons, badges); an atlas not present leaves it empty.</summary>
    public static UISprite Icon(Transform parent, string name, string sprite, int size, int depth, string atlas = kATLAS_COMMON)
    {
        var obj = new SceneObject(name, parent);
        var s = obj.AddComponent<UISprite>();
        s.Atlas = SpriteManager.Instance.GetAtlas(atlas);
        s.SpriteName = sprite;
        s.Width = size;
        s.Height = size;
        s.Depth = depth;
        return s;
    }

    /// <summary>A picture from its bundle, or from the built-in resources when the bundle does not hold it (none when neither does).</summary>
    public static TextureData? LoadTexture(Enum bundle, string path) =>
        ResourceManager.Instance.LoadBundle<TextureData>(bundle, path, ".png") ?? Resources.LoadTexture(path);

    /// <summary>Points a sprite at an item's tile in the item atlas.</summary>
    public static void SetItem(UISprite sprite, int itemCode)
    {
        sprite.Atlas ??= SpriteManager.Instance.GetAtlas(kATLAS_ITEM);
        sprite.SpriteName = itemCode.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The name of an item (bundle text whose number is the item code).</summary>
    public static string ItemName(int itemCode) => TextManager.Instance.GetBundleText(itemCode);

    /// <summary>Scale-from-0.9 and fade-in of a popup's card, driven by the caller's update.</summary>
    public static void Open(Transform? card, UIPanel? panel, ref float openTime) => UIStyle.OpenStep(card, panel, ref openTime, kOPEN_TIME);

    /// <summary>"hh:mm:ss" with at least two digits each.</summary>
    public static string HoursMinutesSeconds(long seconds)
    {
        if (seconds < 0) seconds = 0;
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}",
            (seconds / 3600).ToString("00", CultureInfo.InvariantCulture),
            (seconds / 60 % 60).ToString("00", CultureInfo.InvariantCulture),
            (seconds % 60).ToString("00", CultureInfo.InvariantCulture));
    }

    /// <summary>"mm:ss"; minutes may pass 59.</summary>
    public static string MinutesSeconds(long seconds)
    {
        if (seconds < 0) seconds = 0;
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1}",
            (seconds / 60).ToString("00", CultureInfo.InvariantCulture),
            (seconds % 60).ToString("00", CultureInfo.InvariantCulture));
    }

    /// <summary>Opens the item popup with the rewards obtained, when the popup is part of this build.</summary>
    public static void ShowItems(Queue<ItemQtyData>? queue)
    {
        if (queue is null || queue.Count == 0)
            return;
        GameManager.Instance.Push<UIItemPopup>(popup => popup.UpdateUI(queue));
    }

    /// <summary>
    /// Plays a rewarded ad for a placement and reports its outcome; <paramref name="rewarded"/> runs only when it
    /// was watched (or ads are removed). The ad screen pauses the music while it plays.
    /// </summary>
    public static void WatchAd(string placement, Action rewarded) =>
        Fablewick.Game.Platform.AdService.Instance.ShowRewardedVideo(placement, state =>
        {
            EventManager.Instance.AdsClick(state.ToString());
            if (!Fablewick.Game.Platform.AdService.IsNotRewardState(state))
                rewarded();
        });

    /// <summary>Shows a toast with a bundle text.</summary>
    public static void Toast(int bundleText) => Toast(TextManager.Instance.GetBundleText(bundleText));

    public static void Toast(string text)
    {
        if (PoolManager.HasInstance && PoolManager.Instance.Pop<UIToast>() is { } toast)
            toast.Show(text, null, 0f);
    }

    /// <summary>A label placed at a position.</summary>
    public static UILabel Label(Transform parent, string name, string text, int size, bool bold, Color color, int width, int depth, float x, float y)
    {
        var label = UIStyle.Label(parent, name, text, size, bold, color, width, depth);
        label.Transform.LocalPosition = new Vector3(x, y, 0);
        return label;
    }
}
