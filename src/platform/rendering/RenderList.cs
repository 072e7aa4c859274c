using System.Numerics;

namespace TallyDash.Platform;

/// <summary>Every copy of one mesh to draw this frame: world matrices (row-vector form) and colours.</summary>
public sealed class MeshBatch
{
    public Mesh Mesh { get; }
    public int Count { get; private set; }
    public Matrix4x4[] Transforms { get; private set; } = new Matrix4x4[16];
    public Color[] Colors { get; private set; } = new Color[16];

    public MeshBatch(Mesh mesh) { Mesh = mesh; }

    public void Add(in Matrix4x4 world, Color color)
    {
        if (Count == Transforms.Length)
        {
            var t = Transforms; var c = Colors;
            Array.Resize(ref t, Count * 2); Array.Resize(ref c, Count * 2);
            Transforms = t; Colors = c;
        }
        Transforms[Count] = world;
        Colors[Count] = color;
        Count++;
    }

    public void Clear() => Count = 0;

    /// <summary>Room for <paramref name="copies"/> without growing (a crowd's first frame on screen).</summary>
    public void Reserve(int copies)
    {
        if (Transforms.Length >= copies) return;
        var t = Transforms; var c = Colors;
        Array.Resize(ref t, copies); Array.Resize(ref c, copies);
        Transforms = t; Colors = c;
    }
}

/// <summary>A soft dark disc on the ground under an object.</summary>
public readonly record struct BlobShadow(Vector3 Position, float Radius, float Strength);

/// <summary>
/// What the host draws in one frame, gathered from the scene graph: meshes grouped by mesh
/// (so many copies go out in one batch), blob shadows, live particle systems, the camera and the
/// light. Reused frame after frame so gathering allocates nothing once warm.
/// </summary>
public sealed class RenderList
{
    /// <summary>Where the ground is: blob shadows lie just above it.</summary>
    public const float GroundHeight = 0f;
    const float ShadowLift = 0.012f;

    readonly Dictionary<Mesh, MeshBatch> opaqueByMesh = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Mesh, MeshBatch> transparentByMesh = new(ReferenceEqualityComparer.Instance);
    readonly List<MeshBatch> opaque = new();
    readonly List<MeshBatch> transparent = new();
    readonly List<BlobShadow> shadows = new();
    // Every effect of a fight can be playing at once.
    readonly List<ParticleSystem> particles = new(256);
    float animationStep;

