/*
 * Exercises the shared layer logic apart from a running story: slot layout, hit testing, the
 * directing flag, end callbacks and pooled particles. xUnit builds a new instance for each case,
 * so the constructor creates a story host and Dispose resets it around every one. Most layers come
 * from TestStory.Layer, while hit testing reads its areas from the inference fixture, so the
 * expected indexes there depend on the numbers in that file.
 */
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Vn.Bases;
using Fablewick.Game.Vn.Data;
using Fablewick.Game.Vn.Particles;
using Fablewick.Script.Data;
using Fablewick.Script.Reader;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Tests.Vn.Bases;

public sealed class LayerBaseTests : IDisposable
{
    public LayerBaseTests() => StoryHost.Create();

    public void Dispose() => StoryHost.Reset();

    private sealed class PlacedSelect : UIBaseSelect
    {
        /// <summary>
        /// Forwards to the inherited GetSlotPosition, so the test can ask for a slot's place
        /// without showing choices.
        /// </summary>
        public Vector3 At(int i, int count) => GetSlotPosition(i, count);
    }

    [Fact]
    public void ChoiceButtonsStepFromTheStartByTheCellSizes()
    {
        var select = TestStory.Layer<PlacedSelect>("select");
        // Each step adds 70 to x and takes 80 from y: slot 2 is at 30 + 2 * 70 = 170 and -100 - 2
        // * 80 = -260.
        Assert.Equal(new Vector3(30, -100, 0), select.At(0, 3));
        Assert.Equal(new Vector3(100, -180, 0), select.At(1, 3));
        Assert.Equal(new Vector3(170, -260, 0), select.At(2, 3));
    }

    [Theory]
    [InlineData(100, 600, 1)]   // top-left corner belongs to the area
    [InlineData(219, 679, 1)]
    [InlineData(220, 650, 0)]   // right edge does not
    [InlineData(150, 680, 0)]   // bottom edge does not
    [InlineData(400, 600, 2)]
    public void InferenceAreasHitFromTheirTopLeftEdgesOnly(float x, float y, int expected)
    {
        var areas = VNScriptReader.ReadInference(File.ReadAllText(Fixtures.InferencePath), Fixtures.InferencePath, out _);
        // A miss gives null, which becomes 0 here, so 0 in the data means that no area was hit.
        Assert.Equal(expected, UIBaseInference.HitTest(areas, new Vector2(x, y))?.INDEX ?? 0);
    }

    [Fact]
    public void HiddenLayersNeverCountAsDirectingAndEndCallbacksRunOnce()
    {
        var reward = TestStory.Layer<UIBaseReward>("reward");
        reward.UpdateUI(new VNRewardData { ITEM_CODE = 200, QTY = 5 });
        Assert.True(reward.IsEnableDirection());
        reward.SceneObject.SetActive(false);
        // Hiding leaves the stored flag set and only the IsEnableDirection() query turns false, so
        // the two are not interchangeable.
        Assert.True(reward.EnableDirection);
        Assert.False(reward.IsEnableDirection());
        reward.SceneObject.SetActive(true);
        reward.FinishDirection();
        Assert.False(reward.SceneObject.ActiveSelf);
        Assert.False(reward.EnableDirection);

        var chatting = TestStory.Layer<UIBaseChatting>("chatting");
        var calls = 0;
        chatting.UpdateUI(new VNScriptData(), () => calls++);
        // The first finish uses up the callback; the second finish and the direct
        // ExecuteEndCallback must find nothing left to call.
        chatting.FinishDirection();
        chatting.FinishDirection();
        chatting.ExecuteEndCallback();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ParticlesComeFromPoolsByNameAndGoBack()
    {
        var template = new Fablewick.Engine.Services.Template("Test/Snow", parent =>
        {
            var obj = new Fablewick.Engine.SceneObject("Snow", parent);
            obj.AddComponent<VNParticleObject>();
            return obj;
        });
        var particles = VNParticleManager.Instance;
        Assert.Null(particles.Pop("bg_never", null));
        var data = new VNBackgroundParticleData { IMAGE_NAME = "bg_winter", PREFAB = template };
        particles.Create(data, 1);
        particles.Create(data, 5);
        Assert.True(particles.HasKey("bg_winter"));
        var parent = new Fablewick.Engine.SceneObject("Background").Transform;
        var first = particles.Pop("bg_winter", parent)!;
        Assert.Equal("bg_winter", first.CacheGameObject.Name);
        Assert.Same(parent, first.CacheTransform.Parent);
        // DisposeObject returns the object to its pool: it leaves the parent but stays usable, and
        // the next Pop must hand out this same instance.
        first.DisposeObject();
        Assert.NotSame(parent, first.CacheTransform.Parent);
        Assert.Same(first, particles.Pop("bg_winter", parent));
        particles.Clear();
        Assert.False(particles.HasKey("bg_winter"));
    }
}
