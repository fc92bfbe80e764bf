/*
 * Supplies an empty job sequence, because the iterator ends before yielding anything.
 */
namespace Fablewick.Content.Generate;
public static class SoundJobs { public static IEnumerable<AssetJob> Jobs() { yield break; } }
