using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.Hosting;

/// <summary>What both hosts do around <see cref="Engine.Frame"/>: scripted taps and capture times.</summary>
public sealed class FrameLoop
{
    public const float kStep = 1f / 60f;
    const int kTapPointerId = 90; // apart from mouse (0) and touch ids

    readonly HostOptions m_Options;
    int m_NextTap;
    float m_NextTapEvery;
    bool m_TapHeld;
    int m_NextCapture;

    public FrameLoop(HostOptions options)
    {
        m_Options = options;
        m_NextTapEvery = options.TapEvery;
    }

    /// <summary>Game time of the frame about to run (the clock before it advances plus one step).</summary>
    public void BeforeFrame(float dt)
    {
        float t = Time.TimeSinceStart + dt;
        if (m_TapHeld)
        {
            Input.InjectTouch(kTapPointerId, false, m_LastTap);
            m_TapHeld = false;
        }
        var typing = m_Options.Typing;
        while (m_NextTyping < typing.Count && typing[m_NextTyping].Time <= t)
        {
            foreach (var c in typing[m_NextTyping].Text) Input.InjectText(c);
            m_NextTyping++;
        }
        var taps = m_Options.Taps;
        if (m_NextTap < taps.Count && taps[m_NextTap].Time <= t)
        {
            Tap(taps[m_NextTap].Position);
            m_NextTap++;
        }
        else if (m_Options.TapEvery > 0f && m_NextTapEvery <= t)
        {
            Tap(new Vector2(Engine.DesignWidth * 0.5f, Engine.DesignHeight * 0.5f));
            m_NextTapEvery += m_Options.TapEvery;
        }
    }

    Vector2 m_LastTap;
    int m_NextTyping;

    void Tap(Vector2 pos)
    {
        m_LastTap = pos;
        Input.InjectTouch(kTapPointerId, true, pos);
        m_TapHeld = true;
    }

    /// <summary>The capture time reached by the frame just run, if any (one per frame).</summary>
    public bool TakeCaptureDue(out float time)
    {
        var times = m_Options.CaptureTimes;
        time = 0f;
        if (m_NextCapture >= times.Count) return false;
        // Half a step of tolerance so "--at 1" lands on frame 60 and not 61.
        if (Time.TimeSinceStart + kStep * 0.5f < times[m_NextCapture]) return false;
        time = times[m_NextCapture++];
        return true;
    }

    public bool CapturesDone => m_NextCapture >= m_Options.CaptureTimes.Count;

    static readonly Queue<string> s_Requests = new();

    /// <summary>Asks for the next drawn design frame to be written as <c>DIR/fileName</c> in capture mode
    /// (a game's own capture points, besides the fixed times); without capture mode it is dropped.</summary>
    public static void RequestCapture(string fileName)
    {
        lock (s_Requests) s_Requests.Enqueue(fileName);
    }

    /// <summary>The next requested file name, if any.</summary>
    public static bool TakeRequest(out string fileName)
    {
        lock (s_Requests)
        {
            if (s_Requests.Count == 0) { fileName = string.Empty; return false; }
            fileName = s_Requests.Dequeue();
            return true;
        }
    }

    public static string CaptureFileName(float t) => "at-" + t.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + ".png";
}
