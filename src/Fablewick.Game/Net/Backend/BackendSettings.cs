using System.Text.Json;
using System.Text.Json.Nodes;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Data;

namespace Fablewick.Game.Net.Backend;

/// <summary>
/// Which back-end the game talks to. Kept as the preference "BackendSetting" (JSON); the environment
/// variables FABLEWICK_BACKEND ("InProcess" or "Http") and FABLEWICK_SERVER_URL override it.
/// </summary>
public class BackendSettings
{
    public enum kMODE { InProcess = 0, Http = 1 }

    public const string kPREFERENCE_KEY = "BackendSetting";
    public const string kDEFAULT_SERVER_URL = "http://127.0.0.1:5080/";

    public kMODE MODE = kMODE.InProcess;

    /// <summary>Base address of the game server's HTTP host.</summary>
    public string SERVER_URL = kDEFAULT_SERVER_URL;

    /// <summary>The in-process server's data folder; empty: "server" inside the persistent data folder.</summary>
    public string DATA_FOLDER = "";

    /// <summary>The folder holding the content tables (Scripts/*.json) the in-process server rules by; empty: the built-in resources.</summary>
    public string CONTENT_FOLDER = "";

    public string ResolveDataFolder() =>
        DATA_FOLDER.Length > 0 ? DATA_FOLDER : Path.Combine(Application.PersistentDataPath, "server");

    public string ResolveContentFolder() =>
        CONTENT_FOLDER.Length > 0 ? CONTENT_FOLDER : Path.Combine(AppContext.BaseDirectory, "Resources");

    public static BackendSettings Load()
    {
        var settings = new BackendSettings();
        if (Preferences.HasKey(kPREFERENCE_KEY))
        {
            try
            {
                settings = JsonRecord.Read<BackendSettings>(JsonNode.Parse(Preferences.GetString(kPREFERENCE_KEY)), kPREFERENCE_KEY);
            }
            catch (Exception e) when (e is JsonException or JsonRecordException)
            {
                Log.Warning("preference \"" + kPREFERENCE_KEY + "\": unreadable, defaults used (" + e.Message + ")");
                settings = new BackendSettings();
            }
        }
        if (Environment.GetEnvironmentVariable("FABLEWICK_BACKEND") is { Length: > 0 } mode)
        {
            if (Enum.TryParse<kMODE>(mode, ignoreCase: true, out var parsed)) settings.MODE = parsed;
            else Log.Warning("FABLEWICK_BACKEND: unknown back-end \"" + mode + "\", kept " + settings.MODE);
        }
        if (Environment.GetEnvironmentVariable("FABLEWICK_SERVER_URL") is { Length: > 0 } url)
        {
            settings.SERVER_URL = url;
            if (Environment.GetEnvironmentVariable("FABLEWICK_BACKEND") is not { Length: > 0 }) settings.MODE = kMODE.Http;
        }
        return settings;
    }

    public void Save()
    {
        Preferences.SetString(kPREFERENCE_KEY, JsonRecord.Write(this).ToJsonString());
        Preferences.Save();
    }
}
