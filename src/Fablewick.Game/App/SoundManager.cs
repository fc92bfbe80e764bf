using System.Text.Json;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Ui;

namespace Fablewick.Game.App;

/// <summary>
/// Music, interface sounds and story sounds on three audio sources of the scene. Clips load by name
/// from the built-in resources or the sound bundles and stay cached for the run; a missing clip is
/// cached as missing, logged once and plays nothing.
/// </summary>
public class SoundManager : SingletonGameObject<SoundManager>
{
    public const string kBGM_EXTENSION = ".ogg";
    public const string kEFFECT_EXTENSION = ".wav";

    protected readonly Dictionary<string, AudioClip?> m_DicOfBGM = new();
    protected readonly Dictionary<string, AudioClip?> m_DicOfEffect = new();
    protected AudioSource? m_AudioSourceForBGM;
    protected AudioSource? m_AudioSourceForEffect;
    protected AudioSource? m_AudioSourceForStoryEffect;
    protected readonly Dictionary<string, AudioSource> m_DicOfAudioSourceForVoice = new();
    protected string m_BGMRootPath = "Sounds/BGM/";
    protected string m_EffectRootPath = "Sounds/SFX/";
    protected string m_VoiceRootPath = string.Empty;
    protected float m_BGMVolume = 1f;
    private bool m_IsSubscribed;

    // ---- set-up --------------------------------------------------------------------------

    public void Initialization()
    {
        if (!m_IsSubscribed)
        {
            GameManager.OnApplicationFocusEvent += OnApplicationFocusEvent;
            m_IsSubscribed = true;
        }
        SetAudioSourceForBGMTag(kTAG.AudioSourceForBGM);
        SetAudioSourceForEffectTag(kTAG.AudioSourceForEffect);
        SetAudioSourceForStoryEffectTag(kTAG.AudioSourceForStoryEffect);
        SetBGMRootPath("Sounds/BGM/");
        SetEffectRootPath("Sounds/SFX/");
        SetBGMVolume(SoundSettings.BGMVolume);
        SetEffectVolume(SoundSettings.SFXVolume);
        SetStoryEffectVolume(SoundSettings.SFXVolume);
    }

    public void SetAudioSourceForBGMTag(Enum tag) => m_AudioSourceForBGM = FindSource(tag, ref m_AudioSourceForBGM, true);
    public void SetAudioSourceForEffectTag(Enum tag) => m_AudioSourceForEffect = FindSource(tag, ref m_AudioSourceForEffect, false);
    public void SetAudioSourceForStoryEffectTag(Enum tag) => m_AudioSourceForStoryEffect = FindSource(tag, ref m_AudioSourceForStoryEffect, false);

    /// <summary>The tagged scene source; without one the manager makes its own under itself, so
    /// sound works in every host (tests, tools) that did not build the tagged objects.</summary>
    private AudioSource FindSource(Enum tag, ref AudioSource? current, bool loop)
    {
        var source = SceneObject.FindWithTag(tag.ToString())?.GetComponent<AudioSource>();
        if (source is not null)
            return source;
        if (current is not null && !current.IsDestroyed)
            return current;
        var obj = new SceneObject(tag.ToString(), Transform);
        source = obj.AddComponent<AudioSource>();
        source.Loop = loop;
        return source;
    }

    public void SetBGMRootPath(string path) => m_BGMRootPath = path;
    public string GetEffectRootPath() => m_EffectRootPath;
    public void SetEffectRootPath(string path) => m_EffectRootPath = path;

    private AudioSource BGMSource => m_AudioSourceForBGM ??= FindSource(kTAG.AudioSourceForBGM, ref m_AudioSourceForBGM, true);
    private AudioSource EffectSource => m_AudioSourceForEffect ??= FindSource(kTAG.AudioSourceForEffect, ref m_AudioSourceForEffect, false);
    private AudioSource StoryEffectSource => m_AudioSourceForStoryEffect ??= FindSource(kTAG.AudioSourceForStoryEffect, ref m_AudioSourceForStoryEffect, false);

    // ---- music ---------------------------------------------------------------------------

    public void PlayBGM(Enum bundleName, string key) => PlayBGM(bundleName.ToString(), key);

    public void PlayBGM(string bundleName, string key)
    {
        if (string.IsNullOrEmpty(key))
            return;
        PlayBGM(GetClip(m_DicOfBGM, key, () => ResourceManager.Instance.LoadBundle<AudioClip>(bundleName, m_BGMRootPath + key, kBGM_EXTENSION),
            $"bundle {bundleName}: {m_BGMRootPath}{key}{kBGM_EXTENSION}"));
    }

    public void PlayBGM(Enum key) => PlayBGM(key.ToString());

    public void PlayBGM(string key)
    {
        if (string.IsNullOrEmpty(key))
            return;
        PlayBGM(GetClip(m_DicOfBGM, key, () => ResourceManager.Instance.LoadResource<AudioClip>(m_BGMRootPath + key),
            $"resources: {m_BGMRootPath}{key}"));
    }

