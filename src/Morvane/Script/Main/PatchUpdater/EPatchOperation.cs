namespace Morvane;

/// <summary>What the player's confirmation hands back to the patch flow (<see cref="PatchUpdater.HandleOperation"/>).</summary>
public enum EPatchOperation
{
    /// <summary>Go on and download what was found missing.</summary>
    BeginDownloadWebFiles = 0,

    /// <summary>Ask for the remote package version again.</summary>
    TryUpdateStaticVersion = 1,

    /// <summary>Update the manifest again, to the version already found.</summary>
    TryUpdatePatchManifest = 2,

    /// <summary>Make a new downloader for what is still missing.</summary>
    TryDownloadWebFiles = 3,
}
