/*
 * Links scene objects into a tree and turns their local position, rotation and scale into world
 * matrices on demand. Setters store the local value and call MarkDirty, which flags the subtree;
 * the next read of WorldMatrix, WorldVersion or Position runs Recompute, which asks the parent for
 * its matrix first. MarkDirty relies on the descendants of a dirty transform being dirty already.
 * SetParent moves a subtree between parents or the engine's root list, then updates dirty flags,
 * active state and listeners in that order.
 */
using System.Collections;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine;

/// <summary>Position, rotation and scale relative to the parent, with a cached world matrix.</summary>
public sealed class Transform : Component, IEnumerable<Transform>
{
    internal readonly List<Transform> m_Children = new(0);
    Transform? m_Parent;
    Vector3 m_Position;
    Vector3 m_Scale = Vector3.One;
    Quaternion m_Rotation = Quaternion.Identity;
    Vector3 m_Euler;
    /// <summary>
    /// False once m_Rotation has been replaced by a quaternion: m_Euler is then stale and the next
    /// read of LocalEulerAngles derives it again.
    /// </summary>
    bool m_EulerValid = true;
    Matrix m_World = Matrix.Identity;
    bool m_WorldDirty = true;
    int m_WorldVersion;

    /// <summary>Raised (rarely) when this transform's parent changes; widgets re-find their panel.</summary>
    internal event Action<Transform>? ParentChanged;

    public Transform? Parent => m_Parent;
    public int ChildCount => m_Children.Count;
    public Transform GetChild(int index) => m_Children[index];
    public Transform Root => m_Parent == null ? this : m_Parent.Root;

    /// <summary>Bumped whenever the world matrix is recomputed, so dependants can cache on it.</summary>
    public int WorldVersion { get { if (m_WorldDirty) Recompute(); return m_WorldVersion; } }

    public Vector3 LocalPosition
    {
        get => m_Position;
        set { if (m_Position != value) { m_Position = value; MarkDirty(); } }
    }

    public Vector3 LocalScale
    {
        get => m_Scale;
        set { if (m_Scale != value) { m_Scale = value; MarkDirty(); } }
    }

    public Quaternion LocalRotation
    {
        get => m_Rotation;
        set { if (m_Rotation != value) { m_Rotation = value; m_EulerValid = false; MarkDirty(); } }
    }