    public void PlayBGM(AudioClip? clip)
    {
        if (clip is null)
            return;
        var source = BGMSource;
        if (source.Clip is not null)
            source.Stop();
        source.Clip = clip;
        source.Loop = true;
        source.Play();
    }

    /// <summary>Plays the music source's current clip again, if it holds one.</summary>
    public void PlayBGM()
    {
        if (BGMSource.Clip is not null)
            BGMSource.Play();
    }

    public void PauseBGM() => BGMSource.Pause();

    public void ResumeBGM() => BGMSource.UnPause();

    public void StopBGM()
    {
        var source = BGMSource;
        if (!source.IsPlaying)
            return;
        source.Stop();
        source.Clip = null;
    }

    public void CheckPlayBGM(Enum key)
    {
        if (IsPlayingBGM(key.ToString()))
            return;
        PlayBGM(key);
    }

    public void CheckPlayBGM(Enum bundleName, string name)
    {
        if (string.IsNullOrEmpty(name) || IsPlayingBGM(name))
            return;
        PlayBGM(bundleName, name);
    }

    /// <summary>Whether the music source plays a clip of that name.</summary>
    public bool IsPlayingBGM(string name)
    {
        var source = BGMSource;
        return source.IsPlaying && source.Clip is not null && ClipKey(source.Clip) == name;
    }

    public AudioClip? GetBGMClip() => BGMSource.Clip;

    public bool IsPlayBGM() => BGMSource.IsPlaying;

    public void SetBGMVolume(float volume)
    {
        m_BGMVolume = Math.Clamp(volume, 0f, 1f);
        BGMSource.Volume = m_BGMVolume;
    }

    /// <summary>Sets the music source's volume for a fade without changing the remembered setting.</summary>
    public void SetBGMFadeVolume(float volume) => BGMSource.Volume = Math.Clamp(volume, 0f, 1f);

    public float GetBGMVolume() => m_BGMVolume;

    /// <summary>The music source's volume right now (lower than the setting during a fade).</summary>
    public float GetBGMSourceVolume() => BGMSource.Volume;

    public void SetBGMLoopChange() => BGMSource.Loop = !BGMSource.Loop;

    // ---- interface effects ---------------------------------------------------------------

    public void PlayEffect(Enum key, float volume) => PlayEffect(key.ToString(), volume);

    public void PlayEffect(string key, float volume)
    {
        if (string.IsNullOrEmpty(key))
            return;
        PlayEffect(GetClip(m_DicOfEffect, key, () => ResourceManager.Instance.LoadResource<AudioClip>(m_EffectRootPath + key),
            $"resources: {m_EffectRootPath}{key}"), volume);
    }

    public void PlayEffect(Enum bundleName, Enum key, float volume) => PlayEffect(bundleName.ToString(), key.ToString(), volume);

    public void PlayEffect(Enum bundleName, string key, float volume) => PlayEffect(bundleName.ToString(), key, volume);

    public void PlayEffect(string bundleName, string key, float volume)
    {
        if (string.IsNullOrEmpty(key))
            return;
        PlayEffect(LoadBundleEffect(bundleName, key), volume);
    }

    public void PlayEffect(AudioClip? clip, float volume)
    {
        var source = EffectSource;
        if (clip is null || source.Volume <= 0f)
            return;
        if (volume != 1f)
            source.Volume = volume;
        // One-shot: interface sounds overlap instead of cutting each other off.
        source.PlayOneShot(clip);
    }

    public void StopEffect() => EffectSource.Stop();

    public void PauseEffect()
    {
        var source = EffectSource;
        if (source.IsPlaying) source.Pause();
        else source.Clip = null;
    }

    public void ResumeEffect()
    {
        if (EffectSource.Clip is not null)
            EffectSource.UnPause();
    }

    public void SetEffectVolume(float volume) => EffectSource.Volume = Math.Clamp(volume, 0f, 1f);

    public float GetEffectVolume(float unused = 0f) => EffectSource.Volume;

    // ---- story effects -------------------------------------------------------------------

    public void PlayStoryEffect(Enum bundleName, string key, float volume) => PlayStoryEffect(bundleName.ToString(), key, volume);

    public void PlayStoryEffect(string bundleName, string key, float volume)
    {
        if (string.IsNullOrEmpty(key))
            return;
        PlayStoryEffect(LoadBundleEffect(bundleName, key), volume);
    }

    /// <summary>A story effect from the built-in resources at <paramref name="key"/> itself.</summary>
    public void PlayStoryEffect(string key, float volume)
    {
        if (string.IsNullOrEmpty(key))
            return;
        PlayStoryEffect(GetClip(m_DicOfEffect, key, () => ResourceManager.Instance.LoadResource<AudioClip>(key), $"resources: {key}"), volume);
    }

    public void PlayStoryEffect(AudioClip? clip, float volume)
    {
        var source = StoryEffectSource;
        if (clip is null || source.Volume <= 0f)
            return;
        if (volume != 1f)
            source.Volume = volume;
        // A plain play: a new story effect replaces the one playing.
        source.Stop();
        source.Clip = clip;
        source.Loop = false;
        source.Play();
    }

    public void StopStoryEffect() => StoryEffectSource.Stop();

