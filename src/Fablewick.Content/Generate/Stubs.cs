namespace Fablewick.Content.Generate;
public static class IllustJobs { public static IEnumerable<AssetJob> Jobs() { yield break; } }
public static class UiJobs { public static IEnumerable<AssetJob> Jobs() { yield break; } }
public static class SoundJobs { public static IEnumerable<AssetJob> Jobs() { yield break; } }
