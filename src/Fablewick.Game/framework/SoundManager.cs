namespace Fablewick;

/// <summary>Start-up stand-in for the sound service: accepts every call and plays nothing yet.</summary>
public class SoundManager : SingletonGameObject<SoundManager>
{
    public void Initialization() { }

    public void PlayBGM(string name) { }

    public void StopBGM() { }

    public void PlayEffect(string name, float volume = 1f) { }

    public override void DisposeObject() => base.DisposeObject();
}