    public Camera? Camera { get; private set; }
    public Vector3 CameraPosition { get; private set; }
    public Quaternion CameraRotation { get; private set; } = Quaternion.Identity;
    public Light? Light { get; private set; }
    /// <summary>The way the light travels (the light object's forward), normalised.</summary>
    public Vector3 LightDirection { get; private set; } = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));

    /// <summary>Makes the batch of <paramref name="mesh"/> ready for <paramref name="copies"/> ahead of a crowd.</summary>
    public void Reserve(Mesh mesh, int copies, bool seeThrough = false)
    {
        var map = seeThrough ? transparentByMesh : opaqueByMesh;
        if (!map.TryGetValue(mesh, out var batch)) map[mesh] = batch = new MeshBatch(mesh);
        batch.Reserve(copies);
        // Any mesh may be drawn see-through while it fades: both lists have room for all.
        int meshes = opaqueByMesh.Count + transparentByMesh.Count;
        opaque.EnsureCapacity(meshes); transparent.EnsureCapacity(meshes);
    }

    /// <summary>Room for <paramref name="count"/> blob shadows without growing.</summary>
    public void ReserveShadows(int count) => shadows.EnsureCapacity(count);

    public IReadOnlyList<MeshBatch> Opaque => opaque;
    /// <summary>Copies whose colour is see-through; drawn after the opaque ones.</summary>
    public IReadOnlyList<MeshBatch> Transparent => transparent;
    public IReadOnlyList<BlobShadow> Shadows => shadows;
    public IReadOnlyList<ParticleSystem> Particles => particles;
    public int InstanceCount { get; private set; }

    /// <summary>
    /// Walks the active scene. <paramref name="animationDt"/> advances the run cycles of enabled
    /// animators (game seconds drawn since the last gather).
    /// </summary>
    public void Gather(World world, float animationDt = 0f)
    {
        foreach (var b in opaque) b.Clear();
        foreach (var b in transparent) b.Clear();
        opaque.Clear(); transparent.Clear(); shadows.Clear(); particles.Clear();
        Camera = null; Light = null; InstanceCount = 0;
        animationStep = animationDt;

        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (r.ActiveSelf) Visit(r, Matrix4x4.Identity);
        }
    }

    void Visit(SceneObject o, in Matrix4x4 parentWorld)
    {
        var t = o.Transform;
        var world = t.LocalMatrix * parentWorld;
        MeshFilter? filter = null; MeshRenderer? renderer = null;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshFilter f: filter = f; break;
                case MeshRenderer r: renderer = r; break;
                case Animator a when a.Enabled:
                    a.Time += animationStep;
                    world = RunCycle(a.Time) * world;
                    break;
                case ParticleSystem p when p.Enabled && p.Particles.Count > 0: particles.Add(p); break;
                case Camera c when Camera is null:
                    Camera = c; CameraPosition = t.Position; CameraRotation = t.Rotation;
                    break;
                case Light l when Light is null:
                    Light = l;
                    var d = t.Forward;
                    if (d.LengthSquared() > 1e-8f) LightDirection = Vector3.Normalize(d);
                    break;
            }
        }
        if (renderer is { Enabled: true } && filter?.Mesh is { } mesh) AddMesh(mesh, renderer, world);

        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i].Object;
            if (k.ActiveSelf) Visit(k, world);
        }
    }

    /// <summary>The runner's little bounce: a hop with a squash at each landing, in the object's own space.</summary>
    internal static Matrix4x4 RunCycle(float time)
    {
        const float HopsPerSecond = 2.6f, HopHeight = 0.08f, Squash = 0.05f;
        float phase = MathF.Abs(MathF.Sin(time * HopsPerSecond * MathF.PI));
        float squash = (1f - phase) * Squash;
        return Matrix4x4.CreateScale(1f + squash * 0.5f, 1f - squash, 1f + squash * 0.5f)
             * Matrix4x4.CreateTranslation(0f, phase * HopHeight, 0f);
    }

    void AddMesh(Mesh mesh, MeshRenderer renderer, in Matrix4x4 world)
    {
        var color = renderer.DrawColor;
        if (color.a <= 0.002f) return;
        bool seeThrough = color.a < 0.998f;
        var map = seeThrough ? transparentByMesh : opaqueByMesh;
        if (!map.TryGetValue(mesh, out var batch)) map[mesh] = batch = new MeshBatch(mesh);
        if (batch.Count == 0) (seeThrough ? transparent : opaque).Add(batch);
        batch.Add(world, color);
        InstanceCount++;
        if (renderer.CastBlobShadow) AddShadow(mesh, world, color.a);
    }

    void AddShadow(Mesh mesh, in Matrix4x4 world, float alpha)
    {
        var center = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, world);
        float sx = new Vector3(world.M11, world.M12, world.M13).Length() * mesh.Size.X;
        float sy = new Vector3(world.M21, world.M22, world.M23).Length() * mesh.Size.Y;
        float sz = new Vector3(world.M31, world.M32, world.M33).Length() * mesh.Size.Z;
        float bottom = center.Y - sy * 0.5f - GroundHeight;
        if (bottom < -0.5f) return;
        float height = MathF.Max(0f, bottom);
        // Higher up, the shadow spreads and fades.
        float fade = 1f - Math.Clamp(height / 5f, 0f, 1f);
        if (fade <= 0f) return;
        float radius = MathF.Max(sx, sz) * 0.55f * (1f + height * 0.08f);
        shadows.Add(new BlobShadow(new Vector3(center.X, GroundHeight + ShadowLift, center.Z), radius, 0.42f * fade * alpha));
    }
}
