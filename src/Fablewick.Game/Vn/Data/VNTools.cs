namespace Fablewick.Game.Vn.Data;

/// <summary>Where story content is read from: asset bundles (default) or the application's resources.</summary>
public static class VNTools
{
    public enum kRESOURCE_PATH
    {
        AseetBundle = 0,
        ResourcesFolder = 1,
    }

    public static kRESOURCE_PATH ResourcePath { get; set; } = kRESOURCE_PATH.AseetBundle;

    public static void Initialization() => ResourcePath = kRESOURCE_PATH.AseetBundle;
}
