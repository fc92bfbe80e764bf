/*
 * Keeps small pieces of state in the engine's Preferences store, which holds the data, so this
 * class has no fields of its own beyond shared JSON options. Enum overloads turn the key into its
 * member name and go through the same store as the string ones. Records pass through JSON, then
 * optional Base64, then SaveString; loading runs the same steps backwards and falls back to
 * defaults on unreadable text.
 */
using System.Text.Json;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Game.App;

/// <summary>The device's key-value store: strings, integers and whole records as JSON (optionally Base64).</summary>
public class PreferenceManager : SingletonObject<PreferenceManager>
{
    /// <summary>
    /// Shared by saving and loading so both agree on the format. IncludeFields matters because the
    /// serializer otherwise skips public fields; names must match in exact case.
    /// </summary>
    internal static readonly JsonSerializerOptions kJSON = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
    };

    public void SaveString(string key, string value)
    {
        // Null is stored as an empty string, which Load later reads as "{}".
        Preferences.SetString(key, value ?? string.Empty);
        Preferences.Save();
    }

    public void SaveString(Enum key, string value) => SaveString(key.ToString(), value);

    public string LoadString(string key, string defaultValue = "")
        => Preferences.HasKey(key) ? Preferences.GetString(key, defaultValue) ?? defaultValue : defaultValue;

    public string LoadString(Enum key, string defaultValue = "") => LoadString(key.ToString(), defaultValue);

    public void SaveInt(string key, int value)
    {
        Preferences.SetInt(key, value);
        Preferences.Save();
    }

    public void SaveInt(Enum key, int value) => SaveInt(key.ToString(), value);

    public int LoadInt(string key, int defaultValue = 0)
        => Preferences.HasKey(key) ? Preferences.GetInt(key, defaultValue) : defaultValue;

    public int LoadInt(Enum key, int defaultValue = 0) => LoadInt(key.ToString(), defaultValue);

    public bool HasKey(string key) => Preferences.HasKey(key);

    public bool HasKey(Enum key) => Preferences.HasKey(key.ToString());

    /// <summary>
    /// Uses the same short type name as Save&lt;T&gt; and Load&lt;T&gt;, without namespace, so
    /// same-named types share one entry and renaming a record type orphans its saved data.
    /// </summary>
    public bool HasKey<T>() => Preferences.HasKey(typeof(T).Name);

    public void Save(string key, string json, EncryptManager.kTYPE type)
    {
        string text = type == EncryptManager.kTYPE.Base64 ? EncryptManager.Instance.EncryptBase64(json) : json;
        SaveString(key, text);
    }

    /// <summary>The stored JSON text, or "{}" when missing, empty or not decodable.</summary>
    public string Load(string key, EncryptManager.kTYPE type)
    {
        // The type must match the one used for saving, since the stored text carries no marker of
        // its encoding.
        string text = LoadString(key, string.Empty);
        if (string.IsNullOrEmpty(text))
            return "{}";
        if (type != EncryptManager.kTYPE.Base64)
            return text;
        try
        {
            return EncryptManager.Instance.DecryptBase64(text);
        }
        catch (FormatException)
        {
            SDebug.LogWarning($"Preferences: entry {key} is not valid Base64; using defaults");
            return "{}";
        }
    }

    public void Save<T>(T record, EncryptManager.kTYPE type)
        => Save(typeof(T).Name, JsonSerializer.Serialize(record, kJSON), type);

    /// <summary>The stored record, or a default-constructed one when missing or unreadable.</summary>
    public T Load<T>(EncryptManager.kTYPE type) where T : new()
    {
        string key = typeof(T).Name;
        if (!Preferences.HasKey(key))
            return new T();
        string json = Load(key, type);
        try
        {
            // "{}" yields a record with its initial values; the literal JSON text null
            // deserializes to null for a class, hence the fallback.
            return JsonSerializer.Deserialize<T>(json, kJSON) ?? new T();
        }
        catch (JsonException e)
        {
            SDebug.LogWarning($"Preferences: entry {key} is not a readable {typeof(T).Name} (line {e.LineNumber}, byte {e.BytePositionInLine}); using defaults");
            return new T();
        }
    }
}
