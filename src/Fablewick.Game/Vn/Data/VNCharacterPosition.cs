using Microsoft.Xna.Framework;

namespace Fablewick.Game.Vn.Data;

/// <summary>Per-character placement; set on the character layer template.</summary>
public sealed class VNCharacterPosition
{
    public int CODE;
    public Vector2 POS;
}
