/*
 * Keeps settings as JSON nodes in s_Values, loaded from disk on first use by EnsureLoaded, which
 * the getters and setters call first. Setters change memory only and mark it dirty; nothing
 * reaches the disk until Save is called. A missing or unreadable file means starting empty, so
 * getters then return the caller's defaults. There is no locking, so use from several threads
 * needs care.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Engine.Services;

/// <summary>Small key/value settings in one JSON file (prefs.json in the data folder), written atomically.</summary>
public static class Preferences
{
    public const string kFileName = "prefs.json";
    static readonly Dictionary<string, JsonNode?> s_Values = new();
    static bool s_Loaded;
    static bool s_Dirty;

    public static string FilePath => Path.Combine(Application.PersistentDataPath, kFileName);

    static void EnsureLoaded()
    {
        if (s_Loaded)
            return;
        // Set before reading, so a bad file is reported once and not tried again at each access.
        s_Loaded = true;
        s_Values.Clear();
        string path = FilePath;
        // A save killed before its rename leaves its temporary file; the file itself is whole (the earlier one).
        try { File.Delete(path + ".tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"{path}.tmp: a leftover of an interrupted save could not be removed ({e.Message})"); }
        if (!File.Exists(path))
            return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path));
            if (root is not JsonObject obj)
            {
                Log.Warning($"{path}: preferences are not a JSON object; starting with defaults");
                return;
            }
            foreach (var kv in obj)
                s_Values[kv.Key] = kv.Value?.DeepClone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path}: unreadable preferences ({e.Message}); starting with defaults");
            // Drops entries copied before the failure, so that settings are not half loaded.
            s_Values.Clear();
        }
    }

    /// <summary>
    /// Throws away unsaved changes; the file is read again at the next access.
    /// </summary>
    internal static void Reload()
    {
        s_Loaded = false;
        s_Dirty = false;
        s_Values.Clear();
    }

    public static bool HasKey(string key) { EnsureLoaded(); return s_Values.ContainsKey(key); }

    public static string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        if (s_Values.TryGetValue(key, out var v) && v is JsonValue jv)
        {
            if (jv.TryGetValue(out string? s)) return s;
            // A value that is not a string comes back as its JSON text: the number 5 gives "5".
            // Objects, arrays and null give the default.
            return jv.ToJsonString();
        }
        return defaultValue;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        if (s_Values.TryGetValue(key, out var v) && v is JsonValue jv)
        {
            if (jv.TryGetValue(out int i)) return i;
            // A fraction is cut towards zero, so 3.7 gives 3. The string "3.7" is not a whole
            // number and gives the default.
            if (jv.TryGetValue(out double d)) return (int)d;
            if (jv.TryGetValue(out string? s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out i)) return i;
        }
        return defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        if (s_Values.TryGetValue(key, out var v) && v is JsonValue jv)
        {
            if (jv.TryGetValue(out double d)) return (float)d;
            // Invariant culture makes "1.5" read the same on systems that write a decimal comma.
            if (jv.TryGetValue(out string? s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return f;
        }
        return defaultValue;
    }

    /// <summary>
    /// A null value is stored as JSON null: HasKey then says true, while GetString returns its
    /// default.
    /// </summary>
    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value));
    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    /// <summary>
    /// Stored as a double because GetFloat asks the node for a double.
    /// </summary>
    public static void SetFloat(string key, float value) => Set(key, JsonValue.Create((double)value));

    static void Set(string key, JsonNode? value)
    {
        EnsureLoaded();
        s_Values[key] = value;
        s_Dirty = true;
    }

    public static void DeleteKey(string key)
    {
        EnsureLoaded();
        // Removing an absent key changes nothing, so it does not cause a write.
        if (s_Values.Remove(key))
            s_Dirty = true;
    }

    /// <summary>Writes the file if anything changed: to a temporary file first, then renamed over the old one.</summary>
    public static bool Save()
    {
        // Nothing to write counts as success.
        if (!s_Loaded || !s_Dirty)
            return true;
        string path = FilePath;
        string temp = path + ".tmp";
        try
        {
            var obj = new JsonObject();
            foreach (var kv in s_Values)
                obj[kv.Key] = kv.Value?.DeepClone();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using var writer = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
                obj.WriteTo(writer);
                writer.Flush();
                // Forces the data to disk before the rename, so a power cut cannot leave an empty
                // file under the real name.
                fs.Flush(true);
            }
            // The stream is closed by now, which the move needs because it was opened without
            // sharing.
            File.Move(temp, path, overwrite: true);
            // Cleared only after the rename, so a failed save is tried again by the next call.
            s_Dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path}: could not save preferences ({e.Message}); the previous file is kept");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }
}
