/*
 * Simulates particles on the CPU and turns each into one quad. Update ages and moves the live
 * ones, drops the expired and then calls Emit for new ones, while BuildGeometry only reads the
 * list and derives size and colour from age. Positions are in world space, so moving the object
 * changes where new particles start but not those in flight; the quads do all take the object's
 * current Z.
 */
using System.Numerics;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.Rendering;

/// <summary>
/// A small particle emitter: particles leave the object at a rate, fly outward within a spread, fall with gravity,
/// fade and shrink from start to end colour and size, and die after their lifetime. Simulated on scaled time.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private readonly List<Particle> particles = new();
    /// <summary>
    /// Fraction of a particle owed from earlier updates, carried over so that low rates still emit
    /// at short time steps.
    /// </summary>
    private float emitDebt;

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
    }

    /// <summary>When false no new particles are emitted; live ones play out.</summary>
    public bool EmissionEnabled { get; set; } = true;

    public bool IsPlaying { get; private set; } = true;

    public float RateOverTime { get; set; } = 10f;

    public float StartLifetime { get; set; } = 1f;

    public float StartSpeed { get; set; } = 1f;

    public float StartSize { get; set; } = 0.1f;

    public float EndSize { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    public Vector2 Gravity { get; set; }

    /// <summary>Emission cone in degrees around the object's up direction (360: all around).</summary>
    public float SpreadDegrees { get; set; } = 360f;

    public int MaxParticles { get; set; } = 256;

    public Sprite? Sprite { get; set; }

    public int ParticleCount => particles.Count;

    internal override Texture2D? MainTexture => Sprite?.Texture;

    public void Play() => IsPlaying = true;

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles go too.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear)
        {
            Clear();
        }
    }

    public void Clear()
    {
        particles.Clear();
        emitDebt = 0f;
    }

    public void Emit(int count)
    {
        for (var i = 0; i < count && particles.Count < Math.Max(0, MaxParticles); i++)
        {
            var up = Transform.RotationZ + 90f;
            // Rotation 0 points up at 90 degrees, so a spread of 60 gives angles from 60 to 120.
            var angle = (up + UniformRandom.Range(-0.5f, 0.5f) * Math.Clamp(SpreadDegrees, 0f, 360f)) * MathF.PI / 180f;
            var p = Transform.Position;
            // The lifetime floor of 0.01 below keeps BuildGeometry from dividing by zero.
            particles.Add(new Particle
            {
                Position = new Vector2(p.X, p.Y),
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * StartSpeed,
                Life = Math.Max(0.01f, StartLifetime),
            });
        }
    }

    protected internal override void Update()
    {
        var dt = base.Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (var i = particles.Count - 1; i >= 0; i--)
        {
            var q = particles[i];
            q.Age += dt;
            if (q.Age >= q.Life)
            {
                particles.RemoveAt(i);
                continue;
            }

            q.Velocity += Gravity * dt;
            q.Position += q.Velocity * dt;
            // Particle is a struct, so the changed copy must be written back.
            particles[i] = q;
        }

        if (IsPlaying && EmissionEnabled && RateOverTime > 0f)
        {
            // At rate 10 and a step of 0.016 the debt grows by 0.16; the seventh update reaches
            // 1.12, emits one and keeps 0.12. Whole particles refused by MaxParticles are dropped,
            // not owed.
            emitDebt += RateOverTime * dt;
            var whole = (int)emitDebt;
            emitDebt -= whole;
            Emit(whole);
        }
    }

    internal override void BuildGeometry(List<RenderVertex> sink)
    {
        var z = Transform.Position.Z;
        var (u0, vTop, u1, vBottom) = Sprite?.Uv ?? (0f, 0f, 1f, 1f);
        foreach (var q in particles)
        {
            // Stays below 1, because Update removes a particle once its age reaches its lifetime.
            var t = q.Age / q.Life;
            var half = (StartSize + (EndSize - StartSize) * t) * 0.5f;
            var c = Color.Lerp(StartColor, EndColor, t).ToVector4();
            var p = q.Position;
            AddQuad(sink,
                new Vector3(p.X - half, p.Y - half, z), new Vector3(p.X + half, p.Y - half, z),
                new Vector3(p.X + half, p.Y + half, z), new Vector3(p.X - half, p.Y + half, z),
                new Vector2(u0, vBottom), new Vector2(u1, vBottom), new Vector2(u1, vTop), new Vector2(u0, vTop),
                0u, c, c, c, c);
        }
    }
}
