namespace Fablewick.Content.Writing;

/// <summary>`fablewick-content map`: the branch graph of every episode.</summary>
public static class BranchMapCommand
{
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        errors.WriteLine("map: not built yet");
        return 2;
    }
}
