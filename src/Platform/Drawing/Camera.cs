using System.Numerics;

namespace Tamber.Platform;

public enum CameraClearFlags { SolidColor, DepthOnly, Nothing }

/// <summary>How renderers of equal sorting order are ordered: by distance along the view direction or from the camera.</summary>
public enum TransparencySortMode { Default, Perspective, Orthographic }

/// <summary>
/// A view of the world. Space is left-handed as in most scene editors: +X right, +Y up, and the camera
/// looks along its transform's +Z (forward). Screen points are in the 800x480 design units with the
/// origin at the BOTTOM left; z of a screen point is the distance in front of the camera along forward.
/// (Drawing and the GUI use the top-left origin; <see cref="InputState.PointerScreen"/> is already bottom left.)
/// </summary>
public sealed class Camera : Component
{
    private float? aspect;

    public bool Orthographic { get; set; } = true;

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;

    /// <summary>Cameras draw in ascending depth; a higher one draws over a lower one.</summary>
    public float Depth { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Bit i set: objects on layer i are drawn.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>Normalized viewport (origin bottom left); drawing is clipped to it.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    public TransparencySortMode TransparencySortMode { get; set; }

    /// <summary>Width over height; follows the viewport's shape until set.</summary>
    public float Aspect
    {
        get => aspect ?? (PixelHeight > 0 ? PixelWidth / PixelHeight : (float)Screen.Width / Screen.Height);
        set => aspect = value;
    }

    public void ResetAspect() => aspect = null;

    /// <summary>The viewport in screen units, origin bottom left.</summary>
    public Rect PixelRect => new(Rect.X * Screen.Width, Rect.Y * Screen.Height, Rect.Width * Screen.Width, Rect.Height * Screen.Height);

    public float PixelWidth => Rect.Width * Screen.Width;
    public float PixelHeight => Rect.Height * Screen.Height;

    /// <summary>World to camera space (x right, y up, z forward), ignoring the camera's scale.</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    public bool IsOrthographicSort => TransparencySortMode switch
    {
        TransparencySortMode.Orthographic => true,
        TransparencySortMode.Perspective => false,
        _ => Orthographic,
    };

    /// <summary>Half extents of the view at one unit of distance (perspective) or absolute (orthographic).</summary>
    internal Vector2 HalfExtents
    {
        get
        {
            if (Orthographic) return new Vector2(OrthographicSize * Aspect, OrthographicSize);
            var t = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
            return new Vector2(t * Aspect, t);
        }
    }

    /// <summary>Camera-space point to normalized view (-1..1 across the viewport, y up) and depth.</summary>
    internal static Vector3 CameraToNdc(Vector3 c, bool orthographic, Vector2 half)
    {
        if (orthographic) return new Vector3(c.X / half.X, c.Y / half.Y, c.Z);
        var z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
        return new Vector3(c.X / (z * half.X), c.Y / (z * half.Y), c.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCameraMatrix);
        var n = CameraToNdc(c, Orthographic, HalfExtents);
        return new Vector3((n.X + 1f) * 0.5f, (n.Y + 1f) * 0.5f, n.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z);
    }

    /// <summary>A viewport point (z = distance in front of the camera) to the world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var half = HalfExtents;
        var nx = viewport.X * 2f - 1f;
        var ny = viewport.Y * 2f - 1f;
        var c = Orthographic
            ? new Vector3(nx * half.X, ny * half.Y, viewport.Z)
            : new Vector3(nx * half.X * viewport.Z, ny * half.Y * viewport.Z, viewport.Z);
        return Vector3.Transform(c, CameraToWorldMatrix);
    }

    /// <summary>A screen point (origin bottom left, z = distance in front of the camera) to the world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var half = HalfExtents;
        var nx = viewport.X * 2f - 1f;
        var ny = viewport.Y * 2f - 1f;
        var toWorld = CameraToWorldMatrix;
        if (Orthographic)
        {
            var origin = Vector3.Transform(new Vector3(nx * half.X, ny * half.Y, Near), toWorld);
            return new Ray(origin, Transform.Forward);
        }
        var dir = new Vector3(nx * half.X, ny * half.Y, 1f);
        var start = Vector3.Transform(dir * Near, toWorld);
        return new Ray(start, Vector3.TransformNormal(dir, toWorld));
    }

    /// <summary>The ray from the near plane through a screen point (origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var v = ScreenToViewportPoint(new Vector3(screen, 0));
        return ViewportPointToRay(new Vector2(v.X, v.Y));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>Whether this camera draws objects on the given layer.</summary>
    public bool SeesLayer(int layer) => (CullingMask & (1 << (layer & 31))) != 0;
}

public sealed partial class World
{
    /// <summary>The first enabled camera on an active object tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera()
    {
        Camera? first = null;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.ActiveInHierarchy) continue;
            var components = go.Components;
            for (var k = 0; k < components.Count; k++)
            {
                var c = components[k];
                if (c is not Camera { Enabled: true } cam) continue;
                if (go.Tag == "MainCamera") return cam;
                first ??= cam;
            }
        }
        return first;
    }
}
