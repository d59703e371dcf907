namespace Velk.Platform;

/// <summary>
/// The player's folders.
/// </summary>
public static class PlayerFolders
{
    /// <summary>The user's data folder: caches and anything the player writes. Main thread.</summary>
    public static string DataFolder { get; set; } =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Morvane");

    /// <summary>The read-only assets shipped with the player (holds "BuildinFiles"). Main thread.</summary>
    public static string BuiltinAssetsFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "BuiltinAssets");
}
