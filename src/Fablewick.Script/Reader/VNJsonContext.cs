using System.Text.Json.Serialization;
using Fablewick.Script.Data;
using Fablewick.Tables;

namespace Fablewick.Script.Reader;

/// <summary>Compiled JSON mapping of the story records: exact upper-case keys, fields included.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(List<VNStoryData>))]
[JsonSerializable(typeof(List<VNSelectData>))]
[JsonSerializable(typeof(List<VNInferenceData>))]
[JsonSerializable(typeof(VNCharacterData))]
[JsonSerializable(typeof(VNIllustData))]
[JsonSerializable(typeof(VNStoryData.kESCAPE), TypeInfoPropertyName = "StoryEscape")]
[JsonSerializable(typeof(VNBackgroundData.kEFFECT), TypeInfoPropertyName = "BackgroundEffect")]
[JsonSerializable(typeof(VNCharacterData.kEFFECT), TypeInfoPropertyName = "CharacterEffect")]
[JsonSerializable(typeof(VNCharacterData.kPOSITION), TypeInfoPropertyName = "CharacterPosition")]
[JsonSerializable(typeof(VNIllustData.kTYPE), TypeInfoPropertyName = "IllustType")]
[JsonSerializable(typeof(VNIllustData.kEFFECT), TypeInfoPropertyName = "IllustEffect")]
[JsonSerializable(typeof(VNScreenData.kEFFECT), TypeInfoPropertyName = "ScreenEffect")]
[JsonSerializable(typeof(VNScriptData.kTYPE), TypeInfoPropertyName = "ScriptType")]
internal partial class VNJsonContext : JsonSerializerContext
{
}
