/*
 * Checks the scene tree: how transforms combine, how objects are found, and when components get
 * their callbacks. Recorder writes its callbacks to a static list, and the lifecycle tests change
 * objects, run Host.Step and compare that list with the expected order. The list is shared by the
 * tests of SceneGraphTests, so the constructor empties it. FixedUpdateTests counts fixed steps
 * against game time.
 */
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.Tests;

public class SceneGraphTests : EngineTest
{
    sealed class Recorder : Component
    {
        public static readonly List<string> Events = new();
        public string Id = "";
        /// <summary>
        /// Logged without the Id because AddComponent runs Awake before it returns, so a caller has
        /// had no chance to set one.
        /// </summary>
        public override void Awake() => Events.Add("Awake");
        public override void OnEnable() => Events.Add(Id + "OnEnable");
        public override void Start() => Events.Add(Id + "Start");
        public override void Update() => Events.Add(Id + "Update");
        public override void LateUpdate() => Events.Add(Id + "LateUpdate");
        public override void OnDisable() => Events.Add(Id + "OnDisable");
        public override void OnDestroy() => Events.Add(Id + "OnDestroy");
    }

    /// <summary>
    /// xUnit creates a new instance for each test, so this clears the static list before each of
    /// them.
    /// </summary>
    public SceneGraphTests() => Recorder.Events.Clear();

    /// <summary>
    /// Compares by distance because rotations leave small rounding errors that would fail an exact
    /// match.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void WorldPositionComposesParentScaleRotationAndPosition()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(100, 50, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var child = new SceneObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(10, 0, 0);
        // Scale comes first, then rotation, then position: (10, 0) becomes (20, 0), turned by 90
        // degrees (0, 20), and moved (100, 70).
        AssertNear(new Vector3(100, 70, 0), child.Transform.Position);

