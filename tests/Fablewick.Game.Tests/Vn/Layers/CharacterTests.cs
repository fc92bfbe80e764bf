/*
 * Checks character drawing at two levels. The pixel tests call the static helpers of
 * UIBaseCharacterSlot on plain pictures and compare single pixels. The others use Show to put
 * records on a character layer in a LayerScene, then look inside its slots while stepping the host
 * by hand, so blinking and mouth movement advance only when a test steps. Slots own their composed
 * body texture, and several tests check when it is kept, disposed or has its pixel array reused.
 * Whether someone is talking comes from the static UICharacterSlot.IsTalking, which the tests that
 * depend on it set before showing anything.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Story;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Layers;
using Fablewick.Script.Data;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Tests.Vn.Layers;

/// <summary>Face painting, blinking and the talking mouth.</summary>
public sealed class CharacterTests : IDisposable
{
    /// <summary>
    /// Built anew for each case, because xUnit makes a new instance of the class per test, and
    /// disposed with it.
    /// </summary>
    private readonly LayerScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    [Fact]
    public void TheFaceLandsAtItsOffsetFromTheTopCentre()
    {
        var body = Pictures.Solid(600, 1200, new Color(10, 20, 30));
        var face = Pictures.Solid(100, 80, new Color(200, 100, 50));
        // Mark face pixel (1, 0) (rows from the bottom) to find it again.
        face.SetPixel(1, 79, new Color(0, 255, 0));
        // The face is centred across the body, (600 - 100) / 2 = 250, and its centre lies 200
        // below the top edge: 1200 - 200 - 80 / 2 = 960 for its lowest row. The pixel marked at
        // (1, 79) from the top is row 0 from the bottom, so it must turn up at (251, 960).
        var composed = UIBaseCharacterSlot.CombineTextures(body, face, 0, -200);
        Assert.NotSame(body, composed);
        // Face (i, j) lands on body (250 + i, 960 + j) counted from the bottom; rows here run from the top.
        int Top(int rowFromBottom) => 1199 - rowFromBottom;
        Assert.Equal(new Color(0, 255, 0), composed.GetPixel(251, Top(960)));
        Assert.Equal(new Color(200, 100, 50), composed.GetPixel(349, Top(1039)));
        Assert.Equal(new Color(200, 100, 50), composed.GetPixel(250, Top(1000)));  // face column 0 is painted too
        // The face covers columns 250 to 349 and rows 960 to 1039, so these three points lie one
        // pixel past its right, bottom and top edges and must still show the body.
        Assert.Equal(new Color(10, 20, 30), composed.GetPixel(350, Top(1000)));
        Assert.Equal(new Color(10, 20, 30), composed.GetPixel(300, Top(959)));
        Assert.Equal(new Color(10, 20, 30), composed.GetPixel(300, Top(1040)));
        // The body asset itself is untouched.
        Assert.Equal(new Color(10, 20, 30), body.GetPixel(300, Top(1000)));
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 9, 9, 9, 9, 9, 9, 9, 9)]          // transparent body: the face as it is
    [InlineData(9, 9, 9, 255, 50, 60, 70, 0, 9, 9, 9, 255)]   // transparent face: the body
    [InlineData(0, 0, 0, 255, 200, 100, 50, 255, 200, 100, 50, 255)]
    [InlineData(0, 0, 0, 255, 200, 100, 50, 128, 100, 50, 25, 255)]
    public void CombineColourMixesByTheFaceAlpha(int mr, int mg, int mb, int ma, int ar, int ag, int ab, int aa, int r, int g, int b, int a)
    {
        // In the last row the face alpha is 128 over black: 200 * 128 / 255 is about 100, and
        // likewise 50 and 25, while the opaque body keeps the result at alpha 255.
        var c = UIBaseCharacterSlot.GetCombineColor(new Color(mr, mg, mb, ma), new Color(ar, ag, ab, aa));
        Assert.Equal(new Color(r, g, b, a), c);
    }

    [Fact]
    public void FacesOutsideTheBodyAreClippedNotThrown()
    {
        // The face starts at column (50 - 40) / 2 + 30 = 35 and would reach 74, and with its
        // centre on the top edge half its rows fall above the body. Only the overlap may be
        // painted, and the corner (49, 0) is inside it.
        var composed = UIBaseCharacterSlot.CombineTextures(Pictures.Solid(50, 50, Color.Gray), Pictures.Solid(40, 40, Color.Red), 30, 0);
        Assert.Equal(Color.Red, composed.GetPixel(49, 0));
    }

    private UIBaseCharacter Show(params VNCharacterData[] records)
    {
        // Reuses the layer when one is already up, so a second Show in the same test acts as the
        // next line of the story on the same layer instead of stacking another.
        var layer = GameManager.Instance.GetObject<UIBaseCharacter>() ?? m_Scene.Push<UIBaseCharacter>(StoryManager.kPATH_UICHARACTER);
        layer.UpdateUI(records.ToList(), 0, () => { });
        return layer;
    }

    [Fact]
    public void TheBodyIsComposedOncePerLineAndFreedWithTheSlot()
    {
        var layer = Show(new VNCharacterData { CODE = 2, BODY = 1, FACE = 1 });
        var slot = (UICharacterSlot)layer.Slots[0];
        var composed = slot.ComposedBody;
        Assert.NotNull(composed);
        Assert.Same(composed, slot.m_TextureOfBody!.MainTexture);
        // Face 20 x 10 at (0, -40) on a 100 x 200 body: its centre 40 rows below the top edge.
        Assert.Equal(new Color(250, 0, 0), composed!.GetPixel(50, 40));
        Assert.Equal(new Color(200, 180, 160), composed.GetPixel(50, 10));
        m_Scene.Host.StepSeconds(1f);
        // A second of frames must not compose again: the same texture instance has to remain in
        // place.
        Assert.Same(composed, slot.ComposedBody);
        layer.Hide();
        // The local reference is needed here, since the slot has already dropped its own by the
        // time the layer is hidden.
        Assert.True(composed.IsDisposed);
        Assert.Null(slot.ComposedBody);
    }

    [Fact]
    public void AFaceChangePaintsOverTheArrayOfTheLastCompositionInsteadOfANewOne()
    {
        var layer = Show(new VNCharacterData { CODE = 2, BODY = 1, FACE = 1 });
        var first = ((UICharacterSlot)layer.Slots[0]).ComposedBody!;
        // Taken before the second line is shown, because that disposes the first texture; only the
        // array passes on to the new one.
        var array = first.Pixels;
        m_Scene.Host.Step();

        layer = Show(new VNCharacterData { CODE = 2, BODY = 1, FACE = 95 });
        var second = ((UICharacterSlot)layer.Slots[0]).ComposedBody!;
        Assert.True(first.IsDisposed);
        Assert.Same(array, second.Pixels);
        // The new face over the plain body: nothing of the old face is left.
        Assert.Equal(new Color(0, 0, 250), second.GetPixel(50, 40));
        Assert.Equal(new Color(200, 180, 160), second.GetPixel(50, 10));
        m_Scene.Host.Step();
        // One more step makes sure the widget still shows the new texture and not the disposed
        // one.
        Assert.Same(second, ((UICharacterSlot)layer.Slots[0]).m_TextureOfBody!.MainTexture);
    }

    [Fact]
    public void EyesBlinkWhileTheFaceAllowsIt()
    {
        UICharacterSlot.IsTalking = () => false;
        var layer = Show(new VNCharacterData { CODE = 2, BODY = 1, FACE = 1, MOUTH = true });
        var slot = (UICharacterSlot)layer.Slots[0];
        int blinkFrames = 0;
        for (int i = 0; i < 180; i++)
        {
            m_Scene.Host.Step();
            if (slot.m_TextureOfEyes.Any(e => e!.SceneObject.ActiveInHierarchy))
                blinkFrames++;
        }
        // The lower bound catches eyes that never blink, the upper one eyes that stay on for most
        // of the 180 steps; the loose range leaves the exact timing of blinks free.
        Assert.InRange(blinkFrames, 4, 120);
        Assert.Equal("Textures/Character/Char_2/eyes_3", slot.m_TextureOfEyes[2]!.MainTexture!.Name);

        layer = Show(new VNCharacterData { CODE = 2, BODY = 1, FACE = 95, MOUTH = true });
        slot = (UICharacterSlot)layer.Slots[0];
        // Face 95 does not allow blinking, so the whole root of the eyes is switched off, not just
        // the single pictures.
        Assert.False(slot.m_RootOfEyes!.ActiveSelf);
    }

    [Fact]
    public void TheMouthMovesOnlyWhileItsSpeakerTalks()
    {
        bool talking = false;
        UICharacterSlot.IsTalking = () => talking;
        // Mind the sense of MOUTH: the record with it set to true is the one whose mouth stays
        // shut, and the one that leaves it out is the speaker.
        var layer = Show(new VNCharacterData { CODE = 2, BODY = 1, FACE = 1 }, new VNCharacterData { CODE = 2, BODY = 1, FACE = 1, MOUTH = true, POSITION = VNCharacterData.kPOSITION.Right });
        var speaker = (UICharacterSlot)layer.Slots[0];
        var silent = (UICharacterSlot)layer.Slots[1];
        m_Scene.Host.StepSeconds(0.5f);
        Assert.False(speaker.m_RootOfMouth!.ActiveSelf);

        talking = true;
        // Collects the mouth pictures seen over 60 steps; a set is enough, as the test asks that
        // all three appear and not in what order.
        var seen = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            m_Scene.Host.Step();
            Assert.False(silent.m_RootOfMouth!.ActiveSelf);
            for (int k = 0; k < 3; k++)
                if (speaker.m_TextureOfMouth[k]!.SceneObject.ActiveInHierarchy)
                    seen.Add(k);
        }
        Assert.True(speaker.m_RootOfMouth.ActiveSelf);
        Assert.Equal(new[] { 0, 1, 2 }, seen.OrderBy(x => x));

        talking = false;
        m_Scene.Host.Step();
        Assert.False(speaker.m_RootOfMouth.ActiveSelf);
        Assert.Null(silent.m_TextureOfMouth[0]!.MainTexture);
    }

    [Fact]
    public void ALineWithoutEffectsCallsBackInsideUpdateUIAndAnEmptyLineHides()
    {
        int calls = 0;
        var layer = m_Scene.Push<UIBaseCharacter>(StoryManager.kPATH_UICHARACTER);
        layer.UpdateUI(new List<VNCharacterData> { new() { CODE = 2, BODY = 1, FACE = 1 } }, 0, () => calls++);
        // No step has run yet, so the callback must have come from inside UpdateUI itself. The
        // empty list then calls back as well, so a caller waiting on the layer is not left
        // hanging.
        Assert.Equal(1, calls);
        layer.UpdateUI(new List<VNCharacterData>(), 0, () => calls++);
        Assert.Equal(2, calls);
        Assert.Empty(layer.Slots);
        Assert.False(layer.SceneObject.ActiveSelf);
    }
}
