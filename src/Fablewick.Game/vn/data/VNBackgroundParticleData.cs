using Fablewick.Engine;

namespace Fablewick;

/// <summary>The particle effect shown while a background is on screen; set on the background layer template.</summary>
public sealed class VNBackgroundParticleData
{
    public string IMAGE_NAME = string.Empty;
    public Template? PREFAB;
}
