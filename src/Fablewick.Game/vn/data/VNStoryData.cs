using System.Text.Json.Serialization;

namespace Fablewick;

/// <summary>One line of a story script. Field names are the JSON keys.</summary>
public sealed class VNStoryData
{
    public enum kESCAPE
    {
        None = 0,
        Prologue = 1,
        Failure = 2,
    }

    public int INDEX;
    // Nested records exist from construction and are filled in place, so reading makes no second copy.
    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public VNSoundData SOUND = new();
    public int VIB;
    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public VNBackgroundData BG = new();
    // In the file this key holds one object; the reader wraps it in the list.
    [JsonConverter(typeof(VNSingleObjectListConverter<VNIllustData>))]
    public List<VNIllustData> ILLUST = new();
    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public VNScriptData SCRIPT = new();
    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public VNScreenData SCREEN_EFFECT = new();
    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public VNStorySelectData SELECT = new();
    // In the file this key holds one object; the reader wraps it in the list.
    [JsonConverter(typeof(VNSingleObjectListConverter<VNCharacterData>))]
    public List<VNCharacterData> CHARACTER = new();
    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public VNStoryInferenceData INFERENCE = new();
    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public VNRewardData REWARD = new();
    public kESCAPE ESCAPE;

    /// <summary>Replaces nulls left by explicit JSON nulls, so every nested record and list is present.</summary>
    internal void Normalize()
    {
        SOUND ??= new();
        SOUND.Normalize();
        BG ??= new();
        BG.IMAGE_NAME ??= string.Empty;
        ILLUST ??= new();
        ILLUST.RemoveAll(x => x is null);
        foreach (var i in ILLUST) i.IMAGE_NAME ??= string.Empty;
        SCRIPT ??= new();
        SCRIPT.KOREAN ??= string.Empty;
        SCRIPT.ENGLISH ??= string.Empty;
        SCREEN_EFFECT ??= new();
        SCREEN_EFFECT.IMAGE_NAME ??= string.Empty;
        SELECT ??= new();
        CHARACTER ??= new();
        CHARACTER.RemoveAll(x => x is null);
        INFERENCE ??= new();
        INFERENCE.IMAGE_NAME ??= string.Empty;
        REWARD ??= new();
    }
}
