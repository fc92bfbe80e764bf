namespace Fablewick.Script.Data;

/// <summary>Music and effect of a line: empty keeps what plays, "1" fades it out, else a clip name.</summary>
public sealed class VNSoundData
{
    public const string kFADE_OUT = "1";

    public string BGM = string.Empty;
    public string SFX = string.Empty;

    internal void Normalize()
    {
        BGM ??= string.Empty;
        SFX ??= string.Empty;
    }
}
