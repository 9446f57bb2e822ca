/*
 * Keeps the parent-child tree and turns local placement into world placement. Only local position,
 * rotation and scale are stored; world values are worked out on each read by walking up the
 * parents, so a moved ancestor shows at once and deep trees cost more. SetParent alone changes the
 * links, keeping the parent field and the parent's child list in step.
 */
using System.Numerics;

namespace Tamber.Platform;

/// <summary>Position, rotation and scale relative to the parent, with ordered children.</summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Transform? parent;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Transform? Parent => parent;
    /// <summary>
    /// The live list, not a copy: reparenting a child while enumerating it makes the enumeration
    /// throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public void SetParent(Transform? newParent, bool keepWorldPosition = false)
    {
        if (newParent == parent) return;
        // Checked before any link changes, so a throw leaves the tree intact; a cycle would make
        // LocalToWorld recurse without end.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become its own descendant");
        // Read before the links change, because LocalToWorld goes through the current parent.
        var world = keepWorldPosition ? LocalToWorld : default;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (keepWorldPosition)
        {
            // As world = local * parent's LocalToWorld, the new local matrix is world times the
            // parent's inverse.
            var toParent = newParent is null ? Matrix4x4.Identity : newParent.WorldToLocal;
            Matrix4x4.Decompose(world * toParent, out var s, out var r, out var t);
            LocalScale = s; LocalRotation = r; LocalPosition = t;
        }
    }

    /// <summary>
    /// Row vectors apply the leftmost factor first, so scaling and turning leave the object's own
    /// offset alone.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>Row-vector convention of System.Numerics: world = local * LocalToWorld.</summary>
    public Matrix4x4 LocalToWorld => parent is null ? LocalMatrix : LocalMatrix * parent.LocalToWorld;

    /// <summary>
    /// A zero scale on some axis leaves nothing to invert; identity then passes points through
    /// unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        // With an unrotated root parent at x = 10 and scale 2, local x = 3 reads as 16; setting 16
        // stores 3.
        get => parent is null ? LocalPosition : Vector3.Transform(LocalPosition, parent.LocalToWorld);
        set => LocalPosition = parent is null ? value : Vector3.Transform(value, parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => parent is null ? LocalRotation : LocalRotation * parent.Rotation;
        set => LocalRotation = parent is null ? value : value * Quaternion.Inverse(parent.Rotation);
    }

    public Vector3 LossyScale => parent is null ? LocalScale : LocalScale * parent.LossyScale;

    /// <summary>Euler angles in degrees (x, y, z), applied z then x then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(LocalRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 Right => TransformDirection(Vector3.UnitX);
    public Vector3 Up => TransformDirection(Vector3.UnitY);
    public Vector3 Forward => TransformDirection(Vector3.UnitZ);

    public void Translate(Vector3 delta) => LocalPosition += delta;

    /// <summary>
    /// The new turn is applied after the existing one, about the parent's axes; normalizing stops
    /// rounding drift building up over many calls.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) =>
        LocalRotation = Quaternion.Normalize(MathUtil.FromEulerDegrees(eulerDegrees) * LocalRotation);

    /// <summary>
    /// Looks at direct children only; the first in sibling order wins.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (var c in children)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    public int SiblingIndex => parent?.children.IndexOf(this) ?? 0;
}
