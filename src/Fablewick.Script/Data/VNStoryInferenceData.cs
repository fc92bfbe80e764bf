/*
 * Holds a line's INFERENCE object, which the reader fills in place.
 */
namespace Fablewick.Script.Data;

public sealed class VNStoryInferenceData
{
    public int GROUP_CODE;
    public string IMAGE_NAME = string.Empty;
    public float TIME_LIMIT;
}
