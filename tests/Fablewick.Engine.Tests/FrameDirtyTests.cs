/*
 * Checks the engine's frame-changed flag from both sides: a still scene must leave it down, and
 * each listed change must raise it. A test builds a small scene with Build, and Settle then clears
 * the flag and proves that it stays down over several frames. The theory next applies one change
 * from the Changes table and steps until the flag rises. The fact turns the order round, starting
 * a routine and a tween first and settling afterwards, to show that neither keeps frames dirty.
 * Build has to come first, because it fills the fields that the changes act on.
 */
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.Tests;

/// <summary>The "something on screen changed" flag the window host uses to skip unchanged frames: a still scene
/// stays clean, and every kind of change raises it.</summary>
public class FrameDirtyTests : EngineTest
{
    /// <summary>
    /// The fields stay null until Build runs. xUnit creates a new instance for each case, so a
    /// change made by one case does not carry over to the next.
    /// </summary>
    UIPanel m_Panel = null!;
    UISprite m_Sprite = null!;
    UILabel m_Label = null!;
    UITexture m_Texture = null!;
    Camera m_Camera = null!;

    void Build()
    {
        // The three widgets are children of the panel, so moving, fading or scaling the panel
        // changes what is drawn without touching a widget's own properties. The camera stands
        // outside the root.
        var root = new SceneObject("UIRoot");
        root.AddComponent<UIRoot>();
        m_Camera = new SceneObject("cam").AddComponent<Camera>();
        m_Panel = new SceneObject("panel", root.Transform).AddComponent<UIPanel>();
        m_Sprite = new SceneObject("sprite", m_Panel.Transform).AddComponent<UISprite>();
        m_Sprite.Atlas = UIAtlas.Build("t", ("white", ImageMaker.Solid(4, 4, Color.White), 0));
        m_Sprite.SpriteName = "white";
        m_Label = new SceneObject("label", m_Panel.Transform).AddComponent<UILabel>();
        m_Label.Text = "still";
        m_Texture = new SceneObject("tex", m_Panel.Transform).AddComponent<UITexture>();
        m_Texture.MainTexture = ImageMaker.Solid(2, 2, Color.Red);
    }

    /// <summary>Steps until the scene settles and a frame is "drawn"; the scene must then stay clean.</summary>
    void Settle()
    {
        Host.Step();
        Host.Step();
        // Takes the place of the window host's draw and clears the flag that building the scene
        // raised; without it the first check below would fail.
        Engine.FrameDrawn();
        for (int i = 0; i < 5; i++)
        {
            Host.Step();
            Assert.False(Engine.IsFrameDirty, $"a still scene marked itself changed on frame {i}");
        }
    }

    /// <summary>
    /// MemberData needs a static member, read before a test instance exists, so each change is a
    /// delegate that receives the running test and reaches its private fields through it.
    /// </summary>
    public static IEnumerable<object[]> Changes() => new (string, Action<FrameDirtyTests>)[]
    {
        ("widget alpha", t => t.m_Sprite.Alpha = 0.5f),
        ("widget colour", t => t.m_Sprite.Color = Color.Blue),
        ("widget size", t => t.m_Sprite.Width = 50),
        ("widget depth", t => t.m_Sprite.Depth = 3),
        ("sprite name", t => t.m_Sprite.SpriteName = "other"),
        ("sprite fill", t => { t.m_Sprite.Type = UISpriteType.Filled; }),
        ("label text", t => t.m_Label.Text = "moved on"),
        ("typewriter", t => t.m_Label.VisibleCharacters = 2),
        ("texture", t => t.m_Texture.MainTexture = ImageMaker.Solid(2, 2, Color.Green)),
        ("texture pixels applied", t => { t.m_Texture.MainTexture!.SetPixel(0, 0, Color.Blue); t.m_Texture.MainTexture.Apply(); }),
        ("position", t => t.m_Sprite.Transform.LocalPosition = new Vector3(10, 0, 0)),
        ("parent moved", t => t.m_Panel.Transform.LocalScale = new Vector3(2, 2, 1)),
        ("rotation", t => t.m_Sprite.Transform.LocalEulerAngles = new Vector3(0, 0, 10)),
        ("reparented", t => t.m_Label.Transform.SetParent(t.m_Sprite.Transform)),
        ("sibling order", t => t.m_Sprite.Transform.SetAsLastSibling()),
        ("deactivated", t => t.m_Sprite.SceneObject.SetActive(false)),
        ("disabled", t => t.m_Label.Enabled = false),
        ("destroyed", t => SceneObject.Destroy(t.m_Texture.SceneObject)),
        ("new widget", t => new SceneObject("new", t.m_Panel.Transform).AddComponent<UISprite>()),
        ("panel alpha", t => t.m_Panel.Alpha = 0.2f),
        ("panel depth", t => t.m_Panel.Depth = 7),
        ("panel clip", t => t.m_Panel.ClipOffset = new Vector2(0, 5)),
        ("layer", t => t.m_Panel.SceneObject.Layer = 3),
        ("camera zoom", t => t.m_Camera.OrthographicSize = 100),
        ("camera mask", t => t.m_Camera.CullingMask = 1),
        ("touch", _ => Input.InjectTouch(0, true, new Vector2(5, 5))),
        ("key", _ => Input.InjectKey(Microsoft.Xna.Framework.Input.Keys.Space, true)),
        ("design size", _ => Engine.SetDesignSize(720, 1400)),
        ("tween", t => TweenAlpha.Begin(t.m_Sprite.SceneObject, 1f, 0f)),
        ("particles", t =>
        {
            var p = t.m_Sprite.SceneObject.AddComponent<ParticleEmitter>();
            p.Texture = ImageMaker.SoftDot(4, Color.White);
            p.Burst(3);
        }),
        ("routine resumes", t => t.m_Sprite.StartRoutine(Wait())),
    }.Select(c => new object[] { c.Item1, c.Item2 });

    static System.Collections.IEnumerator Wait()
    {
        // This wait must run out within the six frames the theory allows, or the resume would come
        // too late to be seen.
        yield return new WaitForSeconds(0.05f);
        yield return null;
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryKindOfChangeMarksTheFrame(string what, Action<FrameDirtyTests> change)
    {
        Build();
        Settle();
        // Settle has just proved the scene clean, so a raised flag can only come from this change.
        // The loop tests the flag before stepping, so an immediate change costs no frame.
        change(this);
        // The change is seen at once or by the frame it takes effect in (tweens, routines, particles run in the frame).
        for (int i = 0; i < 6 && !Engine.IsFrameDirty; i++)
            Host.Step();
        Assert.True(Engine.IsFrameDirty, what + " did not mark the frame as changed");
    }

    [Fact]
    public void AWaitingRoutineAndAFinishedTweenLeaveTheFrameClean()
    {
        Build();
        m_Sprite.StartRoutine(LongWait());
        var tween = TweenAlpha.Begin(m_Sprite.SceneObject, 0.1f, 0.5f);
        // 0.3 s outlasts the 0.1 s tween, which has then disabled itself, while the routine is
        // still inside its 100 s wait.
        Host.StepSeconds(0.3f);
        Assert.False(tween.Enabled);
        // Settling last clears what the tween raised while running, so only lasting dirt can fail
        // here.
        Settle();
    }

    static System.Collections.IEnumerator LongWait()
    {
        yield return new WaitForSeconds(100f);
    }
}
