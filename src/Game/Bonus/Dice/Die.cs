using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.DiceBonus;

/// <summary>A physics die that reads its own upper face while it lies still.</summary>
public class Die : Script
{
    public int Value;
    public Vector3 LocalHitNormalized;
    private float validMargin = 0.45f;

    /// <summary>The face direction, in the die's own axes, that shows <paramref name="side"/> on top; zero when there is no such side.</summary>
    public virtual Vector3 HitVector(int side) => Vector3.Zero;

    /// <summary>
    /// How long the speeds must stay under the limit before the die counts as at rest. A die that
    /// hops straight up stands still for an instant at the top; taken as rest, that would end the
    /// roll and show a win while the die still falls.
    /// </summary>
    public const float SettleSeconds = 0.2f;

    /// <summary>
    /// How long a cocked die (no face up) must stay still. One leaning on a wall or on the other die
    /// stays as it is; one balanced on an edge holds still for a moment and then tips onto a face.
    /// </summary>
    public const float CockedSettleSeconds = 1.5f;

    /// <summary>Tag of the surface dice come to rest on; a die counts as lying only on that or on another die.</summary>
    public const string TableTag = "DiceTable";

    /// <summary>Slack below a die's lowest corner within which it still counts as lying on what is under it.</summary>
    public const float SupportSlack = 0.25f;

    private float stillFor;

    /// <summary>Not <see cref="AtRest"/>: moving, held up by nothing, or not yet still for long enough.</summary>
    public bool Rolling => !AtRest;

    /// <summary>
    /// Under the speed limits now and for the last <see cref="SettleSeconds"/> (<see cref="CockedSettleSeconds"/>
    /// when no face is up), lying on the table or on another die.
    /// </summary>
    public bool AtRest => !Moving && stillFor >= (Cocked ? CockedSettleSeconds : SettleSeconds) && Supported;

    /// <summary>No face points up within the margin: the die leans or stands on an edge or a corner.</summary>
    public bool Cocked => SideFacing(Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(Transform.Rotation))) == 0;

    /// <summary>Set when the roll has ended: <see cref="Value"/> is final and is no longer read.</summary>
    private bool ValueFixed { get; set; }

    /// <summary>The squared speed or squared angular speed of the rigid body is 0.1 or more, this instant.</summary>
    public bool Moving
    {
        get
        {
            var body = GetComponent<Rigidbody>();
            if (body is null) return false;
            return body.Velocity.LengthSquared() >= 0.1f || body.AngularVelocity.LengthSquared() >= 0.1f;
        }
    }

    /// <summary>Straight below the centre, within reach of the lowest corner, lies the table or another die.</summary>
    private bool Supported
    {
        get
        {
            var size = (GetComponent<BoxCollider>()?.Size ?? Vector3.One) * Transform.LossyScale;
            var reach = 0.5f * size.Length() + SupportSlack;
            // The ray starts inside the die's own collider, so the die never holds itself up.
            if (!Physics.Raycast(World, new Ray(Transform.Position, -Vector3.UnitY), out var hit, reach) || hit.GameObject == GameObject) return false;
            return hit.GameObject.CompareTag(TableTag) || hit.GameObject.GetComponent<Die>() is not null;
        }
    }

    /// <summary>Reads the face as the die lies now (0 when it is cocked or cannot be read) and keeps it from then on.</summary>
    public void FixValue()
    {
        if (ValueFixed) return;
        if (LocalHit) GetValue();
        else Value = 0;
        ValueFixed = true;
    }

    /// <summary>Casts down onto the die's own collider and keeps the top point in its own axes.</summary>
    private bool LocalHit
    {
        get
        {
            var collider = GetComponent<Collider>();
            if (collider is null) return false;
            var s = Transform.LocalScale.Length();
            var ray = new Ray(Transform.Position + new Vector3(0, 2 * s, 0), -Vector3.UnitY);
            if (!collider.Raycast(ray, out var hit, 3 * s)) return false;
            var local = Transform.InverseTransformPoint(hit.Point);
            if (local == Vector3.Zero) return false;
            LocalHitNormalized = Vector3.Normalize(local);
            return true;
        }
    }

    private bool Valid(float t, float v) => MathF.Abs(t - v) < validMargin;

    /// <summary>The face nearest the measured top direction, by the sum of the absolute differences; 0 when none is near on all axes.</summary>
    public void GetValue() => Value = SideFacing(LocalHitNormalized);

    /// <summary>The side whose face direction is nearest <paramref name="p"/> (die axes) by the face rule; 0 when none is near on all axes.</summary>
    public int SideFacing(Vector3 p)
    {
        var found = 0;
        var best = 1.0f;
        for (var side = 1; ; side++)
        {
            var h = HitVector(side);
            if (h == Vector3.Zero) break;
            if (!Valid(p.X, h.X) || !Valid(p.Y, h.Y) || !Valid(p.Z, h.Z)) continue;
            var d = MathF.Abs(p.X - h.X) + MathF.Abs(p.Y - h.Y) + MathF.Abs(p.Z - h.Z);
            if (d < best)
            {
                found = side;
                best = d;
            }
        }
        return found;
    }

    protected override void OnFrame()
    {
        if (ValueFixed) return;
        stillFor = Moving || !Supported ? 0f : stillFor + Time.DeltaTime;
        if (!Rolling && LocalHit) GetValue();
    }
}

/// <summary>Six-sided die: opposite faces add up to seven.</summary>
public class SixSidedDie : Die
{
    public override Vector3 HitVector(int side) => side switch
    {
        1 => new Vector3(0, 0, 1),
        2 => new Vector3(0, -1, 0),
        3 => new Vector3(-1, 0, 0),
        4 => new Vector3(1, 0, 0),
        5 => new Vector3(0, 1, 0),
        6 => new Vector3(0, 0, -1),
        _ => Vector3.Zero,
    };
}

/// <summary>Ten-sided die.</summary>
public class TenSidedDie : Die
{
    public override Vector3 HitVector(int side) => side switch
    {
        1 => new Vector3(0.4f, -0.7f, 0.7f),
        2 => new Vector3(0.4f, 0.7f, -0.7f),
        3 => new Vector3(-0.7f, 0.2f, 0.7f),
        4 => new Vector3(0, -0.7f, -0.7f),
        5 => new Vector3(0, 0.7f, 0.7f),
        6 => new Vector3(0.7f, -0.2f, -0.7f),
        7 => new Vector3(-0.4f, -0.7f, 0.7f),
        8 => new Vector3(-0.4f, 0.7f, -0.7f),
        9 => new Vector3(0.7f, 0.2f, 0.7f),
        10 => new Vector3(-0.7f, -0.2f, -0.7f),
        _ => Vector3.Zero,
    };
}
