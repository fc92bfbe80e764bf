// TEMPORARY: stand-ins for engine/framework names until those branches land. Not to be merged.
using System.Collections;
namespace Fablewick.Engine
{
    public static class Log
    {
        public static event Action<string, string>? Messages;
        public static void Info(string m) { Console.Error.WriteLine("info: " + m); Messages?.Invoke("info", m); }
        public static void Warning(string m) { Console.Error.WriteLine("warning: " + m); Messages?.Invoke("warning", m); }
        public static void Error(string m) { Console.Error.WriteLine("error: " + m); Messages?.Invoke("error", m); }
    }
    public static class Preferences
    {
        /// <summary>
        /// Kept in memory only, so values last until DeleteAll or the end of the process.
        /// </summary>
        static readonly Dictionary<string, string> s = new();
        public static bool HasKey(string k) => s.ContainsKey(k);
        public static string GetString(string k, string d = "") => s.TryGetValue(k, out var v) ? v : d;
        public static void SetString(string k, string v) => s[k] = v;
        public static void DeleteAll() => s.Clear();
        public static void Save() { }
    }
    /// <summary>
    /// Always null, which TableManager.ReadBuiltIn passes on as a table text that is absent.
    /// </summary>
    public static class Resources { public static string? LoadText(string path) => null; }
    public static class Application { public static string PersistentDataPath = Path.GetTempPath(); public static void Quit() { } }
    public abstract class Component
    {
        /// <summary>
        /// One list shared by all components; Engine.Frame advances its entries and removes the
        /// finished ones.
        /// </summary>
        public static readonly List<IEnumerator> Routines = new();
        /// <summary>
        /// Runs the routine up to its first yield before returning, and lists it only if it has
        /// more to do. With two yields, the first is reached here, the second in the next frame,
        /// and the routine ends and is removed in the frame after. Yielded values are ignored, so a
        /// yield waits exactly one frame.
        /// </summary>
        public object StartRoutine(IEnumerator r) { if (r.MoveNext()) Routines.Add(r); return r; }
        public virtual void Update() { }
    }
    public static class Engine
    {
        public static event Action<float>? Ticked;
        public static void Frame(float dt)
        {
            // Ticked comes before the routines, so a routine resumed in this frame already sees
            // the GameManager tick advanced by dt.
            Ticked?.Invoke(dt);
            // Iterates over a copy because a routine may start another and finished ones are
            // removed inside the loop; a routine started here first resumes in the next frame.
            foreach (var r in Component.Routines.ToArray()) if (!r.MoveNext()) Component.Routines.Remove(r);
        }
    }
}
namespace Fablewick
{
    using Fablewick.Engine;
    public abstract class SObject : Component { public virtual void DisposeObject() { } }
    public abstract class SingletonGameObject<T> : SObject where T : SingletonGameObject<T>, new()
    {
        static T? s_Instance;
        public static T Instance => s_Instance ??= new T();
        /// <summary>
        /// Drops the shared instance, so the next access to Instance builds a new one with fresh
        /// state.
        /// </summary>
        public override void DisposeObject() { s_Instance = null; }
    }
    public abstract class SingletonObject<T> where T : class, new()
    {
        static T? s_Instance;
        /// <summary>
        /// Created on first access and, unlike SingletonGameObject, with no way to reset it, so its
        /// state lasts for the whole process.
        /// </summary>
        public static T Instance => s_Instance ??= new T();
    }
    public class GameManager : SingletonGameObject<GameManager>
    {
        public static event Action<bool>? OnApplicationFocusEvent;
        public float Tick;
        public GameManager() { Fablewick.Engine.Engine.Ticked += dt => Tick += dt; }
        public float GetTick() => Tick;
        public void ClearTick() => Tick = 0;
        public void NotifyByName(string layer, int notify) { }
        public bool HasKeyByName(string layer) => false;
        /// <summary>
        /// Ignores both arguments and raises the focus event with true; subscribers run before the
        /// call returns.
        /// </summary>
        public void PushByName(string layer, string path) { OnApplicationFocusEvent?.Invoke(true); }
    }
    public class TextManager : SingletonGameObject<TextManager>
    {
        public string GetBundleText(int c) => "";
        public string GetLocalText(int c) => "";
    }
    public class LocalizationSettings : SingletonObject<LocalizationSettings> { public string GetCurrentLanguage() => "English"; }
    public static class UIToast { public static void Show(int code) { } }
    public static class DuplicateAccessPopup { public static void Show() { } }
}
