/*
 * Supplies test doubles for the story player and its layers, plus helpers that build layers and
 * parse script JSON. A test makes layers with TestStory.Layer, hands them to TestPlayer.Attach and
 * gives the player lines from Read. The player and layers record what reaches them in public lists
 * and counters, which the test then checks. TestBackground reports its end through the callback it
 * was given, while TestSelect only stores the choices and leaves taking one to the test.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Vn.Bases;
using Fablewick.Game.Vn.Layers;
using Fablewick.Game.Vn.Player;
using Fablewick.Script.Data;
using Fablewick.Script.Reader;

namespace Fablewick.Game.Tests.Vn;

/// <summary>A player for tests: records what it shows, merges and ends; layers are set directly.</summary>
public sealed class TestPlayer : VNScriptManager<TestPlayer>
{
    public readonly List<int> Shown = new();
    public readonly List<int> ShownFrames = new();
    public readonly List<int> Merged = new();
    public readonly List<VNStoryData> ShownData = new();
    public readonly List<(VNStoryData.kESCAPE Escape, bool GiveUp)> Finished = new();
    public readonly List<string> Music = new();
    public readonly List<string> Effects = new();
    public int UpdateToNextCalls;
    public bool IgnoreTouch;

    /// <summary>
    /// Every layer is assigned on each call, so an argument left out becomes null and detaches a
    /// layer set by an earlier call.
    /// </summary>
    public void Attach(UIBaseBackground? background = null, UIBaseScript? script = null, UIBaseSelect? select = null,
        UIBaseCharacter? character = null, UIBaseIllust? illust = null, UIBaseReward? reward = null, UIBaseInference? inference = null)
    {
        m_Background = background;
        m_Script = script;
        m_Select = select;
        m_Character = character;
        m_Illust = illust;
        m_Reward = reward;
        m_Inference = inference;
    }

    public int SelectType => m_SelectType;
    public VNStoryData.kESCAPE EscapeType => m_EscapeType;

    public override void UpdateApplicationFocus(bool active) { }
    public override void FinishEpisode(VNStoryData.kESCAPE escapeType, bool giveUp) => Finished.Add((escapeType, giveUp));
    /// <summary>
    /// Lines without a track name are not recorded, so Music holds only real requests, in order;
    /// PlayEffect does the same.
    /// </summary>
    public override void PlayBGM(VNSoundData data) { if (data.BGM.Length > 0) Music.Add(data.BGM); }
    public override void PlayEffect(VNSoundData data) { if (data.SFX.Length > 0) Effects.Add(data.SFX); }
    public override void UpdateToNext() => UpdateToNextCalls++;
    public override string GetText(VNScriptData data) => data.ENGLISH;
    public override bool OnTouchIgnore() => IgnoreTouch;

    public override void UpdateData(VNStoryData data, bool isSkip)
    {
        // Recorded before the base call, so whatever that call triggers already finds this line in
        // the lists. The three lists grow together: the same position in each describes the same
        // line.
        Shown.Add(data.INDEX);
        ShownFrames.Add(Time.FrameCount);
        ShownData.Add(data);
        base.UpdateData(data, isSkip);
    }

    /// <summary>
    /// Notes the source line's INDEX whatever the base answers, so Merged lists the lines checked,
    /// including those for which the result is false.
    /// </summary>
    public override bool CheckFollowingData(VNStoryData srcData, VNStoryData dstData, bool isSkip)
    {
        Merged.Add(srcData.INDEX);
        return base.CheckFollowingData(srcData, dstData, isSkip);
    }
}

/// <summary>A background whose direction lasts the line's DURATION (none for 0).</summary>
public sealed class TestBackground : UIBaseBackground
{
    public readonly List<string> Images = new();
    public int FinishCalls;
    public string Current = string.Empty;

    /// <summary>
    /// DURATION picks one of three endings: 0 calls back before this method returns, 2 calls back
    /// after a two second wait, and a negative value runs until FinishDirection is called.
    /// </summary>
    public override void UpdateUI(VNBackgroundData data, Action endCallback)
    {
        Show();
        // An empty name leaves Current as it was, so the previous picture carries over to lines
        // that name none.
        if (data.IMAGE_NAME.Length > 0)
        {
            Current = data.IMAGE_NAME;
            Images.Add(data.IMAGE_NAME);
        }
        m_EndCallback = endCallback;
        if (data.DURATION == 0f)
        {
            ExecuteEndCallback();
            return;
        }
        m_IsEnableDirection = true;
        m_Coroutine = StartRoutine(Run(data.DURATION));
    }

    private System.Collections.IEnumerator Run(float duration)
    {
        if (duration > 0f)
            yield return new WaitForSeconds(duration);
        else
            while (true) yield return null;
        End();
    }

    /// <summary>
    /// Shared by the timed end and the forced one. The routine and the direction flag are cleared
    /// before the callback, because the callback may start the next line on this same background.
    /// </summary>
    private void End()
    {
        m_Coroutine = null;
        EnableDirection = false;
        ExecuteEndCallback();
    }

    public override void FinishDirection()
    {
        // Counted before the check, so calls made while no direction runs show up too.
        FinishCalls++;
        if (!m_IsEnableDirection) return;
        // The routine is stopped first; otherwise it would reach End later and call back a second
        // time.
        StopVNCoroutine();
        End();
    }

    public override void DisposeObject() { }
}

/// <summary>Talk box reading the English text, with no labels.</summary>
public sealed class TestScript : UIBaseScript
{
    public int FinishCalls;
    public bool EndDelay { get => m_IsEndTypingDelay; set => m_IsEndTypingDelay = value; }
    public int QueueCount => m_TextQueue.Count;
    public override string GetText() => m_Data?.ENGLISH ?? string.Empty;

    public override void FinishDirection()
    {
        FinishCalls++;
        base.FinishDirection();
    }
}

/// <summary>Choice layer that keeps the offered choices for the test to take.</summary>
public sealed class TestSelect : UIBaseSelect
{
    public List<VNSelectData> Offered = new();
    public float TimeLimit;

    /// <summary>
    /// Leaves the direction switched on and takes no callback, so the choices stay open until the
    /// test acts on Offered.
    /// </summary>
    public override void UpdateUI(List<VNSelectData> list, float timeLimit)
    {
        Offered = list;
        TimeLimit = timeLimit;
        m_IsEnableDirection = true;
        Show();
    }
}

/// <summary>Builds the story scene for player tests on the headless host.</summary>
public static class TestStory
{
    /// <summary>
    /// A parse error fails the test here with the reader's message, so callers can use the list
    /// without a null check.
    /// </summary>
    public static List<VNStoryData> Read(string json)
    {
        var list = VNScriptReader.ReadScript(json, "test.json", out var error);
        Assert.True(error is null, error?.ToString());
        return list!;
    }

    public static List<VNSelectData> ReadSelect(string json)
    {
        var list = VNScriptReader.ReadSelect(json, "select.json", out var error);
        Assert.True(error is null, error?.ToString());
        return list;
    }

    /// <summary>
    /// The layer comes back initialized but hidden, and is not known to the player until it is
    /// passed to Attach.
    /// </summary>
    public static T Layer<T>(string name) where T : UIBaseVNLayer, new()
    {
        var obj = new SceneObject(name);
        var layer = obj.AddComponent<T>();
        layer.Initialization();
        layer.Hide();
        return layer;
    }

    /// <summary>The branch example: line 10 offers group 7; choices lead to 11..13 and 14..16; 17 joins.</summary>
    public static string BranchScript()
    {
        var lines = new List<string>();
        for (var i = 1; i <= 17; i++)
        {
            var selectType = i is >= 11 and <= 13 ? 1 : i is >= 14 and <= 16 ? 2 : 0;
            // Only one line in each stretch names a picture. Through the second branch the names
            // met are bg_a at 3 and bg_c at 15, so a bg_b there means a line of the other branch
            // was applied.
            var bg = i switch { 3 => "bg_a", 12 => "bg_b", 15 => "bg_c", _ => "" };
            var bgm = i switch { 1 => "m_one", 13 => "m_b", 16 => "m_c", _ => "" };
            var select = i == 10 ? ",\"SELECT\":{\"GROUP_CODE\":7}" : "";
            lines.Add($"{{\"INDEX\":{i}{select},\"BG\":{{\"IMAGE_NAME\":\"{bg}\"}},\"SOUND\":{{\"BGM\":\"{bgm}\"}},\"SCRIPT\":{{\"SELECT_TYPE\":{selectType},\"ENGLISH\":\"line {i}\"}}}}");
        }
        return "[" + string.Join(",", lines) + "]";
    }

    public const string BranchSelect = """
        [{"GROUP_CODE":7,"SELECT_INDEX":71,"BUTTON_INDEX":11},{"GROUP_CODE":7,"SELECT_INDEX":72,"BUTTON_INDEX":14}]
        """;
}
