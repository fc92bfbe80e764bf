using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Game.Vn.Data;

/// <summary>The particle effect shown while a background is on screen; set on the background layer template.</summary>
public sealed class VNBackgroundParticleData
{
    public string IMAGE_NAME = string.Empty;
    public Template? PREFAB;
}
