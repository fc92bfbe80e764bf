using System.Text.Json.Serialization;

namespace Fablewick;

/// <summary>One choice of the choice table.</summary>
public sealed class VNSelectData
{
    public int GROUP_CODE;
    public int SELECT_INDEX;
    // The line carrying the button text; the branch starts at the line after it.
    public int BUTTON_INDEX;
    public bool AD;
    public bool OR;
    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public List<VNIfData> IF = new();
    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public VNSelectPayData PAY = new();
    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public List<VNRewardData> REWARD = new();

    internal void Normalize()
    {
        IF ??= new();
        IF.RemoveAll(x => x is null);
        PAY ??= new();
        REWARD ??= new();
        REWARD.RemoveAll(x => x is null);
    }
}
