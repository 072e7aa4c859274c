using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace Quillbay;

/// <summary>Keeps its scene object, and everything under the same root, alive across scene loads.</summary>
public class DonDestroyObj : Behaviour
{
    protected override void OnCreated() => World.KeepAcrossScenes(Object);
}
