using Fablewick.Script.Data;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Vn.Data;

/// <summary>Where the talk box of one type stands; set on the talk box template.</summary>
public sealed class VNScriptPosition
{
    public int TYPE;
    public Vector2 POS;

    public VNScriptPosition() { }

    public VNScriptPosition(VNScriptData.kTYPE type, float x, float y)
    {
        TYPE = (int)type;
        POS = new Vector2(x, y);
    }
}
