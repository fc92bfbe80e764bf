using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Game.App;

/// <summary>One shared timed wait per duration, so routines do not allocate a wait each time.</summary>
public class YieldManager : SingletonObject<YieldManager>
{
    private readonly Dictionary<float, WaitForSeconds> m_YieldDic = new();

    public WaitForSeconds GetYield(float seconds)
    {
        if (!m_YieldDic.TryGetValue(seconds, out var wait))
        {
            wait = new WaitForSeconds(seconds);
            m_YieldDic.Add(seconds, wait);
        }
        return wait;
    }

    public void Clear() => m_YieldDic.Clear();
}
