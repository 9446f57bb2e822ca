using System.Collections;
using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.Shell;

/// <summary>
/// An outline for a world text: eight copies in <see cref="OutlineColor"/>, one step of
/// <see cref="PixelSize"/> screen pixels away in the eight compass directions, behind the text.
/// </summary>
public class TextOutline : Script
{
    public const string OutlineName = "outline";

    public float PixelSize = 1f;
    public Color OutlineColor = Color.Black;
    public bool ResolutionDependent;
    private int doubleResolution = 1024;

    /// <summary>The screen in pixels; the design size unless the host reports its window.</summary>
    public Vector2 ScreenSize = new(Screen.Width, Screen.Height);

    private TextMesh? textMesh;
    private Renderer? meshRenderer;

    protected override IEnumerator? OnStart()
    {
        textMesh = GetComponent<TextMesh>();
        meshRenderer = textMesh;
        if (textMesh is null)
        {
            Log.Error($"TextOutline on '{Name}' has no text mesh");
            return null;
        }
        for (var i = 0; i < 8; i++)
        {
            var child = World.CreateObject(OutlineName, GameObject);
            child.Layer = GameObject.Layer;
            child.Transform.LocalScale = Vector3.One;
            child.Add(new TextMesh { SortingOrder = OutlineOrder });
        }
        return null;
    }

    // The copies sit just under the text they outline.
    private int OutlineOrder => (meshRenderer?.SortingOrder ?? 0) - 1;

    protected override void OnAfterFrame()
    {
        if (textMesh is null) return;
        var cam = World.MainCamera();
        if (cam is null) return;
        var s = cam.WorldToScreenPoint(Transform.Position);
        var a = textMesh.Color.A;
        OutlineColor = OutlineColor.WithAlpha(a * a);
        var d = PixelSize;
        if (ResolutionDependent && (ScreenSize.X > doubleResolution || ScreenSize.Y > doubleResolution)) d *= 2;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (child.GameObject.GetComponent<TextMesh>() is not { } copy) continue;
            copy.Color = OutlineColor;
            copy.Text = textMesh.Text;
            copy.Alignment = textMesh.Alignment;
            copy.Anchor = textMesh.Anchor;
            copy.CharacterSize = textMesh.CharacterSize;
            copy.FontSize = textMesh.FontSize;
            copy.Bold = textMesh.Bold;
            copy.RichText = textMesh.RichText;
            copy.LineSpacing = textMesh.LineSpacing;
            child.Position = cam.ScreenToWorldPoint(s + GetOffset(i) * d);
            copy.SortingOrder = OutlineOrder;
        }
    }

    /// <summary>One step in compass direction <paramref name="i"/> mod 8, starting above and going clockwise.</summary>
    public static Vector3 GetOffset(int i) => (((i % 8) + 8) % 8) switch
    {
        0 => new Vector3(0, 1, 0),
        1 => new Vector3(1, 1, 0),
        2 => new Vector3(1, 0, 0),
        3 => new Vector3(1, -1, 0),
        4 => new Vector3(0, -1, 0),
        5 => new Vector3(-1, -1, 0),
        6 => new Vector3(-1, 0, 0),
        _ => new Vector3(-1, 1, 0),
    };
}
