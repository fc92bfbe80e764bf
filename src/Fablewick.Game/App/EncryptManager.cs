using System.Text;

namespace Fablewick.Game.App;

/// <summary>Base64 wrapping of stored texts (an encoding, not a protection).</summary>
public class EncryptManager : SingletonObject<EncryptManager>
{
    public enum kTYPE
    {
        None = 0,
        Base64 = 1,
    }

    public string EncryptBase64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text ?? string.Empty));

    public string DecryptBase64(string text) => Encoding.UTF8.GetString(Convert.FromBase64String(text ?? string.Empty));
}
