using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.Video;

namespace Fablewick.Engine.UI;

/// <summary>Top of the UI: tags its object "UIRoot" and keeps the design size.</summary>
public sealed class UIRoot : Component
{
    public static UIRoot? Instance { get; private set; }

    public override void Awake()
    {
        SceneObject.Tag = "UIRoot";
        Instance ??= this;
    }

    public override void OnDestroy() { if (Instance == this) Instance = null; }
}
