namespace Velk.Platform;

/// <summary>The kind of device the player runs on. </summary>
public enum DevicePlatform
{
    /// <summary>A Windows desktop.</summary>
    Windows,

    /// <summary>A Linux desktop.</summary>
    Linux,

    /// <summary>A macOS desktop.</summary>
    MacOS,

    /// <summary>An Android phone.</summary>
    Android,

    /// <summary>An iPhone.</summary>
    IPhone,
}
