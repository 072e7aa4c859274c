using TallyDash.Platform;

namespace TallyDash.Desktop.Demo;

/// <summary>A show scene for the host: road, numbers, crowd, particles and UI.</summary>
internal sealed class DemoScene : ISceneBuilder
{
    public const string SceneName = "Demo";
    public string Name => SceneName;
    public int BuildIndex => 90;
    public IEnumerable<float> Prepare(World world) { yield break; }
    public void Build(World world) { }
}
