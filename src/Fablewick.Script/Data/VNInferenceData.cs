namespace Fablewick.Script.Data;

/// <summary>A hit area of an inference picture, in design pixels from the top-left, y downwards.</summary>
public sealed class VNInferenceData
{
    public int GROUP_CODE;
    public int INDEX;
    public int X;
    public int Y;
    public int WIDTH;
    public int HEIGHT;

    public bool Contains(float x, float y) => X <= x && x < X + WIDTH && Y <= y && y < Y + HEIGHT;
}
