namespace TallyDash.Platform;

/// <summary>
/// Why the engine's reflection holds in a trimmed release: it only looks into the game's and the
/// engine's own types (components, behaviours, start-up hooks), and the release keeps those
/// assemblies whole (TrimmerRootAssembly in the desktop project); only the runtime's are trimmed.
/// </summary>
internal static class OwnTypes
{
    public const string KeptWhole = "Looks into the game's and the engine's own types, which a trimmed release keeps whole.";
}
