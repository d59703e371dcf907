namespace AssetPackages;

/// <summary>Initialisation in editor simulation: assets come straight from the content folder.</summary>
public sealed class EditorSimulationParameters : PackageParameters
{
    /// <summary>The path that <see cref="EditorSimulationBuild.Run"/> returned.</summary>
    public string? SimulatedManifestPath { get; set; }

    /// <inheritdoc />
    public override PlayMode PlayMode => PlayMode.EditorSimulation;
}
