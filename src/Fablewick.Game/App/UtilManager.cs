/*
 * Gathers the game's stateless helpers behind one singleton: date checks, random rolls, layout
 * arithmetic, coordinate conversion, mail links, touch lookup and JSON tables. Most calls stand
 * alone and lean on GameManager, Input or Application for live values. Two things keep state
 * between calls: the callback waiting for the player to come back from a URL, and the in-game copy
 * of the clipboard. The table loaders fetch text from ResourceManager and funnel it through
 * ParseToJsonData into ParseToData, which logs malformed JSON, so callers get a list, possibly
 * empty.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.App;

/// <summary>Time comparisons on server times, table parsing, URLs and mail, screen-to-UI conversions.</summary>
public class UtilManager : SingletonObject<UtilManager>
{
    public const string kANDROID_API_LEVEL_CLASS = "android/os/Build$VERSION";
    public const string kANDROID_API_LEVEL_CLASS_FIELD_NAME = "SDK_INT";
    public const string kANDROID_API_LEVEL_CLASS_FIELD_SIG = "I";

    private const string kRULE = "-------------------------------------";

    /// <summary>
    /// Design-space size with the origin at its centre, so ClampPositionWithScreenSize limits x to
    /// -360..360 and y to -780..780.
    /// </summary>
    public Vector2 ScreenMaxSize { get; } = new(720, 1560);

    /// <summary>
    /// Set only while a URL opened with a callback awaits the return of focus.
    /// </summary>
    private Action? m_OpenURLCallback;
    private string m_Clipboard = string.Empty;

    // ---- time ----

    public bool IsDifferentDay(long curTime, long compareDT)
    {
        // Zero counts as no earlier time, so it is a different day whatever the current time is.
        if (compareDT == 0)
            return true;
        // Calendar dates in local time are compared, not elapsed hours: 23:59 and 00:01 two
        // minutes later are different days.
        var a = TimeExtension.ParseToLocalTime(curTime);
        var b = TimeExtension.ParseToLocalTime(compareDT);
        return a.Year != b.Year || a.Month != b.Month || a.Day != b.Day;
    }

    /// <summary>
    /// Seconds from curTime to compareDT; negative once compareDT has passed.
    /// </summary>
    public double GetRemainTime(long curTime, long compareDT)
        => (TimeExtension.ParseToLocalTime(compareDT) - TimeExtension.ParseToLocalTime(curTime)).TotalSeconds;

    /// <summary>
    /// Both bounds are inclusive, and a pair of zeros means no limit. A single zero is an ordinary
    /// bound: with eddt 0 and a start set, a positive curTime fails.
    /// </summary>
    public bool IsValidTime(long stdt, long curTime, long eddt)
        => (stdt == 0 && eddt == 0) || (stdt <= curTime && curTime <= eddt);

    // ---- random ----

    public bool CheckRandom(int min, int max, int rate) => min < max && rate >= Random.Shared.Next(min, max + 1);

    /// <summary>
    /// The roll runs from min up to, but not including, max + 1. With 0, 100 and a rate of 50.5 the
    /// chance is 50.5 / 101, one half.
    /// </summary>
    public bool CheckRandom(float min, float max, float rate)
        => min < max && rate >= min + (float)Random.Shared.NextDouble() * (max + 1f - min);

    // ---- layout ----

    public Vector2 FixedToMaxSize(float maxW, float maxH, float w, float h)
    {
        // Sizes that already fit are returned unchanged, so this only ever shrinks.
        if (w <= maxW && h <= maxH)
            return new Vector2(w, h);
        // The tighter axis sets one scale for both, which keeps the proportions: 1440 x 1560 into
        // 720 x 1560 gives 0.5, so 720 x 780.
        float scale = MathF.Min(maxW / w, maxH / h);
        return new Vector2(w * scale, h * scale);
    }

    /// <summary>
    /// Centres a row on zero: three cells of 100 start at -100, then 0 and 100.
    /// </summary>
    public float GetFirstObjectPositionX(float cellWidth, int count) => -(count - 1) * 0.5f * cellWidth;

    /// <summary>
    /// Positive where the x version is negative, because UI y grows upwards and the first row is
    /// the top one.
    /// </summary>
    public float GetFirstObjectPositionY(float cellHeight, int count) => (count - 1) * 0.5f * cellHeight;

    /// <summary>
    /// Adds local positions up the tree and stops before the topmost transform, whose own offset is
    /// left out. Scale and rotation are ignored.
    /// </summary>
    public Vector3 GetObjectPosition(Transform transform)
    {
        var sum = Vector3.Zero;
        for (var t = transform; t.Parent != null; t = t.Parent)
            sum += t.LocalPosition;
        return sum;
    }

    /// <summary>A UI world point in design units (the UI root may be scaled).</summary>
    public Vector2 UIWorldToDesign(Vector2 world)
    {
        var root = GameManager.Instance.GetUIRoot();
        // A missing root or a zero scale counts as 1, which avoids dividing by zero. At scale 0.5,
        // world 100 becomes design 200.
        float scale = root != null && root.LocalScale.X != 0f ? root.LocalScale.X : 1f;
        return world / scale;
    }

    /// <summary>A pointer position (design pixels, origin top-left) in design units around the screen centre.</summary>
    public Vector2 ScreenToWorldPoint(Vector2 screenPos) => UIWorldToDesign(Input.ScreenToWorld(screenPos));

    public Vector2 ClampPositionWithScreenSize(Vector2 pos)
        => new(Math.Clamp(pos.X, -ScreenMaxSize.X * 0.5f, ScreenMaxSize.X * 0.5f),
               Math.Clamp(pos.Y, -ScreenMaxSize.Y * 0.5f, ScreenMaxSize.Y * 0.5f));

    public Vector2 InputPosToUIPos(Vector2 pos)
    {
        var gm = GameManager.Instance;
        // Half the UI extent on each axis, the distance from the centre to an edge.
        var a = gm.GameScreenSize * gm.Ratio * 0.5f;
        var device = gm.DeviceScreenSize;
        // The pointer as a 0..1 fraction of the device; an axis with no size yields 0.5, the
        // centre.
        var c = new Vector2(
            device.X > 0 ? Math.Clamp(pos.X / device.X, 0f, 1f) : 0.5f,
            device.Y > 0 ? Math.Clamp(pos.Y / device.Y, 0f, 1f) : 0.5f);
        // Maps 0..1 onto -a..a: with a.X 360, a quarter of the width gives 2 * 360 * 0.25 - 360 =
        // -180.
        var ui = 2f * a * c - a;
        // Screen rows grow downwards; UI y grows upwards.
        return new Vector2(ui.X, -ui.Y);
    }

    /// <summary>Stretches a scroll view's clip height by the device's vertical ratio.</summary>
    public void CalculateScrollArea(UIScrollView? scrollView)
    {
        var panel = scrollView?.SceneObject.GetComponent<UIPanel>();
        if (panel == null)
            return;
        var clip = panel.ClipRegion;
        // The new height is based on the current one, so a second call on the same panel stretches
        // it again.
        panel.ClipRegion = new Vector4(clip.X, clip.Y, clip.Z, clip.W * GameManager.Instance.Ratio.Y);
    }

    // ---- system ----

    public void OpenURL(string url, Action? resumeCallback = null)
    {
        // Unsubscribing first keeps at most one subscription. A later call replaces the waiting
        // callback, and one without a callback cancels it.
        GameManager.OnApplicationFocusEvent -= OnResumeAfterURL;
        m_OpenURLCallback = resumeCallback;
        if (resumeCallback != null)
            GameManager.OnApplicationFocusEvent += OnResumeAfterURL;
        Application.OpenURL(url);
    }

    private void OnResumeAfterURL(bool hasFocus)
    {
        if (!hasFocus)
            return;
        // Subscription and field are cleared before the call, so a callback that opens another URL
        // keeps its new registration.
        GameManager.OnApplicationFocusEvent -= OnResumeAfterURL;
        var callback = m_OpenURLCallback;
        m_OpenURLCallback = null;
        callback?.Invoke();
    }

    /// <summary>
    /// Support details come first, then the player's text. Subject and body are escaped; the
    /// address goes in as given.
    /// </summary>
    public string BuildMailURL(string address, string subject, string body, string uuid, string loginType, string bundleVer)
    {
        var sb = new StringBuilder();
        sb.Append("<br>\n").Append(kRULE);
        sb.Append("<br>\nID : ").Append(uuid);
        sb.Append("<br>\nDEVICE MODEL : ").Append(DeviceInfo.Model);
        sb.Append("<br>\nVERSION : ").Append(GetAppVersion());
        sb.Append("<br>\nBUNDLE VERSION : ").Append(bundleVer);
        sb.Append("<br>\nPLATFORM : ").Append(DeviceInfo.Platform);
        sb.Append("<br>\nLOGIN : ").Append(loginType);
        sb.Append("<br>\n").Append(kRULE).Append("<br>\n");
        sb.Append(body);
        return "mailto:" + address + "?subject=" + EscapeURL(subject) + "&body=" + EscapeURL(sb.ToString());
    }

    public void SendToMail(string address, string subject, string body, string uuid, string loginType, string bundleVer)
        => Application.OpenURL(BuildMailURL(address, subject, body, uuid, loginType, bundleVer));

    /// <summary>
    /// Null becomes empty text; "a+b c" becomes "a%2Bb%20c".
    /// </summary>
    public string EscapeURL(string text) => Uri.EscapeDataString(text ?? string.Empty).Replace("+", "%20");

    /// <summary>
    /// Base64 of 16 bytes is 24 characters ending in "=="; removed slashes can make it shorter, and
    /// a plus may remain.
    /// </summary>
    public string GetNewGuid() => Convert.ToBase64String(Guid.NewGuid().ToByteArray()).Replace("/", string.Empty);

    /// <summary>The release version (VERSION in the repository, or the one a package was built with).</summary>
    public static string GetAppVersion()
        => typeof(UtilManager).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "1.0.0";

    /// <summary>The file a screenshot taken now would be written to (the host writes the frame).</summary>
    public string ScreenShot()
    {
        // Milliseconds since midnight UTC: 01:00:00 gives 3600000.png. The date is not in the
        // name, so it can recur on another day.
        string name = ((long)DateTime.UtcNow.TimeOfDay.TotalMilliseconds).ToString() + ".png";
        return Path.Combine(Application.PersistentDataPath, name);
    }

    /// <summary>Clipboard text: the desktop's clipboard, or the copy kept in the game where the desktop has none.</summary>
    public string Clipboard
    {
        get
        {
            // Null from the desktop and an exception both fall back to the game's copy.
            try { return TextCopy.ClipboardService.GetText() ?? m_Clipboard; }
            catch (Exception) { return m_Clipboard; }
        }
        set => CopyToClipboard(value);
    }

    /// <summary>Puts text on the desktop's clipboard; false when there is none (no display), and then the
    /// text is kept in the game only.</summary>
    public bool CopyToClipboard(string? text)
    {
        // Stored before the desktop is tried, so the getter has this text to fall back on if
        // SetText throws.
        m_Clipboard = text ?? string.Empty;
        try
        {
            TextCopy.ClipboardService.SetText(m_Clipboard);
            return true;
        }
        catch (Exception e)
        {
            SDebug.LogWarning("clipboard: the desktop clipboard is not available (" + e.Message + "); kept in the game only");
            return false;
        }
    }

    public void Vibrator() => Application.Vibrate();

    public void KillApp() => Application.Quit();

    public int GetAndoridAPILevel() => 0;

    /// <summary>The n-th (1-based) clip state of an animation, or none.</summary>
    public AnimationState? GetAnimationState(Animation? animation, int n)
        => animation != null && n >= 1 && n <= animation.ClipCount ? animation[n - 1] : null;

    /// <summary>The clip state of that name, or none.</summary>
    public AnimationState? GetAnimationState(Animation? animation, string name) => animation?.GetState(name);

    public T? GetTouchObject<T>() where T : Component
    {
        var touches = Input.Touches;
        if (touches.Count == 0)
            return null;
        var hit = UICamera.Raycast(touches[0].Position);
        return hit?.GetComponent<T>();
    }

    /// <summary>
    /// Looks at the first touch only. A null tag accepts whatever was hit; otherwise a hit with
    /// another tag gives null.
    /// </summary>
    public SceneObject? GetTouchObject(string? tag = null)
    {
        var touches = Input.Touches;
        if (touches.Count == 0)
            return null;
        var hit = UICamera.Raycast(touches[0].Position);
        return hit != null && (tag == null || hit.Tag == tag) ? hit : null;
    }

    /// <summary>
    /// The enum value's name is the scene tag, so renaming a value changes what is found.
    /// </summary>
    public T? FindObject<T>(Enum tag) where T : Component => FindObject<T>(tag.ToString());

    public T? FindObject<T>(string tag) where T : Component => SceneObject.FindWithTag(tag)?.GetComponent<T>();

    // ---- tables ----

    public List<T> ParseToJsonData<T>(string? json, string source = "table")
    {
        var list = new List<T>();
        ParseToData(json, list, source);
        return list;
    }

    public List<T> ParseToResourceJson<T>(string path)
        => ParseToJsonData<T>(ResourceManager.Instance.LoadResourceJson(path), path);

    /// <summary>
    /// The added ".json" only labels parse errors; the loader receives the bare path.
    /// </summary>
    public List<T> ParseToBundleJson<T>(Enum bundle, string path)
        => ParseToJsonData<T>(ResourceManager.Instance.LoadBundleJson(bundle, path), path + ".json");

    public List<T> ParseToBundleData<T>(Enum bundle, string path, string extension)
        => ParseToJsonData<T>(ResourceManager.Instance.LoadBundle<string>(bundle, path, extension), path + extension);

    /// <summary>Appends the records of a JSON array to <paramref name="list"/>; bad text is reported and adds nothing.</summary>
    public void ParseToData<T>(string? json, List<T> list, string source = "table")
    {
        if (string.IsNullOrWhiteSpace(json))
            return;
        try
        {
            // The whole array is read before anything is appended, so one bad record leaves the
            // list as it was. Only JsonException is caught here.
            var items = JsonSerializer.Deserialize<List<T>>(json, PreferenceManager.kJSON);
            if (items != null)
                list.AddRange(items);
        }
        catch (JsonException e)
        {
            SDebug.LogError($"{source}: line {(e.LineNumber ?? 0) + 1}: {e.Message}");
        }
    }
}
