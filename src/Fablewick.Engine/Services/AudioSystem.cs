using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework.Audio;

namespace Fablewick.Engine.Services;

/// <summary>Tracks whether sound can play at all. The first failure turns all audio silent for the run.</summary>
public static class AudioSystem
{
    static bool s_Failed;
    static bool s_Checked;

    public static bool Available
    {
        get
        {
            if (!s_Checked)
            {
                s_Checked = true;
                try
                {
                    // Touching the master volume initialises the audio device.
                    SoundEffect.MasterVolume = SoundEffect.MasterVolume;
                }
                catch (Exception e)
                {
                    Fail(e);
                }
            }
            return !s_Failed;
        }
    }

    public static float MasterVolume { get; set; } = 1f;

    internal static void Fail(Exception e)
    {
        if (s_Failed) return;
        s_Failed = true;
        Log.Warning($"audio disabled: {e.GetType().Name}: {e.Message}");
    }
}
