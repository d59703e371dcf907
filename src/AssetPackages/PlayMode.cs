namespace AssetPackages;

/// <summary>Where a package's files come from. The launcher logs the value's name.</summary>
public enum PlayMode
{
    /// <summary>Editor only: assets are read straight from the content folder through a simulated manifest.</summary>
    EditorSimulation = 0,

    /// <summary>Everything ships built in with the player; nothing is downloaded.</summary>
    Offline = 1,

    /// <summary>The package is brought up to date from a host server and cached on the device.</summary>
    Host = 2,
}
