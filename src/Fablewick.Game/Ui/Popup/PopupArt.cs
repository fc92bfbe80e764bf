using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Ui.Popup;

/// <summary>
/// The popup frames and buttons. The studio's generated shell atlas ("Shell/Popup") is used when it is
/// among the built-in resources; otherwise the shell's own painted sprites stand in, so a popup can
/// always be shown, even before any content exists.
/// </summary>
public static class PopupArt
{
    public const string kATLAS_PATH = "Shell/Atlas/Popup";
    public const string kSPRITE_FRAME = "Frame";
    public const string kSPRITE_BUTTON_CONFIRM = "ButtonConfirm";
    public const string kSPRITE_BUTTON_CANCEL = "ButtonCancel";
    public const string kSPRITE_SHADOW = "Shadow";

    private static UIAtlas? s_Atlas;
    private static bool s_IsGenerated;

    public static UIAtlas Atlas => s_Atlas ??= Load();

    /// <summary>Whether the generated atlas was found (the painted stand-ins are used otherwise).</summary>
    public static bool IsGenerated { get { _ = Atlas; return s_IsGenerated; } }

    public static Color ConfirmTint => IsGenerated ? Color.White : UIStyle.kACCENT;
    public static Color CancelTint => Color.White;

    /// <summary>Forgets the loaded atlas (a new engine run builds its own).</summary>
    public static void Reset() => s_Atlas = null;

    private static UIAtlas Load()
    {
        var generated = Resources.Exists(kATLAS_PATH) ? UIAtlas.Load(kATLAS_PATH) : null;
        if (generated != null && generated.Texture != null)
        {
            s_IsGenerated = true;
            return generated;
        }
        s_IsGenerated = false;
        // The painted stand-ins share the shell atlas's texture under the popup's own sprite names.
        var shell = UIStyle.Atlas;
        var atlas = new UIAtlas("PopupShell", shell.Texture);
        Alias(atlas, shell, kSPRITE_FRAME, UIStyle.kSPRITE_PANEL);
        Alias(atlas, shell, kSPRITE_BUTTON_CONFIRM, UIStyle.kSPRITE_ROUND);
        Alias(atlas, shell, kSPRITE_BUTTON_CANCEL, UIStyle.kSPRITE_PANEL);
        Alias(atlas, shell, kSPRITE_SHADOW, UIStyle.kSPRITE_SHADOW);
        return atlas;
    }

    private static void Alias(UIAtlas atlas, UIAtlas shell, string name, string source)
    {
        var s = shell.GetSprite(source)!;
        atlas.AddSprite(new UISpriteData
        {
            Name = name, X = s.X, Y = s.Y, Width = s.Width, Height = s.Height,
            BorderLeft = s.BorderLeft, BorderRight = s.BorderRight, BorderTop = s.BorderTop, BorderBottom = s.BorderBottom,
        });
    }
}
