using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Vn.Layers;
using Fablewick.Game.Vn.Player;
using Fablewick.Script.Data;

namespace Fablewick.Game.Story;

/// <summary>The game's illustration slot: a tap on the picture finishes its direction or reads on.</summary>
public class UIIllustSlot : UIBaseIllustSlot
{
    public Collider? m_BoxCollider;

    public override void UpdateUI(VNIllustData data)
    {
        base.UpdateUI(data);
        // The touch area is the picture's own rectangle (the collider follows its widget).
        if (m_BoxCollider is not null)
            m_BoxCollider.Enabled = m_Texture is { Enabled: true, MainTexture: not null };
    }

    public void OnTouch()
    {
        var story = StoryManager.Instance;
        if (story.Auto != kAUTO.None)
            return;
        if (story.IsEnableDirection())
        {
            story.StroyFinishDirection();
            return;
        }
        if (!story.MoveToNext(false))
            story.FinishEpisode(VNStoryData.kESCAPE.None, false);
    }
}

/// <summary>Forwards a click on the illustration's widget to its slot.</summary>
public sealed class UIIllustTouch : Component, IPointerHandler
{
    public UIIllustSlot? m_Slot;

    public void OnClick() => m_Slot?.OnTouch();
}