    public bool IsPlayStoryEffect() => StoryEffectSource.IsPlaying;

    public void SetStoryEffectVolume(float volume) => StoryEffectSource.Volume = Math.Clamp(volume, 0f, 1f);

    // ---- voices (no voice source is registered in this game) -------------------------------

    public float PlayVoice(string fileName, bool isCanOverlap)
        => PlayVoice(() => ResourceManager.Instance.LoadResource<AudioClip>(m_VoiceRootPath + fileName), isCanOverlap);

    public float PlayVoice(Enum bundleName, string fileName, string extension, bool isCanOverlap)
        => PlayVoice(() => ResourceManager.Instance.LoadBundle<AudioClip>(bundleName, m_VoiceRootPath + fileName, extension), isCanOverlap);

    private float PlayVoice(Func<AudioClip?> load, bool isCanOverlap)
    {
        if (m_DicOfAudioSourceForVoice.Count == 0)
            return 0f;
        if (!isCanOverlap)
            StopVoice();
        AudioSource? chosen = null;
        foreach (var source in m_DicOfAudioSourceForVoice.Values)
            if (!source.IsPlaying) chosen = source;
        chosen ??= m_DicOfAudioSourceForVoice.Values.First();
        var clip = load();
        if (clip is null || chosen.Mute || chosen.Volume <= 0f)
            return 0f;
        chosen.PlayOneShot(clip);
        return clip.Length;
    }

    public void StopVoice() { foreach (var s in m_DicOfAudioSourceForVoice.Values) s.Stop(); }

    // ---- other -----------------------------------------------------------------------------

    public void Clear()
    {
        BGMSource.Stop();
        BGMSource.Clip = null;
        EffectSource.Stop();
        StopVoice();
        m_DicOfBGM.Clear();
        m_DicOfEffect.Clear();
    }

    /// <summary>After focus comes back: interface sounds stop; the paused music keeps its position,
    /// so the following <see cref="PlayBGM()"/> goes on where it was.</summary>
    public void AudioReset()
    {
        EffectSource.Stop();
    }

    private void OnApplicationFocusEvent(bool hasFocus)
    {
        if (!hasFocus)
        {
            PauseBGM();
            return;
        }
        AudioReset();
        // Unpausing keeps the position the music had when focus was lost.
        if (BGMSource.Clip is not null)
            BGMSource.UnPause();
    }

    public override void DisposeObject()
    {
        m_DicOfBGM.Clear();
        m_DicOfEffect.Clear();
        if (m_IsSubscribed)
        {
            GameManager.OnApplicationFocusEvent -= OnApplicationFocusEvent;
            m_IsSubscribed = false;
        }
        base.DisposeObject();
    }

    private AudioClip? LoadBundleEffect(string bundleName, string key)
        => GetClip(m_DicOfEffect, key, () => ResourceManager.Instance.LoadBundle<AudioClip>(bundleName, m_EffectRootPath + key, kEFFECT_EXTENSION),
            $"bundle {bundleName}: {m_EffectRootPath}{key}{kEFFECT_EXTENSION}");

    /// <summary>The cached clip, or a first load whose result (also none) is cached.</summary>
    private static AudioClip? GetClip(Dictionary<string, AudioClip?> cache, string key, Func<AudioClip?> load, string where)
    {
        if (cache.TryGetValue(key, out var clip))
            return clip;
        clip = load();
        cache[key] = clip;
        if (clip is null)
            Log.Warning($"SoundManager: no sound \"{key}\" ({where}); it plays nothing");
        return clip;
    }

    private static string ClipKey(AudioClip clip)
    {
        var name = clip.Name;
        var slash = name.LastIndexOf('/');
        return slash >= 0 ? name[(slash + 1)..] : name;
    }

    /// <summary>Whether a clip for the key is cached (also as missing).</summary>
    public bool IsCached(string key) => m_DicOfBGM.ContainsKey(key) || m_DicOfEffect.ContainsKey(key);
}

/// <summary>
/// The volumes of the player's settings record ("SettingData" preference: BGM_VOLUMN, SFX_VOLUMN),
/// with full volume when the record or a value is missing or unreadable.
/// </summary>
public static class SoundSettings
{
    public const string kPREFERENCE_KEY = "SettingData";

    /// <summary>Replaced by the data model once it owns the settings record.</summary>
    public static Func<float>? BGMVolumeSource;
    public static Func<float>? SFXVolumeSource;

    public static float BGMVolume => BGMVolumeSource?.Invoke() ?? Read("BGM_VOLUMN");
    public static float SFXVolume => SFXVolumeSource?.Invoke() ?? Read("SFX_VOLUMN");

    private static float Read(string key)
    {
        try
        {
            if (!Preferences.HasKey(kPREFERENCE_KEY))
                return 1f;
            using var doc = JsonDocument.Parse(Preferences.GetString(kPREFERENCE_KEY, "{}"));
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty(key, out var value)
                && value.ValueKind == JsonValueKind.Number)
                return Math.Clamp(value.GetSingle(), 0f, 1f);
        }
        catch (JsonException)
        {
            // A broken settings record must not silence the game.
        }
        return 1f;
    }
}
