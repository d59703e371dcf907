namespace Morvane.Player.Settings;

/// <summary>
/// One setting of the player: its configuration key (in the settings file, and after the
/// environment prefix with "__" for ":"), its command-line switch, and what it does.
/// </summary>
/// <param name="Key">The configuration key ("Window:Width").</param>
/// <param name="Switch">The command-line switch without its dashes ("width").</param>
/// <param name="Value">What the value looks like, for the help text; none for an on/off switch.</param>
/// <param name="Help">What it does.</param>
public sealed record Setting(string Key, string Switch, string? Value, string Help)
{
    /// <summary>Whether the switch may stand alone ("--headless" means "--headless true").</summary>
    public bool IsFlag => Value is null;

    /// <summary>The environment variable that sets it.</summary>
    public string EnvironmentName => PlayerOptionsReader.EnvironmentPrefix + Key.Replace(":", "__", StringComparison.Ordinal);

    /// <summary>How a person names it in an error: key, switch and environment variable.</summary>
    public string Describe() => $"setting \"{Key}\" (--{Switch}, {EnvironmentName})";

    /// <summary>Every setting, in the order the help text lists them.</summary>
    public static IReadOnlyList<Setting> All { get; } =
    [
        new("CdnRoot", "cdn-root", "URL", "CDN root: https://host[:port], no path and no trailing slash (http only for a loopback host). Unset, with no public key either: the demo runs."),
        new("PlayMode", "play-mode", "MODE", "overrides the launch scene's play mode: Host, Offline or EditorSimulation."),
        new("PublicKey", "public-key", "PEM|FILE", "the package signing public key (\"-----BEGIN PUBLIC KEY-----\" PEM text, or a file holding it); every manifest is checked against it."),
        new("Ad:AppId", "ad-app-id", "ID", "the ad network's application id."),
        new("Ad:SlotId", "ad-slot-id", "ID", "the rewarded-video slot id."),
        new("Window:Width", "width", "PIXELS", "window width (default 1280)."),
        new("Window:Height", "height", "PIXELS", "window height (default 720)."),
        new("Font:Path", "font", "FILE", "a .ttf, .otf or .ttc font with Chinese and Latin glyphs (default: found through fontconfig)."),
        new("Font:Face", "font-face", "INDEX", "the face to use inside a .ttc collection (default 0)."),
        new("Platform", "platform", "NAME", "the platform the player reports: Windows, Linux, MacOS, Android or IPhone (default: this machine's)."),
        new("Editor", "editor", null, "report running inside the editor (needed by the EditorSimulation play mode)."),
        new("Headless", "headless", null, "run without a window, printing progress lines on the terminal."),
        new("DataDir", "data-dir", "FOLDER", "the data folder: the package cache and the demo's signing key (default: the user's local data folder, Morvane)."),
        new("BuiltinAssets", "builtin-assets", "FOLDER", "the built-in assets folder that holds BuildinFiles/ (default: BuiltinAssets beside the player)."),
        new("Commands", "commands", null, "read automation commands from standard input (click, screenshot, quit)."),
        new("Demo:Content", "content", "FOLDER", "the content folder the demo package is built from (default: Demo/content beside the player)."),
        new("Demo:HotFix", "hotfix", "FILE", "the HotFix.dll the demo package carries (default: Demo/hotfix/HotFix.dll beside the player)."),
    ];
}
