namespace Fablewick.Game.Tests;

/// <summary>
/// The test assembly's own entry point. The test runner never calls it; window captures run the assembly
/// with a flag, so each window gets a process of its own.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == Economy.EconomyCaptureTests.kFLAG)
            return Economy.EconomyCaptureTests.Capture(args[1]);
        if (args.Length == 3 && args[0] == Settings.SettingScreenCaptureTests.kFLAG)
            return Settings.SettingScreenCaptureTests.Capture(args[1], args[2]);
        if (args.Length == 2 && args[0] == Collection.CollectionCaptureTests.kFLAG)
            return Collection.CollectionCaptureTests.Capture(args[1]);
        if (args.Length == 2 && args[0] == Vn.Layers.FadingFigureWindowTests.kFLAG)
            return Vn.Layers.FadingFigureWindowTests.Capture(args[1]);
        Console.Error.WriteLine("run the tests with dotnet test; flags: " + Economy.EconomyCaptureTests.kFLAG + " DIR");
        return 2;
    }
}