        // Moving the parent moves the child (cached matrices are invalidated).
        parent.Transform.LocalPosition = new Vector3(0, 0, 0);
        AssertNear(new Vector3(0, 20, 0), child.Transform.Position);
    }

    [Fact]
    public void RotationAroundYFlattensWidthWhenDrawnFlat()
    {
        var o = new SceneObject("card");
        o.Transform.LocalEulerAngles = new Vector3(0, 60, 0);
        var edge = Vector3.Transform(new Vector3(100, 0, 0), o.Transform.WorldMatrix);
        Assert.Equal(50f, edge.X, 2); // cos 60 = 0.5
    }

    [Fact]
    public void EulerAnglesRoundTrip()
    {
        var o = new SceneObject("o");
        var angles = new Vector3(30, 45, 60);
        o.Transform.LocalEulerAngles = angles;
        var q = o.Transform.LocalRotation;
        // Going through identity and back makes the getter work the angles out from the quaternion
        // instead of returning the ones it was given.
        o.Transform.LocalRotation = Quaternion.Identity;
        o.Transform.LocalRotation = q;
        AssertNear(angles, o.Transform.LocalEulerAngles);
    }

    [Fact]
    public void SetParentKeepingWorldPosition()
    {
        var a = new SceneObject("a");
        a.Transform.LocalPosition = new Vector3(10, 10, 0);
        var b = new SceneObject("b");
        b.Transform.LocalPosition = new Vector3(100, 0, 0);
        b.Transform.LocalScale = new Vector3(2, 2, 2);
        a.Transform.SetParent(b.Transform, keepWorld: true);
        AssertNear(new Vector3(10, 10, 0), a.Transform.Position);
        // The local position undoes the parent's offset and scale: (10 - 100) / 2 = -45 and (10 -
        // 0) / 2 = 5.
        AssertNear(new Vector3(-45, 5, 0), a.Transform.LocalPosition);
        a.Transform.SetParent(null);
        // Without a parent the object must be listed as a root of the scene again.
        Assert.Contains(a, Engine.Scene);
    }

    [Fact]
    public void FindByNameAndPathAndTag()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform);
        var b = new SceneObject("b", a.Transform) { Tag = "MainCamera" };
        Assert.Same(a.Transform, root.Transform.Find("a"));
        Assert.Same(b.Transform, root.Transform.Find("a/b"));
        Assert.Null(root.Transform.Find("a/x"));
        Assert.Same(b, SceneObject.FindWithTag("MainCamera"));
        // The tagged object is a child of "a", so switching off an ancestor is enough to hide it
        // from the tag search.
        a.SetActive(false);
        Assert.Null(SceneObject.FindWithTag("MainCamera"));
    }

    [Fact]
    public void LifecycleRunsInOrder()
    {
        var o = new SceneObject("o");
        o.AddComponent<Recorder>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, Recorder.Events);
        Host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, Recorder.Events);
        Recorder.Events.Clear();
        o.SetActive(false);
        Host.Step();
        o.SetActive(true);
        Host.Step();
        // The inactive frame adds no events, and coming back gives OnEnable without a second Awake
        // or Start.
        Assert.Equal(new[] { "OnDisable", "OnEnable", "Update", "LateUpdate" }, Recorder.Events);
    }

    [Fact]
    public void DisabledComponentsAndInactiveChildrenGetNoUpdate()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        var r = child.AddComponent<Recorder>();
        r.Id = "c";
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // Switching off the parent changes whether the child is active in the tree, not the
        // child's own flag, so it comes back with the parent.
        Assert.True(child.ActiveSelf);
        Recorder.Events.Clear();
        Host.Step();
        Assert.Empty(Recorder.Events);
        parent.SetActive(true);
        // The object is active again here, so the component's own switch is what holds Update
        // back.
        r.Enabled = false;
        Host.Step();
        Assert.DoesNotContain("cUpdate", Recorder.Events);
    }

    [Fact]
    public void DestroyIsImmediateForActivityAndCompletedAtEndOfFrame()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        child.AddComponent<Recorder>();
        Recorder.Events.Clear();
        // The recorder sits on the child, so this also shows that destruction reaches descendants:
        // OnDisable at once, OnDestroy when the frame ends.
        SceneObject.Destroy(parent);
        Assert.False(child.ActiveInHierarchy);
        Assert.False(parent.IsDestroyed);
        Assert.Equal(new[] { "OnDisable" }, Recorder.Events);
        Host.Step();
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(parent, Engine.Scene);
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, Recorder.Events);
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsBeforeItsFirstUpdate()
    {
        var host = new SceneObject("host");
        host.AddComponent<Spawner>();
        // The first step spawns the recorder in the middle of the update pass; the second makes
        // sure it has had a full frame.
        Host.Step();
        Host.Step();
        var e = Recorder.Events;
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, e.Take(3));
        Assert.Contains("Update", e);
    }

    /// <summary>
    /// Spawns one recorder from inside Update. The flag stops it from adding another one every
    /// frame.
    /// </summary>
    sealed class Spawner : Component
    {
        bool m_Done;
        public override void Update()
        {
            if (m_Done) return;
            m_Done = true;
            new SceneObject("spawned").AddComponent<Recorder>();
        }
    }

    [Fact]
    public void GetComponentsInChildrenSkipsInactiveUnlessAsked()
    {
        var root = new SceneObject("r");
        var a = new SceneObject("a", root.Transform);
        var b = new SceneObject("b", root.Transform);
        a.AddComponent<Recorder>();
        b.AddComponent<Recorder>();
        b.SetActive(false);
        // The default search leaves out "b", which is inactive; passing true counts it as well.
        Assert.Single(root.GetComponentsInChildren<Recorder>());
        Assert.Equal(2, root.GetComponentsInChildren<Recorder>(true).Length);
        Assert.NotNull(b.Transform.SceneObject.GetComponentInParent<Transform>());
    }

    [Fact]
    public void ParentingUnderOwnDescendantIsRefused()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", a.Transform);
        a.Transform.SetParent(b.Transform);
        // Accepting the parent would make a loop in the tree, so the call logs an error and
        // changes nothing.
        Assert.Null(a.Transform.Parent);
        Assert.True(Logged(LogLevel.Error, "descendant"));
    }
}

/// <summary>
/// Checks that fixed steps follow elapsed game time and not the number of frames.
/// </summary>
public class FixedUpdateTests : EngineTest
{
    sealed class Counter : Component
    {
        public int Steps;
        public override void FixedUpdate() => Steps++;
    }

    [Theory]
    [InlineData(1f / 60f, 60, 60)]  // one step per frame at 60 fps
    [InlineData(1f / 30f, 60, 30)]  // every other frame
    [InlineData(1f / 120f, 60, 120)] // two per frame
    public void FixedStepsFollowGameTime(float step, int frames, int expected)
    {
        // Sixty frames are one second, so the count is 1 / step. At 1/30 two frames of 1/60 add up
        // to one step. The counts are exact, so rounding in the summed time must not gain or lose
        // one.
        Time.FixedDeltaTime = step;
        var c = new SceneObject("c").AddComponent<Counter>();
        for (int i = 0; i < frames; i++) Host.Step();
        Assert.Equal(expected, c.Steps);
    }
}
