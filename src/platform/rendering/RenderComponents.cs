using System.Numerics;

namespace TallyDash.Platform;

/// <summary>Which mesh an object shows.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh;
}

/// <summary>
/// Draws the object's mesh with its own material copy (recolouring one renderer never recolours
/// another). A spawned copy gets its own material too: a copy of a template draws with the
/// template's until its material is first asked for, which is when it could be changed, so a
/// crowd of a thousand makes no materials it never recolours.
/// </summary>
public sealed class MeshRenderer : Component
{
    static readonly Material Default = new("default", Color.White);
    Material? material;
    public bool Enabled = true;
    /// <summary>Draw a soft round shadow on the ground under this object.</summary>
    public bool CastBlobShadow;

    public Material Material
    {
        get
        {
            if (material is null) { material = Default.Clone(); material.Owner = this; }
            else if (material.Shared) { material = material.Clone(); material.Owner = this; }
            return material;
        }
        set { material = value.Owner is null || value.Owner == this ? value : value.Clone(); material.Owner = this; }
    }

    /// <summary>The colour it draws with, read without taking a material of its own.</summary>
    internal Color DrawColor => (material ?? Default).Color;

    protected internal override void OnCopied(Component original)
    {
        var m = ((MeshRenderer)original).material;
        // A template's material is shared until someone asks for it (templates are set up once and
        // copied as they are); a live object's may change under a running tween, so it is copied now.
        if (m is not null && original.Object.IsTemplate)
        {
            m.Shared = true;
            material = m;
            return;
        }
        material = m?.Clone();
        if (material is not null) material.Owner = this;
    }
}

/// <summary>The view into the scene. The host draws through the first enabled camera found.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float Near = 0.3f;
    public float Far = 400f;
    public Color Background = new(0.55f, 0.78f, 0.97f);
    /// <summary>Horizon colour of the sky gradient (the top is <see cref="Background"/>).</summary>
    public Color SkyHorizon = new(0.93f, 0.96f, 1f);
    public Color FogColor = new(0.85f, 0.92f, 1f);
    public float FogStart = 60f, FogEnd = 220f;
}

/// <summary>A directional light: the object's forward is the light's direction.</summary>
public sealed class Light : Component
{
    public Color Color = Color.White;
    public float Intensity = 1f;
    public Color Ambient = new(0.45f, 0.48f, 0.55f);
}

/// <summary>Switches the object's run cycle on and off (the runner's little bounce).</summary>
public sealed class Animator : Component
{
    public bool Enabled = true;
    /// <summary>Seconds of animation played so far (the host animates from it).</summary>
    public float Time;
}
