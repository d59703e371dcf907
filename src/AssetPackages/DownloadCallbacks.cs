namespace AssetPackages;

/// <summary>A downloader's progress report. Main thread.</summary>
/// <param name="totalCount">Files to download.</param>
/// <param name="currentCount">Files finished.</param>
/// <param name="totalBytes">Bytes to download.</param>
/// <param name="currentBytes">Bytes received so far.</param>
public delegate void DownloadProgressCallback(int totalCount, int currentCount, long totalBytes, long currentBytes);

/// <summary>A downloader's failure report: the first file that still failed after its retries. Main thread.</summary>
/// <param name="fileName">The bundle file's name.</param>
/// <param name="error">Its last error.</param>
public delegate void DownloadErrorCallback(string fileName, string error);
