using System.Numerics;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace TallyDash.Desktop.Rendering;

/// <summary>
/// One of the scene's shader programs, with its material and the uniforms every scene shader
/// reads (the light, the fog, the eye), set once a frame, at the program's first use in it.
/// </summary>
internal sealed unsafe class SceneShader : IDisposable
{
    readonly Shader shader;
    readonly RMaterial material;
    readonly int lightDir, lightColor, ambient, viewPos, fogColor, fogRange, emissive;
    int setFor = -1;

    /// <param name="instanced">Copies come from one instanced draw, each with its transform in the attribute "instanceTransform".</param>
    public SceneShader(string vertex, string fragment, bool instanced = false)
    {
        shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("a scene shader did not compile (OpenGL 3.3 is needed)");
        if (instanced) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        lightDir = Location("lightDir");
        lightColor = Location("lightColor");
        ambient = Location("ambient");
        viewPos = Location("viewPos");
        fogColor = Location("fogColor");
        fogRange = Location("fogRange");
        emissive = Location("emissive");
    }

    /// <summary>The material to draw <paramref name="frame"/> with (its maps' texture and colour may be set per draw).</summary>
    public RMaterial For(SceneFrame frame)
    {
        if (setFor != frame.Number)
        {
            setFor = frame.Number;
            Set(lightDir, frame.LightDirection); Set(lightColor, frame.LightColor); Set(ambient, frame.Ambient);
            Set(viewPos, frame.Eye); Set(fogColor, frame.FogColor);
            if (fogRange >= 0) Raylib.SetShaderValue(shader, fogRange, frame.FogRange, ShaderUniformDataType.Vec2);
            SetEmissive(0f);
        }
        return material;
    }

    /// <summary>How much of its own colour a copy shows whatever the light (particles glow a little).</summary>
    public void SetEmissive(float value)
    {
        if (emissive >= 0) Raylib.SetShaderValue(shader, emissive, value, ShaderUniformDataType.Float);
    }

    /// <summary>Where one of the program's own uniforms is (-1: it has none of that name).</summary>
    public int Location(string name) => Raylib.GetShaderLocation(shader, name);

    public void Set(int location, Vector3 v)
    {
        if (location >= 0) Raylib.SetShaderValue(shader, location, v, ShaderUniformDataType.Vec3);
    }

    public void Set(int location, Vector4 v)
    {
        if (location >= 0) Raylib.SetShaderValue(shader, location, v, ShaderUniformDataType.Vec4);
    }

    public void Dispose() => Raylib.UnloadShader(shader);
}
