using Fablewick.Engine;
using Fablewick.Game.Story;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Layers;
using Fablewick.Script.Data;

namespace Fablewick.Game.Tests.Vn.Layers;

/// <summary>A pooled character slot shows the next character as that character's own line says, whatever
/// the effect the slot ran for the one before.</summary>
public sealed class PooledSlotTests : IDisposable
{
    private readonly LayerScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    [Theory]
    [InlineData((int)VNCharacterData.kEFFECT.ZoomIn)]
    [InlineData((int)VNCharacterData.kEFFECT.FadeOut)]
    public void The_next_character_in_a_reused_slot_starts_plain(int effect)
    {
        var layer = m_Scene.Push<UIBaseCharacter>(StoryManager.kPATH_UICHARACTER);
        layer.UpdateUI(new List<VNCharacterData> { new() { CODE = 2, BODY = 1, FACE = 1, EFFECT = (VNCharacterData.kEFFECT)effect, DURATION = 0.2f } }, 0, () => { });
        m_Scene.Host.StepSeconds(0.5f);
        var first = layer.Slots[0];
        Assert.True(first.m_TextureOfBody!.Transform.LocalScale.X > 1.4f || first.m_WidgetOfFace!.Alpha < 0.01f);

        // The next line shows another character, without an effect, in the same slot instance.
        layer.UpdateUI(new List<VNCharacterData> { new() { CODE = 3, BODY = 1, FACE = 1 } }, 0, () => { });
        var next = layer.Slots[0];
        Assert.Same(first, next);
        Assert.Equal(1f, next.m_TextureOfBody!.Transform.LocalScale.X, 3);
        Assert.Equal(1f, next.m_TextureOfBody.Transform.LocalScale.Y, 3);
        Assert.Equal(1f, next.m_WidgetOfFace!.Alpha, 3);
        Assert.Equal(1f, next.m_TextureOfBody.Alpha, 3);
    }
}
