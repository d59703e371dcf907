namespace AssetPackages;

/// <summary>Tells the manager whether a bundle file ships inside the player, so it is not downloaded.</summary>
public interface IBuiltinFileQuery
{
    /// <summary>
    /// True when the bundle file ships in the player's "BuildinFiles" folder. Main thread, when the
    /// manager decides where an uncached bundle comes from.
    /// </summary>
    /// <param name="fileName">The bundle's file name.</param>
    /// <returns>Whether the file is built in.</returns>
    bool QueryStreamingAssets(string fileName);
}
