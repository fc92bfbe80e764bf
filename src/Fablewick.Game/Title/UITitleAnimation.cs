/*
 * Loops through a shuffled picture list on two textures. Initialization starts the first clip;
 * NextClip picks a picture, sizes it and hands the texture to Play, which starts two routines on
 * it: FadeIn raises its alpha, while Hold waits, calls NextClip for the other texture and then
 * hides its own. Both textures and the list must be filled before Initialization, which otherwise
 * starts nothing.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Ui;

namespace Fablewick.Game.Title;

/// <summary>The title's slideshow: two full-screen pictures take turns, cross-fading every few seconds.</summary>
public class UITitleAnimation : SObject
{
    public UITexture? m_Texture1;
    public UITexture? m_Texture2;
    public List<TextureData> m_ListOfTextureImage = new();
    public float m_FadeTime = 2f;
    /// <summary>
    /// Seconds from a clip's start until it is hidden, fade of the next one included: with 6 and 2
    /// the next picture starts at 4 and this one goes at 6. Keep it above twice m_FadeTime, or a
    /// texture starts again before its earlier Hold has hidden it.
    /// </summary>
    public float m_PlayTime = 6f;
    public int m_CurrentTextureIndex = -1;
    public bool m_IsFlag;

    private Action? m_FadeOutContinuation;
    private Random m_Random = new();

    public bool HasImages => m_ListOfTextureImage.Count > 0;

    /// <summary>The order of the current pass (tests).</summary>
    public IReadOnlyList<TextureData> Order => m_ListOfTextureImage;

    public void SetRandom(Random random) => m_Random = random;

    public void Initialization()
    {
        StopAllRoutines();
        m_CurrentTextureIndex = -1;
        Shuffle();
        m_IsFlag = false;
        foreach (var t in new[] { m_Texture1, m_Texture2 })
            if (t != null)
                t.Alpha = 0f;
        if (!HasImages || m_Texture1 == null || m_Texture2 == null)
            return;
        var first = m_Texture1;
        NextClip(first);
    }

    private void Shuffle()
    {
        // Walks down from the end, swapping each slot with a random one at or below it. Next
        // excludes its bound, so i + 1 lets a picture stay in place.
        for (int i = m_ListOfTextureImage.Count - 1; i > 0; i--)
        {
            int j = m_Random.Next(i + 1);
            (m_ListOfTextureImage[i], m_ListOfTextureImage[j]) = (m_ListOfTextureImage[j], m_ListOfTextureImage[i]);
        }
    }

    /// <summary>Pictures started so far (tests).</summary>
    public int ClipCount { get; private set; }

    public void NextClip(UITexture texture)
    {
        ClipCount += 1;
        m_CurrentTextureIndex += 1;
        if (m_CurrentTextureIndex >= m_ListOfTextureImage.Count)
        {
            m_CurrentTextureIndex = 0;
            Shuffle();
        }
        var image = m_ListOfTextureImage[m_CurrentTextureIndex];
        texture.MainTexture = image;
        // The 1280 floor comes last, so it wins over both the screen and kMAX_HEIGHT. Width then
        // follows the picture's shape: 1080 by 1920 at height 1280 gives 720.
        float height = MathF.Min(GameManager.Instance.GameScreenSize.Y * GameManager.Instance.Ratio.Y, UIStyle.kMAX_HEIGHT);
        height = MathF.Max(height, 1280f);
        texture.Height = height;
        texture.Width = image.Height > 0 ? height * image.Width / image.Height : texture.Width;
        Play(texture);
    }

    public void Play(UITexture texture)
    {
        m_IsFlag = !m_IsFlag;
        var other = ReferenceEquals(texture, m_Texture1) ? m_Texture2 : m_Texture1;
        // The arriving picture is drawn over the leaving one.
        if (other != null && texture.Depth <= other.Depth)
        {
            // Equal depths of 0 become 0 and 1, while 3 and 5 just swap, so depths do not climb
            // with each clip.
            int low = Math.Min(texture.Depth, other.Depth), high = Math.Max(low + 1, Math.Max(texture.Depth, other.Depth));
            texture.Depth = high;
            other.Depth = low;
        }
        m_FadeOutContinuation = other == null ? null : () => NextClip(other);
        StartRoutine(FadeIn(texture));
        StartRoutine(Hold(texture));
    }

    private IEnumerator<object?> FadeIn(UITexture texture)
    {
        texture.Alpha = 0f;
        // The first picture is there at once; later ones fade in over the one leaving.
        if (m_CurrentTextureIndex == 0 && texture.MainTexture != null && m_FirstShown == false)
        {
            m_FirstShown = true;
            texture.Alpha = 1f;
            yield break;
        }
        float alpha = 0f;
        while (alpha < 1f)
        {
            alpha = MathF.Min(1f, alpha + Time.DeltaTime / MathF.Max(0.01f, m_FadeTime));
            texture.Alpha = alpha;
            yield return null;
        }
    }

    /// <summary>
    /// Set by the one picture shown at once; Initialization leaves it set, so a restarted show
    /// fades its first picture in.
    /// </summary>
    private bool m_FirstShown;

    private IEnumerator<object?> Hold(UITexture texture)
    {
        yield return YieldManager.Instance.GetYield(MathF.Max(0f, m_PlayTime - m_FadeTime));
        texture.Alpha = 1f;
        // Play runs inside this call and replaces m_FadeOutContinuation with the one leading back
        // to this texture.
        m_FadeOutContinuation?.Invoke();
        // The leaving picture stays whole under the arriving one until that one is whole: a true dissolve,
        // never two half-faded pictures over the dark behind them.
        yield return YieldManager.Instance.GetYield(MathF.Max(0.01f, m_FadeTime));
        texture.Alpha = 0f;
    }

    public UITexture? GetUITexture() => m_IsFlag ? m_Texture1 : m_Texture2;

    public override void DisposeObject()
    {
        StopAllRoutines();
        m_FadeOutContinuation = null;
    }
}
