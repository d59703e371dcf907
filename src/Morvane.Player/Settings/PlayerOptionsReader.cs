/*
 * Turns the command line, the settings file and the environment into one checked PlayerOptions.
 * Read drives the work: ParseCommandLine goes first because it finds the settings file and the
 * help request, then the configuration is built, CheckKeys looks for names that no setting has,
 * and Check reads the values through the nested Values class. These steps share one list of error
 * lines: a step that meets a bad value adds a line and carries on with null or a default, and Read
 * throws once the list is complete. Setting.All decides which names are known, so a new setting
 * needs an entry there as well as a read in Check.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using AdMediation;
using AssetPackages;
using Microsoft.Extensions.Configuration;
using Velk.Platform;

namespace Morvane.Player.Settings;

/// <summary>
/// Reads the player's settings through the configuration stack, later sources winning: the
/// settings file beside the player ("morvane.json", or the one named by "--settings"), environment
/// variables with the prefix "MORVANE_", then the command line. Every value is checked; every
/// invalid or unknown setting gives one line that names it, and all of them come together in one
/// <see cref="SettingsException"/>. Main thread, before anything starts.
/// </summary>
public static class PlayerOptionsReader
{
    /// <summary>The prefix of the environment variables the player reads.</summary>
    public const string EnvironmentPrefix = "MORVANE_";

    /// <summary>The settings file looked for beside the player.</summary>
    public const string SettingsFileName = "morvane.json";

    /// <summary>The section whose keys set the simulated ad network (see docs/ad-sdk.md).</summary>
    public const string AdMediationSection = "AdMediation";

    /// <summary>
    /// This switch and the help switch are not in Setting.All, so they work on the command line
    /// alone: a "settings" key in the file or the environment is reported as unknown.
    /// </summary>
    private const string SettingsSwitch = "settings";
    private const string HelpSwitch = "help";

    /// <summary>Reads and checks the settings.</summary>
    /// <param name="args">The command line.</param>
    /// <param name="playerFolder">The folder of the player (its settings file, its demo inputs).</param>
    /// <returns>The checked settings.</returns>
    /// <exception cref="SettingsException">A setting is invalid or unknown.</exception>
    public static PlayerOptions Read(IReadOnlyList<string> args, string playerFolder)
    {
        ArgumentNullException.ThrowIfNull(args);
        var errors = new List<string>();
        // Has to run before the builder is filled, since the switches decide which settings file
        // is added.
        var switches = ParseCommandLine(args, errors, out var settingsFile, out var help);
        // Help wins over errors: lines already collected from the command line are dropped, and no
        // file or environment variable is read. The empty strings below only satisfy the required
        // members.
        if (help)
        {
            return new PlayerOptions
            {
                ShowHelp = true,
                DataFolder = string.Empty,
                ContentFolder = string.Empty,
                HotFixPath = string.Empty,
                AdSimulation = new AdSimulationSettings(),
            };
        }

        var builder = new ConfigurationBuilder();
        if (settingsFile is null)
        {
            // A missing default file is no error and simply gives no values, unlike a file named
            // by the switch.
            builder.AddJsonFile(Path.Combine(playerFolder, SettingsFileName), optional: true, reloadOnChange: false);
        }
        else if (!File.Exists(settingsFile))
        {
            // Noted rather than thrown, so that the environment and the command line are still
            // checked and reported in the same run.
            errors.Add($"settings file \"{settingsFile}\" (--{SettingsSwitch}) does not exist");
        }
        else
        {
            // The full path makes the stack open the file that File.Exists just tested: that test
            // resolves a relative path against the working directory, while the stack would use
            // its own base folder.
            builder.AddJsonFile(Path.GetFullPath(settingsFile), optional: false, reloadOnChange: false);
        }

        // The order of these Add calls is the precedence. The prefix is stripped and "__" becomes
        // ":", so MORVANE_Window__Width arrives as "Window:Width", and variables without the
        // prefix never reach the key check.
        builder.AddEnvironmentVariables(EnvironmentPrefix);
        // Each pair is a single "--Key=value" argument, so the stack cannot take a value that
        // starts with dashes for another switch.
        builder.AddCommandLine([.. switches]);

        IConfigurationRoot configuration;
        try
        {
            // Build loads the sources, so a malformed or unreadable settings file shows up here.
            // Without a configuration the later checks cannot run, so the lines collected so far
            // are thrown together with this one.
            configuration = builder.Build();
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException or IOException)
        {
            // A settings file that is no JSON object: the stack's message names the file and the place.
            throw new SettingsException([.. errors, $"settings file: {ex.Message} {ex.InnerException?.Message}".TrimEnd()]);
        }

        // Neither this call nor Check throws for a bad setting; both add to the list, so a
        // misspelt key and an invalid value are reported together.
        CheckKeys(configuration, errors);
        var options = Check(configuration, playerFolder, errors);
        if (errors.Count > 0)
        {
            throw new SettingsException(errors);
        }

        // Check does not return null, and options built from defaults in place of invalid values
        // have been discarded by the throw above.
        return options!;
    }

    /// <summary>The help text: every switch, what it does, and where else it can be set.</summary>
    /// <returns>The text.</returns>
    public static string HelpText()
    {
        var lines = new List<string>
        {
            "Usage: Morvane.Player [switches]",
            string.Empty,
            "With no switches the player builds the demo package, serves it on a loopback port and launches it in a window.",
            string.Empty,
        };
        // Settings come from the same table the parser uses, so the two cannot drift apart. The
        // switches added by hand after the loop are the ones the table does not hold.
        foreach (var setting in Setting.All)
        {
            // A flag shows no value. The left part is padded to 30 characters, so "--width PIXELS"
            // (14 characters) gets 16 blanks and the help texts line up.
            var left = "--" + setting.Switch + (setting.IsFlag ? string.Empty : " " + setting.Value);
            lines.Add($"  {left,-30} {setting.Help}");
        }

        lines.Add($"  {"--" + SettingsSwitch + " FILE",-30} read the settings file FILE instead of {SettingsFileName} beside the player.");
        lines.Add($"  {"--" + AdMediationSection + ":KEY VALUE",-30} set the simulated ad network (docs/ad-sdk.md), e.g. --AdMediation:Fill false.");
        lines.Add($"  {"--" + HelpSwitch,-30} print this text.");
        lines.Add(string.Empty);
        lines.Add($"Each setting can also be given in {SettingsFileName} by its key (\"CdnRoot\", \"Window\": {{ \"Width\": 1280 }})");
        lines.Add($"or in the environment ({EnvironmentPrefix}CdnRoot, {EnvironmentPrefix}Window__Width). The command line wins over the");
        lines.Add("environment, which wins over the file.");
        return string.Join(Environment.NewLine, lines);
    }

    // Turns the command line into "--Key=value" pairs for the stack, so that every switch is
    // checked here: unknown ones, missing values, and on/off switches that stand alone.
    private static List<string> ParseCommandLine(IReadOnlyList<string> args, List<string> errors, out string? settingsFile, out bool help)
    {
        settingsFile = null;
        help = false;
        var pairs = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // The length test also refuses a bare "--", which would otherwise give an empty name.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                errors.Add($"unexpected argument \"{arg}\": switches start with \"--\" (see --help)");
                continue;
            }

            // Only the first "=" splits, so "--data-dir=a=b" gives the name "data-dir" and the
            // value "a=b"; the "=" padding at the end of a PEM text survives the same way.
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            var name = equals < 0 ? arg[2..] : arg[2..equals];
            var value = equals < 0 ? null : arg[(equals + 1)..];
            // Parsing goes on after help is seen. The word counts only in switch position: in
            // "--cdn-root --help" it is taken as the value of the CDN root.
            if (name.Equals(HelpSwitch, StringComparison.OrdinalIgnoreCase))
            {
                help = true;
                continue;
            }

            // Both spellings are accepted in either case: "--width" and "--Window:Width" find the
            // same setting.
            var setting = Setting.All.FirstOrDefault(s => s.Switch.Equals(name, StringComparison.OrdinalIgnoreCase)
                || s.Key.Equals(name, StringComparison.OrdinalIgnoreCase));
            var isSettingsFile = name.Equals(SettingsSwitch, StringComparison.OrdinalIgnoreCase);
            // Only the section prefix is tested here; whether the rest names a real key is left to
            // CheckKeys.
            var isAdMediation = name.StartsWith(AdMediationSection + ":", StringComparison.OrdinalIgnoreCase);
            if (setting is null && !isSettingsFile && !isAdMediation)
            {
                errors.Add($"unknown switch \"--{name}\" (see --help)");
                // Skips what is probably the unknown switch's value, so "--widht 800" gives one
                // error line and not a second one about "800". An argument starting with "--" is
                // kept and read as the next switch.
                if (value is null && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    i++;
                }

                continue;
            }

            if (value is null)
            {
                // A flag consumes the next argument only if it parses as a boolean: "--headless
                // false" uses two arguments, while "--headless --width 800" sets the flag to true
                // and leaves "--width" for the next round. An ad simulation switch has no table
                // entry and therefore needs a value, even for a boolean.
                if (setting is { IsFlag: true })
                {
                    // "--headless" alone, or followed by true/false.
                    value = i + 1 < args.Count && bool.TryParse(args[i + 1], out _) ? args[++i] : "true";
                }
                else if (i + 1 < args.Count)
                {
                    // Taken whatever it looks like: a PEM text starts with dashes too.
                    value = args[++i];
                }
                else
                {
                    errors.Add($"switch \"--{name}\" needs a value (see --help)");
                    continue;
                }
            }

            if (isSettingsFile)
            {
                // Kept out of the pairs, because the file must be known before the configuration
                // exists. If the switch is repeated, the last one counts.
                settingsFile = value;
                continue;
            }

            // Writes the configuration key whichever spelling was used, so "--width 800" becomes
            // "--Window:Width=800" and overrides the same key from the file. When a switch is
            // repeated, the stack keeps the last value.
            pairs.Add($"--{setting?.Key ?? name}={value}");
        }

        return pairs;
    }

    /// <summary>
    /// Walks the providers one by one instead of the merged configuration, so that an error can
    /// name its source; a wrong key present in two sources gives two lines.
    /// </summary>
    private static void CheckKeys(IConfigurationRoot configuration, List<string> errors)
    {
        // The allowed keys are the public property names of AdSimulationSettings, so a property
        // added there is accepted without a change here. Keys nested deeper than one level match
        // none of them.
        var adKeys = typeof(AdSimulationSettings).GetProperties().Select(p => AdMediationSection + ":" + p.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (var provider in configuration.Providers)
        {
            foreach (var key in LeafKeys(provider, null))
            {
                // Keys are compared as full paths: "Window" with a plain value is unknown,
                // although "Window:Width" is a setting.
                if (Setting.All.Any(s => s.Key.Equals(key, StringComparison.OrdinalIgnoreCase)) || adKeys.Contains(key))
                {
                    continue;
                }

                // The last case is the command line, the one remaining source. ParseCommandLine
                // has already refused other unknown names, so what gets this far is a wrong key in
                // the ad simulation section.
                errors.Add(provider switch
                {
                    Microsoft.Extensions.Configuration.Json.JsonConfigurationProvider json => $"unknown setting \"{key}\" in the settings file {json.Source.Path}",
                    Microsoft.Extensions.Configuration.EnvironmentVariables.EnvironmentVariablesConfigurationProvider =>
                        $"unknown setting \"{key}\" in the environment ({EnvironmentPrefix}{key.Replace(":", "__", StringComparison.Ordinal)})",
                    _ => $"unknown setting \"{key}\" on the command line",
                });
            }
        }
    }

    /// <summary>
    /// Yields the full paths that have no children. A provider returns one child entry per stored
    /// key, so "Window:Width" and "Window:Height" give "Window" twice; Distinct keeps the recursion
    /// from reporting their leaves twice.
    /// </summary>
    private static IEnumerable<string> LeafKeys(IConfigurationProvider provider, string? parent)
    {
        foreach (var child in provider.GetChildKeys([], parent).Distinct(StringComparer.OrdinalIgnoreCase))
        {
            var path = parent is null ? child : parent + ":" + child;
            if (provider.GetChildKeys([], path).Any())
            {
                foreach (var leaf in LeafKeys(provider, path))
                {
                    yield return leaf;
                }
            }
            else
            {
                yield return path;
            }
        }
    }

    /// <summary>
    /// Reads each setting even after an error, so one run reports them together. The result is
    /// usable only if the error list is still empty afterwards.
    /// </summary>
    private static PlayerOptions? Check(IConfiguration configuration, string playerFolder, List<string> errors)
    {
        var values = new Values(configuration, errors);
        var cdnRoot = values.Text("CdnRoot", CheckCdnRoot);
        var playMode = values.Enum<PlayMode>("PlayMode");
        var publicKey = values.Text("PublicKey", ReadPublicKey);
        var adAppId = values.Text("Ad:AppId", CheckIdentifier);
        var adSlotId = values.Text("Ad:SlotId", CheckIdentifier);
        // The fallback is needed because the object initialiser below always assigns the width,
        // which overrides the default in PlayerOptions. The number also stands there and in the
        // help text, so change all three together; the same goes for the height.
        var width = values.Number("Window:Width", 320, 16384) ?? 1280;
        var height = values.Number("Window:Height", 240, 16384) ?? 720;
        var fontPath = values.Text("Font:Path", ExistingFile);
        var fontFace = values.Number("Font:Face", 0, 1023) ?? 0;
        var platform = values.Enum<DevicePlatform>("Platform");
        var editor = values.Flag("Editor") ?? false;
        var headless = values.Flag("Headless") ?? false;
        // A folder given here is created during the check; the default path is only made absolute.
        var dataFolder = values.Text("DataDir", UsableFolder) ?? Path.GetFullPath(PlayerFolders.DataFolder);
        var builtin = values.Text("BuiltinAssets", ExistingFolder);
        var commands = values.Flag("Commands") ?? false;
        // The existence checks apply to given paths alone. The defaults for the content folder and
        // for HotFix.dll are passed on untested.
        var content = values.Text("Demo:Content", ContentFolder) ?? Path.Combine(playerFolder, "Demo", "content");
        var hotFix = values.Text("Demo:HotFix", ExistingFile) ?? Path.Combine(playerFolder, "Demo", "hotfix", "HotFix.dll");
        var ads = ReadAdSimulation(configuration, errors);

        // Only a setting left out counts as missing: an invalid one has its own error already.
        var mode = playMode ?? PlayMode.Host;
        // Asks the configuration and not the checked value: an invalid CDN root leaves cdnRoot
        // null but still counts as given, so it is not also reported as missing when a key is set.
        var cdnGiven = configuration["CdnRoot"] is not null;
        var keyGiven = configuration["PublicKey"] is not null;
        // Only the editor simulation may have a CDN root without a key; the offline mode needs the
        // key too.
        if (cdnGiven && !keyGiven && mode != PlayMode.EditorSimulation)
        {
            errors.Add($"{Describe("PublicKey")} is needed with a CDN root: every manifest is checked against it");
        }

        // A key alone is accepted outside the host mode, and IsDemo is then false because
        // PublicKeyPem is set. With neither setting given there is no error and IsDemo is true.
        if (!cdnGiven && keyGiven && mode == PlayMode.Host)
        {
            errors.Add($"{Describe("CdnRoot")} is needed in the host play mode when a public key is set (with neither, the demo runs)");
        }

        return new PlayerOptions
        {
            CdnRoot = cdnRoot,
            PlayMode = playMode,
            PublicKeyPem = publicKey,
            AdAppId = adAppId,
            AdSlotId = adSlotId,
            WindowWidth = width,
            WindowHeight = height,
            FontPath = fontPath,
            FontFace = fontFace,
            Platform = platform,
            Editor = editor,
            Headless = headless,
            DataFolder = dataFolder ?? string.Empty,
            BuiltinAssetsFolder = builtin,
            Commands = commands,
            ContentFolder = content,
            HotFixPath = hotFix,
            AdSimulation = ads,
        };
    }

    /// <summary>
    /// The match is case-sensitive and First throws when nothing matches, so keys passed to Values
    /// must be spelt exactly as in Setting.All.
    /// </summary>
    private static string Describe(string key) => Setting.All.First(s => s.Key == key).Describe();

    /// <summary>Checks a CDN root: an absolute https URL of scheme and host (and port) alone; http only to loopback.</summary>
    internal static string CheckCdnRoot(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            throw new FormatException($"\"{text}\" is not an absolute https URL");
        }

        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            throw new FormatException($"\"{text}\" uses http: a CDN root must use https (http is accepted only for a loopback host such as 127.0.0.1)");
        }

        if (uri.UserInfo.Length > 0)
        {
            // Not repeated: it may hold a password.
            throw new FormatException("has more than a scheme and a host: a user name or password is in it; leave credentials out of the CDN root");
        }

        // Tested on the text because Uri cannot show the difference: with or without a final
        // slash, the AbsolutePath of a bare root is "/".
        if (text.EndsWith('/'))
        {
            throw new FormatException($"\"{text}\" ends with a slash: write the root without it (the player appends \"/MRVN/...\")");
        }

        if (uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            throw new FormatException($"\"{text}\" has more than a scheme and a host: no path, query or fragment (the player appends \"/MRVN/...\")");
        }

        // Returns the text as given, not the form Uri normalises it to.
        return text;
    }

    /// <summary>
    /// DnsSafeHost drops the brackets of an IPv6 host, which IPAddress could otherwise not parse.
    /// No name is looked up, so a host name that merely resolves to a loopback address does not
    /// pass on that ground.
    /// </summary>
    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var address) && IPAddress.IsLoopback(address));

    /// <summary>Reads a public key from PEM text or from the file it names, and checks that it is an ECDSA P-256 public key.</summary>
    internal static string ReadPublicKey(string text)
    {
        var pem = text;
        // The short marker matches PEM of whatever kind, so a private key pasted as text is not
        // mistaken for a file name and quoted in the message below.
        if (!text.Contains("-----BEGIN", StringComparison.Ordinal))
        {
            if (!File.Exists(text))
            {
                throw new FormatException($"is neither PEM text (\"-----BEGIN PUBLIC KEY-----\") nor an existing file: \"{text}\"");
            }

            pem = File.ReadAllText(text);
        }

        if (!pem.Contains("-----BEGIN PUBLIC KEY-----", StringComparison.Ordinal))
        {
            // A private key must never be handed to the player; say so without echoing it.
            throw new FormatException("holds no \"-----BEGIN PUBLIC KEY-----\" block (give the public key, never the private one)");
        }

        using var key = ECDsa.Create();
        try
        {
            // Fails with ArgumentException when the text holds no usable key or several, and with
            // CryptographicException when the block does not decode as an elliptic-curve key; both
            // become the same error line.
            key.ImportFromPem(pem);
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            throw new FormatException("is not an ECDSA P-256 public key in PEM form");
        }

        // Larger curves import without trouble, so the size needs its own test: a P-384 key is
        // refused here as a 384-bit key.
        if (key.KeySize != 256)
        {
            throw new FormatException($"is a {key.KeySize}-bit key; an ECDSA P-256 key is needed");
        }

        // Exports the key afresh, so callers get the same form whether it came as text or from a
        // file, without text that stood around the block.
        return key.ExportSubjectPublicKeyInfoPem();
    }

    /// <summary>
    /// Surrounding blanks are refused, not trimmed, unlike for numbers, flags and enum names. 128
    /// characters pass and 129 do not.
    /// </summary>
    private static string CheckIdentifier(string text) =>
        text.Length is > 0 and <= 128 && !text.Any(char.IsControl) && text.Trim() == text
            ? text
            : throw new FormatException($"\"{text}\" is not an id: 1 to 128 characters, no control characters, no surrounding blanks");

    /// <summary>
    /// A relative path is taken from the working directory, even when it was written in the
    /// settings file. Returning the full path keeps it valid if the working directory changes
    /// later.
    /// </summary>
    private static string ExistingFile(string text) =>
        File.Exists(text) ? Path.GetFullPath(text) : throw new FormatException($"file \"{text}\" does not exist");

    private static string ExistingFolder(string text) =>
        Directory.Exists(text) ? Path.GetFullPath(text) : throw new FormatException($"folder \"{text}\" does not exist");

    /// <summary>
    /// The package.json file is what makes a folder count as content; nothing else in it is
    /// examined.
    /// </summary>
    private static string ContentFolder(string text) =>
        File.Exists(Path.Combine(text, "package.json")) ? Path.GetFullPath(text) : throw new FormatException($"folder \"{text}\" holds no package.json");

    /// <summary>
    /// CreateDirectory accepts an existing folder and creates missing parents. It runs during
    /// checking, so the folder can remain even if another setting is invalid and the player does
    /// not start.
    /// </summary>
    private static string UsableFolder(string text)
    {
        try
        {
            return Directory.CreateDirectory(text).FullName;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new FormatException($"folder \"{text}\" cannot be created or used: {ex.Message}");
        }
    }

    /// <summary>
    /// Keys that are not given keep the defaults of a new AdSimulationSettings. Bind stops at the
    /// first value that does not convert, so this adds at most one line even if several are wrong.
    /// </summary>
    private static AdSimulationSettings ReadAdSimulation(IConfiguration configuration, List<string> errors)
    {
        var settings = new AdSimulationSettings();
        try
        {
            // Unknown keys were reported by the key check; here only values that do not convert.
            configuration.GetSection(AdMediationSection).Bind(settings);
        }
        catch (InvalidOperationException ex)
        {
            errors.Add($"setting \"{AdMediationSection}\": {ex.Message} {ex.InnerException?.Message}".TrimEnd());
        }

        return settings;
    }

    /// <summary>Reads single values, adding one error line per invalid one.</summary>
    private sealed class Values(IConfiguration configuration, List<string> errors)
    {
        /// <summary>
        /// Null means either not set, which adds no error, or invalid, which adds one. A check
        /// reports a refusal by throwing FormatException, the one type turned into an error line
        /// here.
        /// </summary>
        public string? Text(string key, Func<string, string>? check = null)
        {
            var text = configuration[key];
            if (text is null)
            {
                return null;
            }

            if (text.Length == 0)
            {
                errors.Add($"{Describe(key)} is empty");
                return null;
            }

            try
            {
                return check is null ? text : check(text);
            }
            catch (FormatException ex)
            {
                errors.Add($"{Describe(key)}: {ex.Message}");
                return null;
            }
        }

        /// <summary>
        /// Both bounds are included: with 320 as the minimum, "320" passes and "319" does not. Text
        /// too large for an int fails to parse and gets the same message.
        /// </summary>
        public int? Number(string key, int min, int max) =>
            Parse(key, text => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
                ? n
                : throw new FormatException($"\"{text}\" is not a whole number from {min} to {max}"));

        /// <summary>
        /// Case does not matter, but "1" and "yes" are refused.
        /// </summary>
        public bool? Flag(string key) =>
            Parse(key, text => bool.TryParse(text, out var b) ? b : throw new FormatException($"\"{text}\" is neither true nor false"));

        /// <summary>
        /// Matches against the names first because Enum.Parse alone would also accept numbers,
        /// including ones no member has.
        /// </summary>
        public TEnum? Enum<TEnum>(string key)
            where TEnum : struct, System.Enum =>
            Parse(key, text => System.Enum.GetNames<TEnum>().FirstOrDefault(n => n.Equals(text, StringComparison.OrdinalIgnoreCase)) is { } name
                ? System.Enum.Parse<TEnum>(name)
                : throw new FormatException($"\"{text}\" is not one of {string.Join(", ", System.Enum.GetNames<TEnum>())}"));

        /// <summary>
        /// Text deals with missing and empty values, so parse sees neither. Trimming lets " 800 "
        /// count as 800; a value of blanks alone is not empty for Text and is refused by parse
        /// instead.
        /// </summary>
        private T? Parse<T>(string key, Func<string, T> parse)
            where T : struct
        {
            var text = Text(key);
            if (text is null)
            {
                return null;
            }

            try
            {
                return parse(text.Trim());
            }
            catch (FormatException ex)
            {
                errors.Add($"{Describe(key)}: {ex.Message}");
                return null;
            }
        }
    }
}