    /// <summary>Degrees; applied z, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get
        {
            if (!m_EulerValid)
            {
                m_Euler = QuaternionToEuler(m_Rotation);
                m_EulerValid = true;
            }
            return m_Euler;
        }
        set
        {
            // The angles are kept as given, so a yaw of 450 reads back as 450 until a quaternion
            // replaces the rotation.
            m_Euler = value;
            m_EulerValid = true;
            var q = EulerToQuaternion(value);
            if (q != m_Rotation)
            {
                m_Rotation = q;
                MarkDirty();
            }
        }
    }

    public Matrix WorldMatrix { get { if (m_WorldDirty) Recompute(); return m_World; } }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            // LocalPosition is measured in the parent's space, so a world point has to go through
            // the inverse of the parent's matrix first.
            if (m_Parent == null)
                LocalPosition = value;
            else
                LocalPosition = Vector3.Transform(value, Matrix.Invert(m_Parent.WorldMatrix));
        }
    }

    /// <summary>
    /// Multiplies scales axis by axis up the chain and ignores rotation, so it is only approximate
    /// when a rotated child sits under a non-uniform scale.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = m_Scale;
            for (var p = m_Parent; p != null; p = p.m_Parent)
                s *= p.m_Scale;
            return s;
        }
    }

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, Matrix.Invert(WorldMatrix));

    public static Quaternion EulerToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(MathHelper.ToRadians(degrees.Y), MathHelper.ToRadians(degrees.X),
            MathHelper.ToRadians(degrees.Z));

    public static Vector3 QuaternionToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (roll z, then pitch x, then yaw y).
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine just past 1, where Asin returns NaN, so pitch is pinned to 90
        // degrees with the sine's sign.
        float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap(MathHelper.ToDegrees(pitch)), Wrap(MathHelper.ToDegrees(yaw)), Wrap(MathHelper.ToDegrees(roll)));
    }

    /// <summary>
    /// Brings degrees into 0 up to 360: -30 becomes 330, and 359.9999 becomes 0 so that rounding
    /// noise near zero does not read as almost a full turn.
    /// </summary>
    static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        if (deg > 359.9995f) deg = 0f;
        return deg;
    }

    void MarkDirty()
    {
        Engine.MarkFrameDirty();
        // Ten moves before a read walk the subtree once. The frame is marked before this test
        // because a transform nobody has read since an earlier frame is still dirty and would
        // otherwise request no redraw.
        if (m_WorldDirty)
            return;
        m_WorldDirty = true;
        for (int i = 0; i < m_Children.Count; i++)
            m_Children[i].MarkDirty();
    }

    void Recompute()
    {
        // Matrices apply left to right here: a point is scaled, rotated, moved, and only then
        // taken through the parent's matrix.
        var local = Matrix.CreateScale(m_Scale) * Matrix.CreateFromQuaternion(m_Rotation) * Matrix.CreateTranslation(m_Position);
        m_World = m_Parent == null ? local : local * m_Parent.WorldMatrix;
        m_WorldDirty = false;
        m_WorldVersion++;
    }

    public void SetParent(Transform? parent, bool keepWorld = false)
    {
        if (parent == m_Parent)
            return;
        // Starts at the new parent itself, so parenting to self is refused too. A cycle would make
        // Root, MarkDirty and Recompute recurse without end.
        for (var p = parent; p != null; p = p.m_Parent)
            if (p == this)
            {
                Log.Error($"cannot parent '{Name}' under its own descendant");
                return;
            }
        // Must be read before the links change; a dirty matrix computed later would use the new
        // parent.
        Matrix world = WorldMatrix;
        var obj = SceneObject;
        if (m_Parent != null)
            m_Parent.m_Children.Remove(this);
        else
            Engine.s_Roots.Remove(obj);
        m_Parent = parent;
        if (parent != null)
            parent.m_Children.Add(this);
        else
            Engine.s_Roots.Add(obj);
        if (keepWorld)
        {
            var local = parent == null ? world : world * Matrix.Invert(parent.WorldMatrix);
            // A matrix that cannot be split into scale, rotation and translation leaves the local
            // values as they were, so the object may then shift in the world.
            if (local.Decompose(out var s, out var r, out var t))
            {
                m_Position = t; m_Scale = s; m_Rotation = r; m_EulerValid = false;
            }
        }
        // Reading WorldMatrix or not, the flag must be clear here, or MarkDirty would return early
        // and leave the children with matrices from the old parent.
        m_WorldDirty = false;
        MarkDirty();
        obj.UpdateActiveInHierarchy(parent == null || parent.SceneObject.m_ActiveInHierarchy);
        NotifyParentChanged();
    }

    void NotifyParentChanged()
    {
        ParentChanged?.Invoke(this);
        for (int i = 0; i < m_Children.Count; i++)
            m_Children[i].NotifyParentChanged();
    }

    /// <summary>
    /// Only links the pair; unlike SetParent it does not touch Engine.s_Roots, the dirty flag or
    /// ParentChanged.
    /// </summary>
    internal void AddChildInternal(Transform child)
    {
        child.m_Parent = this;
        m_Children.Add(child);
    }

    internal void RemoveChildInternal(Transform child)
    {
        m_Children.Remove(child);
        child.m_Parent = null;
    }

    /// <summary>Direct child by name; "a/b" goes deeper.</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        int start = 0;
        while (cur != null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var seg = path.AsSpan(start, end - start);
            Transform? next = null;
            // The first child with a matching name wins and there is no backtracking. For "a/b"
            // the first pass matches "a" and sets start to 2, and the second finds no slash and
            // returns the match for "b", or null.
            for (int i = 0; i < cur.m_Children.Count; i++)
                if (seg.SequenceEqual(cur.m_Children[i].SceneObject.Name))
                {
                    next = cur.m_Children[i];
                    break;
                }
            cur = next;
            if (slash < 0)
                return cur;
            start = slash + 1;
        }
        return cur;
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetSiblingIndex(int index)
    {
        if (m_Parent == null)
            return;
        var list = m_Parent.m_Children;
        list.Remove(this);
        // The count is taken after the removal: with four siblings it is 3, so int.MaxValue clamps
        // to 3 and appends.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Engine.MarkFrameDirty();
    }

    /// <summary>
    /// Lets foreach run without allocating. Reparenting or reordering children inside such a loop
    /// makes the list's enumerator throw on its next step.
    /// </summary>
    public List<Transform>.Enumerator GetEnumerator() => m_Children.GetEnumerator();
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => m_Children.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => m_Children.GetEnumerator();
}
