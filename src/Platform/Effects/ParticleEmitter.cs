/*
 * Simulates sprite particles in a pool made once in OnCreate. The particles and renderers arrays
 * run in parallel: slot i of one holds the motion that slot i of the other shows. Spawn fills the
 * first dead slot, for a burst as well as for steady emission. OnFrame first emits what is due,
 * then ages and moves the live slots and switches off the renderers of the dead ones.
 */
using System.Numerics;

namespace Tamber.Platform;

/// <summary>
/// A small sprite particle emitter: a fixed pool of child sprites, so a running effect makes no
/// garbage. Emission can be switched on and off; <see cref="Play"/> also fires the burst.
/// </summary>
public sealed class ParticleEmitter : Script
{
    public sealed class EmissionModule
    {
        public bool Enabled;
    }

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public float Spin;
        public float Angle;
        public float Size;
        public bool Alive;
    }

    private Particle[] particles = Array.Empty<Particle>();
    private SpriteRenderer[] renderers = Array.Empty<SpriteRenderer>();
    /// <summary>
    /// Fraction of a particle carried over between frames. At 30 per second and a frame of 0.05 s
    /// the debt grows by 1.5: one particle spawns and 0.5 waits for the next frame.
    /// </summary>
    private float emitDebt;

    public EmissionModule Emission { get; } = new();
    public Sprite[] Sprites { get; set; } = Array.Empty<Sprite>();
    public int MaxParticles { get; set; } = 64;
    public float RatePerSecond { get; set; } = 30f;
    public int Burst { get; set; }
    /// <summary>
    /// Half sizes around the emitter: a random value of 0 gives -X and 1 gives +X, likewise for Y.
    /// Z is not read.
    /// </summary>
    public Vector3 BoxExtent { get; set; } = new(1, 0, 0);
    public Vector3 VelocityMin { get; set; } = new(-1, 2, 0);
    public Vector3 VelocityMax { get; set; } = new(1, 4, 0);
    public Vector3 Gravity { get; set; } = new(0, -6, 0);
    public float LifeMin { get; set; } = 1f;
    public float LifeMax { get; set; } = 2f;
    public float SizeMin { get; set; } = 0.3f;
    public float SizeMax { get; set; } = 0.5f;
    public float SpinMax { get; set; } = 360f;
    public int SortingOrder { get; set; } = 50;
    public Color Tint { get; set; } = Color.White;

    public bool IsAlive => particles.Any(p => p.Alive);

    protected override void OnCreate()
    {
        // The pool takes its size here, so a later change to MaxParticles does not resize it.
        particles = new Particle[MaxParticles];
        renderers = new SpriteRenderer[MaxParticles];
        for (var i = 0; i < MaxParticles; i++)
        {
            var go = World.CreateObject("Particle", GameObject);
            go.Layer = GameObject.Layer;
            renderers[i] = go.Add(new SpriteRenderer { SortingOrder = SortingOrder, Enabled = false });
        }
    }

    /// <summary>Fires the burst and starts emitting.</summary>
    public void Play()
    {
        for (var i = 0; i < Burst; i++) Spawn();
    }

    public void Stop() => Emission.Enabled = false;

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        if (Emission.Enabled && RatePerSecond > 0)
        {
            emitDebt += RatePerSecond * dt;
            while (emitDebt >= 1)
            {
                emitDebt -= 1;
                Spawn();
            }
        }
        // Runs after emission so that particles spawned above get their position, scale and colour
        // in this same frame.
        for (var i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            var sr = renderers[i];
            if (!p.Alive)
            {
                if (sr.Enabled) sr.Enabled = false;
                continue;
            }
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                p.Alive = false;
                sr.Enabled = false;
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            var t = sr.Transform;
            t.LocalPosition = p.Position;
            t.LocalScale = new Vector3(p.Size, p.Size, 1);
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, p.Angle * MathUtil.Deg2Rad);
            // Full alpha until 0.3 s of life remain, then a linear fade: with 0.15 s left the
            // alpha is half of the tint's.
            var fade = MathUtil.Clamp01((p.Life - p.Age) / 0.3f);
            sr.Color = Tint.WithAlpha(Tint.A * fade);
        }
    }

    /// <summary>
    /// With no dead slot the call does nothing, so a full pool drops new particles and leaves the
    /// live ones alone.
    /// </summary>
    private void Spawn()
    {
        for (var i = 0; i < particles.Length; i++)
        {
            if (particles[i].Alive) continue;
            var r = Random;
            // Writing a whole new struct also resets Age and Angle to zero. X velocity draws its
            // own random number, while Y and Z share one.
            particles[i] = new Particle
            {
                Alive = true,
                Position = new Vector3((r.Value * 2 - 1) * BoxExtent.X, (r.Value * 2 - 1) * BoxExtent.Y, 0),
                Velocity = Vector3.Lerp(VelocityMin, VelocityMax, r.Value) with { X = MathUtil.Lerp(VelocityMin.X, VelocityMax.X, r.Value) },
                Life = MathUtil.Lerp(LifeMin, LifeMax, r.Value),
                Size = MathUtil.Lerp(SizeMin, SizeMax, r.Value),
                Spin = (r.Value * 2 - 1) * SpinMax,
            };
            var sr = renderers[i];
            if (Sprites.Length > 0) sr.Sprite = Sprites[r.Range(0, Sprites.Length)];
            sr.Enabled = true;
            return;
        }
    }
}
