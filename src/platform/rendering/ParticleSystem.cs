using System.Numerics;

namespace TallyDash.Platform;

/// <summary>
/// Bursts of particles: each lives <see cref="Lifetime"/> seconds, leaves at a speed drawn from
/// the spread, falls with <see cref="Gravity"/>, and blends size and colour from start to end.
/// Simulated in the frame (so tests see it); the host draws the live particles.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public int BurstCount = 20;
    public float Lifetime = 0.8f;
    public float SpeedMin = 2f, SpeedMax = 6f;
    /// <summary>Half-angle in degrees of the cone around the object's up the particles leave in (180 = all round).</summary>
    public float SpreadAngle = 180f;
    public float Gravity = 9.8f;
    public float StartSize = 0.3f, EndSize = 0.05f;
    public Color StartColor = Color.White, EndColor = new(1, 1, 1, 0);
    public bool PlayOnEnable = true;
    /// <summary>Also emit this many per second while playing (0 = bursts only).</summary>
    public float EmitPerSecond;
    public bool Loop;
    public float Duration = 1f;
    /// <summary>
    /// When set, each particle takes one of these colours at birth and keeps it, only its alpha
    /// going from <see cref="StartColor"/>'s to <see cref="EndColor"/>'s (confetti).
    /// </summary>
    public Color[]? Palette;
    /// <summary>Air resistance: the share of a particle's speed lost per second (0 = none), so paper flutters down slowly.</summary>
    public float Drag;
    /// <summary>Particles are thin flakes (paper) rather than little blocks.</summary>
    public bool Flakes;

    public struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life;
        /// <summary>Index into the palette chosen at birth.</summary>
        public int Tint;
    }

    [NoCopy] readonly List<Particle> particles = new();
    [NoCopy] bool playing;
    [NoCopy] float playTime, emitCarry;

    public IReadOnlyList<Particle> Particles => particles;
    public bool IsPlaying => playing;

    protected override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    public void Play()
    {
        playing = true;
        playTime = 0f;
        Emit(BurstCount);
    }

    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear) particles.Clear();
    }

    // Room for a whole burst from the start: a burst that grew its buffer mid-play would make garbage.
    protected internal override void OnCopied(Component original) => MakeRoom();
    protected override void OnCreated() => MakeRoom();

    // Effects made alike share their copies (see SceneObject.IsEffect), bursts of a few dozen particles
    // among them: every copy has room for any of them.
    void MakeRoom()
    {
        int room = Math.Max(BurstCount, SharedBurstRoom);
        if (particles.Capacity < room) particles.Capacity = room;
    }

    /// <summary>Particles every system has room for from the start.</summary>
    public const int SharedBurstRoom = 64;

    // Gone with its object: nothing left to draw. An effect's copy is reused, buffer and all, and
    // must start its next use empty.
    protected override void OnRemoved()
    {
        playing = false;
        playTime = emitCarry = 0f;
        particles.Clear();
    }

    public void Emit(int count)
    {
        var origin = Transform.Position;
        var up = Transform.Up;
        for (int i = 0; i < count; i++)
        {
            var dir = RandomDirection(up);
            float speed = Random.Range(SpeedMin, SpeedMax);
            int tint = Palette is { Length: > 0 } palette ? Random.Range(0, palette.Length) : 0;
            particles.Add(new Particle { Position = origin, Velocity = dir * speed, Life = Lifetime, Tint = tint });
        }
    }

    Vector3 RandomDirection(Vector3 up)
    {
        // Uniform over the cone around up.
        float cosMax = MathF.Cos(Math.Clamp(SpreadAngle, 0f, 180f) * MathX.Deg2Rad);
        float z = Random.Range(cosMax, 1f);
        float phi = Random.Range(0f, MathF.PI * 2f);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
        var rot = MathX.LookRotation(up, MathF.Abs(up.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        // LookRotation maps +z to up; our local cone is around +y, so swap.
        return Vector3.Transform(new Vector3(local.X, local.Z, local.Y), rot);
    }

    protected override void OnFrame()
    {
        float dt = DeltaTime;
        if (playing)
        {
            playTime += dt;
            if (EmitPerSecond > 0f)
            {
                emitCarry += EmitPerSecond * dt;
                int n = (int)emitCarry;
                emitCarry -= n;
                if (n > 0) Emit(n);
            }
            if (!Loop && playTime >= Duration && EmitPerSecond > 0f) playing = false;
            else if (Loop && playTime >= Duration) { playTime = 0f; Emit(BurstCount); }
        }
        var g = new Vector3(0, -Gravity * dt, 0);
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { particles.RemoveAt(i); continue; }
            p.Velocity = (p.Velocity + g) * keep;
            p.Position += p.Velocity * dt;
            particles[i] = p;
        }
    }

    /// <summary>0 at birth, 1 at death.</summary>
    public static float LifeFraction(in Particle p) => p.Life <= 0 ? 1 : p.Age / p.Life;
    public float SizeAt(in Particle p) => StartSize + (EndSize - StartSize) * LifeFraction(p);
    public Color ColorAt(in Particle p)
    {
        float f = LifeFraction(p);
        if (Palette is not { Length: > 0 } palette) return Color.Lerp(StartColor, EndColor, f);
        var c = palette[Math.Clamp(p.Tint, 0, palette.Length - 1)];
        return c.WithAlpha(c.a * (StartColor.a + (EndColor.a - StartColor.a) * f));
    }
}
