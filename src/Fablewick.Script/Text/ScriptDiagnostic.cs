namespace Fablewick.Script.Text;

/// <summary>An error or warning at a place in a text script, written the way editors and build logs read it.</summary>
public sealed record ScriptDiagnostic(string File, int Line, int Column, bool IsError, string Message)
{
    public override string ToString() => $"{File}:{Line}:{Column}: {(IsError ? "error" : "warning")}: {Message}";
}
