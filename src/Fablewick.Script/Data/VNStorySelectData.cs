namespace Fablewick.Script.Data;

/// <summary>Choice point of a line: the group offered after its dialogue.</summary>
public sealed class VNStorySelectData
{
    public int GROUP_CODE;
    public float TIME_LIMIT;
}
