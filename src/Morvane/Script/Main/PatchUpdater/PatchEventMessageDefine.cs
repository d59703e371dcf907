namespace Morvane;

/// <summary>
/// The six messages of the patch flow. Plain records: the bus tells them apart by class alone,
/// so the two without fields are distinct messages all the same.
/// </summary>
public class PatchEventMessageDefine
{
    /// <summary>The step of the flow now under way.</summary>
    public class PatchStatesChange : IEventMessage
    {
        public EPatchStates CurrentStates;
    }

    /// <summary>Files to download and their total size; only the downloaded code sends it.</summary>
    public class FoundUpdateFiles : IEventMessage
    {
        public int TotalCount;
        public long TotalSizeBytes;
    }

    /// <summary>The downloader's progress: files and bytes in all and so far.</summary>
    public class DownloadProgressUpdate : IEventMessage
    {
        public int TotalDownloadCount;
        public int CurrentDownloadCount;
        public long TotalDownloadSizeBytes;
        public long CurrentDownloadSizeBytes;
    }

    /// <summary>The request for the remote package version failed.</summary>
    public class StaticVersionUpdateFailed : IEventMessage
    {
    }

    /// <summary>The update of the package manifest failed.</summary>
    public class PatchManifestUpdateFailed : IEventMessage
    {
    }

    /// <summary>A file still failed after the downloader's retries, with its last error.</summary>
    public class WebFileDownloadFailed : IEventMessage
    {
        public string? FileName;
        public string? Error;
    }
}
