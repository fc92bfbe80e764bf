using System.Text.Json;
using System.Text.Json.Nodes;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Vn.Bases;

namespace Fablewick.Game.Settings;

/// <summary>
/// What only the desktop has: full screen or a window, and the text speed of the talk box. Kept as the
/// preference "DesktopSetting" (JSON) and applied at every start; a corrupt record gives the defaults.
/// </summary>
public class DesktopSettings
{
    public enum kTEXT_SPEED { Slow = 0, Normal = 1, Fast = 2 }

    public const string kPREFERENCE_KEY = "DesktopSetting";
    static readonly float[] kSPEEDS = [0.6f, 1f, 1.8f];

    public bool FULL_SCREEN;
    public kTEXT_SPEED TEXT_SPEED = kTEXT_SPEED.Normal;

    static DesktopSettings? s_Current;

    public static DesktopSettings Current => s_Current ??= Load();

    public static DesktopSettings Load()
    {
        if (!Preferences.HasKey(kPREFERENCE_KEY)) return new DesktopSettings();
        try
        {
            var settings = JsonRecord.Read<DesktopSettings>(JsonNode.Parse(Preferences.GetString(kPREFERENCE_KEY)), kPREFERENCE_KEY);
            if (!Enum.IsDefined(settings.TEXT_SPEED)) settings.TEXT_SPEED = kTEXT_SPEED.Normal;
            return settings;
        }
        catch (Exception e) when (e is JsonException or JsonRecordException)
        {
            SDebug.LogWarning("preference \"" + kPREFERENCE_KEY + "\": unreadable, defaults used (" + e.Message + ")");
            return new DesktopSettings();
        }
    }

    public void Save()
    {
        Preferences.SetString(kPREFERENCE_KEY, JsonRecord.Write(this).ToJsonString());
        Preferences.Save();
    }

    public void Apply()
    {
        UIBaseScript.TypingSpeed = kSPEEDS[(int)TEXT_SPEED];
        if (Application.IsFullScreen != FULL_SCREEN) Application.SetFullScreen(FULL_SCREEN);
    }

    /// <summary>Read again from the preferences (a restart, a test with a new data folder).</summary>
    public static void Reset() => s_Current = null;
}
