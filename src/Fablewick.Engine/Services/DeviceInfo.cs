/*
 * Describes the machine and its user to the rest of the program: model, system, a persistent
 * random id and the language name. UniqueIdentifier is cached in s_Id after the first read, which
 * loads the id from the data folder or creates it there. SystemLanguage is worked out anew at each
 * read.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Engine.Services;

public static class DeviceInfo
{
    static string? s_Id;

    public static string Model => $"{Environment.MachineName} ({RuntimeInformation.OSArchitecture})";
    public static string OperatingSystem => RuntimeInformation.OSDescription;
    public static string Platform => "Desktop";

    /// <summary>A random id made once and kept in the data folder, so it survives restarts but identifies no hardware.</summary>
    public static string UniqueIdentifier
    {
        get
        {
            if (s_Id != null)
                return s_Id;
            string path = Path.Combine(Application.PersistentDataPath, "device-id");
            try
            {
                if (File.Exists(path))
                {
                    var text = File.ReadAllText(path).Trim();
                    // Only 32 hex digits without dashes are accepted; a damaged file is replaced
                    // by a new id.
                    if (text.Length == 32 && Guid.TryParseExact(text, "N", out _))
                        return s_Id = text;
                    Log.Warning($"{path}: not a device id; making a new one");
                }
                var id = Guid.NewGuid().ToString("N");
                Directory.CreateDirectory(Application.PersistentDataPath);
                // Written aside and then moved into place, so an interrupted write cannot leave
                // half an id under the real name.
                File.WriteAllText(path + ".tmp", id);
                File.Move(path + ".tmp", path, true);
                return s_Id = id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"{path}: {e.Message}; using a session id");
                // Cached like a stored id, so it stays the same for this run, but it is not
                // written to disk.
                return s_Id = Guid.NewGuid().ToString("N");
            }
        }
    }

    /// <summary>English name of the user's language ("Korean", "English").</summary>
    public static string SystemLanguage
    {
        get
        {
            // The first variable that is set wins, and its first two letters decide: "ko_KR.UTF-8"
            // gives "ko" and so "Korean". A value such as "C" is too short and leaves the UI
            // culture in charge.
            string? env = Environment.GetEnvironmentVariable("LANGUAGE") ?? Environment.GetEnvironmentVariable("LC_ALL") ?? Environment.GetEnvironmentVariable("LANG");
            string code = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
            if (!string.IsNullOrEmpty(env) && env.Length >= 2 && char.IsLetter(env[0]) && char.IsLetter(env[1]))
                code = env[..2].ToLowerInvariant();
            return code switch
            {
                "ko" => "Korean",
                "ja" => "Japanese",
                "zh" => "Chinese",
                "fr" => "French",
                "de" => "German",
                "es" => "Spanish",
                _ => "English",
            };
        }
    }

    internal static void ResetForTests() => s_Id = null;
}
