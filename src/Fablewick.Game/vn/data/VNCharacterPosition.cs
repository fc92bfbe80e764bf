using Microsoft.Xna.Framework;

namespace Fablewick;

/// <summary>Per-character placement; set on the character layer template.</summary>
public sealed class VNCharacterPosition
{
    public int CODE;
    public Vector2 POS;
}
