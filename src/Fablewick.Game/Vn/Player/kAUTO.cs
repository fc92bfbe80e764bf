namespace Fablewick.Game.Vn.Player;

/// <summary>Auto reading. Any value but None is auto mode; Fast and Fast2x behave alike.</summary>
public enum kAUTO
{
    None = 0,
    Fast = 1,
    Fast2x = 2,
}
