using System.Numerics;
using Raylib_cs;
using TallyDash.Platform;
using PColor = TallyDash.Platform.Color;

namespace TallyDash.Desktop.Rendering;

/// <summary>
/// What every pass of one frame draws from: the gathered scene, the camera, the light and the
/// fog. The renderer fills it once a frame (and once for each rehearsal) before the passes run.
/// </summary>
internal sealed class SceneFrame
{
    public SceneFrame(RenderList list) { List = list; }

    /// <summary>Counts the frames (rehearsals too), so a shader sets its uniforms once in each.</summary>
    public int Number { get; private set; }

    public RenderList List { get; }
    public ViewProjection Camera { get; private set; }
    public Vector2 Screen { get; private set; }
    public Vector3 Eye { get; private set; }
    /// <summary>The way the camera looks.</summary>
    public Vector3 Forward { get; private set; }
    /// <summary>The camera's right along the ground (cut-outs stand across it).</summary>
    public Vector3 Right { get; private set; } = Vector3.UnitX;
    public Vector3 LightDirection { get; private set; }
    public Vector3 LightColor { get; private set; }
    public Vector3 Ambient { get; private set; }
    public Vector3 FogColor { get; private set; }
    /// <summary>Where the fog starts and where it is whole, in world units from the eye.</summary>
    public Vector2 FogRange { get; private set; }
    /// <summary>What draws inside the 3-D pass with Raylib's 2-D calls (the world labels).</summary>
    public ISceneOverlay? Overlay { get; private set; }

    /// <summary>A few specks of a unit cube, each a thousandth of a unit: what rehearsals draw.</summary>
    public MeshBatch Speck => speck ??= MakeSpeck();
    MeshBatch? speck;

    /// <summary>The frame about to be drawn, from the gathered list (its camera may be missing: then only the sky is drawn).</summary>
    public void Begin(Vector2 screen, ISceneOverlay? overlay)
    {
        Number++;
        Screen = screen;
        Overlay = overlay;
        var cam = List.Camera;
        if (cam is null) return;
        Camera = new ViewProjection(List.CameraPosition, List.CameraRotation, cam.FieldOfView, cam.Near, cam.Far, screen);
        var light = List.Light;
        Eye = List.CameraPosition;
        Forward = Vector3.Transform(Vector3.UnitZ, List.CameraRotation);
        var right = Vector3.Transform(Vector3.UnitX, List.CameraRotation);
        right = new Vector3(right.X, 0f, right.Z);
        Right = right.LengthSquared() > 1e-6f ? Vector3.Normalize(right) : Vector3.UnitX;
        LightDirection = List.LightDirection;
        LightColor = light is null ? new Vector3(1f) : new Vector3(light.Color.r, light.Color.g, light.Color.b) * light.Intensity;
        Ambient = light is null ? new Vector3(0.45f, 0.48f, 0.55f) : new Vector3(light.Ambient.r, light.Ambient.g, light.Ambient.b);
        FogColor = new Vector3(cam.FogColor.r, cam.FogColor.g, cam.FogColor.b);
        FogRange = new Vector2(cam.FogStart, cam.FogEnd);
    }

    /// <summary>A frame for a rehearsal: a camera five units back, plain white light, the fog far off.</summary>
    public void BeginRehearsal(Vector2 screen)
    {
        Number++;
        Screen = screen;
        Overlay = null;
        Camera = new ViewProjection(new Vector3(0, 0, -5), Quaternion.Identity, 60f, 0.1f, 100f, screen);
        Eye = new Vector3(0, 0, -5);
        Forward = Vector3.UnitZ;
        Right = Vector3.UnitX;
        LightDirection = -Vector3.UnitY;
        LightColor = Ambient = FogColor = Vector3.One;
        FogRange = new Vector2(50, 100);
    }

    /// <summary>Starts Raylib's 3-D pass with this frame's camera.</summary>
    public unsafe void Begin3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var p = Camera.Projection;
        Rlgl.MultMatrixf((float*)&p);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var v = Camera.View;
        Rlgl.MultMatrixf((float*)&v);
        Rlgl.EnableDepthTest();
    }

    static MeshBatch MakeSpeck()
    {
        var speck = new MeshBatch(BasicMeshes.Box("speck", Vector3.One));
        for (int i = 0; i < Passes.InstancedPass.FromCopies; i++) speck.Add(Matrix4x4.CreateScale(0.001f), new PColor(1, 1, 1, 1));
        return speck;
    }
}

/// <summary>Something drawn with Raylib's 2-D calls inside the scene's 3-D pass (world labels).</summary>
internal interface ISceneOverlay
{
    void DrawInScene(SceneFrame frame);
}
