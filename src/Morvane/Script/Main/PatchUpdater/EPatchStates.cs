namespace Morvane;

/// <summary>The step of the patch flow shown to the player, one per patch node after the first.</summary>
public enum EPatchStates
{
    UpdateStaticVersion = 0,
    UpdateManifest = 1,
    CreateDownloader = 2,
    DownloadWebFiles = 3,
    PatchDone = 4,
}
