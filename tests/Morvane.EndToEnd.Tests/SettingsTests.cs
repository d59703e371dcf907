using AssetPackages;
using Morvane.EndToEnd.Tests.Support;
using Morvane.Pack;
using Morvane.Player.Settings;
using Velk.Platform;

namespace Morvane.EndToEnd.Tests;

/// <summary>The player's settings: sources, their order, and one clear error per invalid setting.</summary>
public sealed class SettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("morvane-settings-").FullName;
    private readonly string _publicKey;
    private readonly string _privateKey;
    private readonly List<string> _environment = [];

    public SettingsTests()
    {
        _privateKey = Path.Combine(_folder, "private.pem");
        _publicKey = Path.Combine(_folder, "public.pem");
        PackKeys.Generate(_privateKey, _publicKey);
    }

    public void Dispose()
    {
        foreach (var name in _environment)
        {
            Environment.SetEnvironmentVariable(name, null);
        }

        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("https://cdn.example.com")]
    [InlineData("https://cdn.example.com:8443")]
    [InlineData("http://127.0.0.1:8080")]
    [InlineData("http://localhost:8080")]
    [InlineData("http://[::1]:8080")]
    public void A_cdn_root_of_scheme_and_host_is_taken_as_it_is(string root)
    {
        var options = Read("--cdn-root", root, "--public-key", _publicKey);
        Assert.Equal(root, options.CdnRoot);
        Assert.False(options.IsDemo);
    }

    [Theory]
    [InlineData("https://cdn.example.com/", "ends with a slash")]
    [InlineData("http://cdn.example.com", "must use https")]
    [InlineData("https://cdn.example.com/MRVN", "more than a scheme and a host")]
    [InlineData("https://cdn.example.com?v=1", "more than a scheme and a host")]
    [InlineData("https://user:secret@cdn.example.com", "more than a scheme and a host")]
    [InlineData("ftp://cdn.example.com", "not an absolute https URL")]
    [InlineData("cdn.example.com", "not an absolute https URL")]
    public void A_bad_cdn_root_gets_one_error_naming_it(string root, string why)
    {
        var error = Assert.Single(Errors("--cdn-root", root, "--public-key", _publicKey));
        Assert.StartsWith("setting \"CdnRoot\" (--cdn-root, MORVANE_CdnRoot)", error, StringComparison.Ordinal);
        Assert.Contains(why, error, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "--width", "100" }, "setting \"Window:Width\"")]
    [InlineData(new[] { "--height", "tall" }, "setting \"Window:Height\"")]
    [InlineData(new[] { "--play-mode", "Online" }, "setting \"PlayMode\"")]
    [InlineData(new[] { "--play-mode", "2" }, "setting \"PlayMode\"")]
    [InlineData(new[] { "--platform", "Amiga" }, "setting \"Platform\"")]
    [InlineData(new[] { "--headless", "--editor", "maybe" }, "unexpected argument \"maybe\"")]
    [InlineData(new[] { "--font", "/no/such/font.ttf" }, "setting \"Font:Path\"")]
    [InlineData(new[] { "--builtin-assets", "/no/such/folder" }, "setting \"BuiltinAssets\"")]
    [InlineData(new[] { "--ad-app-id", " padded " }, "setting \"Ad:AppId\"")]
    [InlineData(new[] { "--public-key", "not a key", "--play-mode", "Offline" }, "setting \"PublicKey\"")]
    [InlineData(new[] { "--AdMediation:Latency", "soon" }, "setting \"AdMediation\"")]
    [InlineData(new[] { "--AdMediation:Latncy", "00:00:01" }, "unknown setting \"AdMediation:Latncy\"")]
    [InlineData(new[] { "--widht", "800" }, "unknown switch \"--widht\"")]
    [InlineData(new[] { "--data-dir" }, "switch \"--data-dir\" needs a value")]
    [InlineData(new[] { "800" }, "unexpected argument \"800\"")]
    [InlineData(new[] { "--cdn-root", "https://cdn.example.com" }, "setting \"PublicKey\"")]
    public void Each_invalid_setting_gets_one_error_that_names_it(string[] args, string named)
    {
        var error = Assert.Single(Errors(args));
        Assert.Contains(named, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Several_invalid_settings_are_all_reported_at_once()
    {
        var errors = Errors("--width", "1", "--platform", "Amiga", "--bogus");
        Assert.Equal(3, errors.Count);
    }

    [Fact]
    public void A_private_key_is_refused_without_being_repeated_in_the_error()
    {
        var pem = File.ReadAllText(_privateKey);
        var error = Assert.Single(Errors("--cdn-root", "https://cdn.example.com", "--public-key", pem));
        Assert.Contains("never the private one", error, StringComparison.Ordinal);
        Assert.DoesNotContain(pem.Split('\n')[1], error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_public_key_is_read_from_pem_text_or_from_a_file()
    {
        var pem = File.ReadAllText(_publicKey).Trim();
        Assert.Equal(pem, Read("--public-key", pem, "--play-mode", "Offline").PublicKeyPem);
        Assert.Equal(pem, Read("--public-key", _publicKey, "--play-mode", "Offline").PublicKeyPem);
    }

    [Fact]
    public void On_off_switches_stand_alone_or_take_true_or_false()
    {
        var data = Path.Combine(_folder, "data");
        var options = Read("--headless", "--data-dir", data, "--commands", "false", "--editor");
        Assert.True(options.Headless);
        Assert.False(options.Commands);
        Assert.True(options.Editor);
        Assert.Equal(Path.GetFullPath(data), options.DataFolder);
        Assert.True(Directory.Exists(data));
    }

    [Fact]
    public void The_command_line_wins_over_the_environment_which_wins_over_the_settings_file()
    {
        File.WriteAllText(Path.Combine(_folder, PlayerOptionsReader.SettingsFileName), """
            { "Window": { "Width": 800, "Height": 600 }, "Platform": "Android", "Ad": { "AppId": "from-file" } }
            """);
        SetEnvironment("MORVANE_Window__Height", "700");
        SetEnvironment("MORVANE_Platform", "IPhone");
        var options = PlayerOptionsReader.Read(["--platform", "Windows"], _folder);
        Assert.Equal(800, options.WindowWidth);
        Assert.Equal(700, options.WindowHeight);
        Assert.Equal(DevicePlatform.Windows, options.Platform);
        Assert.Equal("from-file", options.AdAppId);
    }

    [Fact]
    public void Unknown_keys_in_the_settings_file_and_the_environment_are_named_with_their_source()
    {
        File.WriteAllText(Path.Combine(_folder, PlayerOptionsReader.SettingsFileName), """{ "Window": { "Widht": 800 } }""");
        SetEnvironment("MORVANE_CdnRot", "https://cdn.example.com");
        var errors = ErrorsIn(_folder);
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("\"Window:Widht\" in the settings file", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("\"CdnRot\" in the environment (MORVANE_CdnRot)", StringComparison.Ordinal));
    }

    [Fact]
    public void With_no_settings_the_demo_runs_in_the_scenes_play_mode()
    {
        var options = Read();
        Assert.True(options.IsDemo);
        Assert.Null(options.PlayMode);
        Assert.Equal(Path.Combine(_folder, "Demo", "content"), options.ContentFolder);
    }

    [Fact]
    public void The_ad_network_section_binds_the_simulation()
    {
        var options = Read("--AdMediation:Fill", "false", "--AdMediation:Latency", "00:00:02");
        Assert.False(options.AdSimulation.Fill);
        Assert.Equal(TimeSpan.FromSeconds(2), options.AdSimulation.Latency);
    }

    [Fact]
    public void The_player_exits_with_2_and_names_the_setting()
    {
        using var player = PlayerProcess.Start(["--headless", "--cdn-root", "http://cdn.example.com"]);
        Assert.Equal(2, player.WaitForExit());
        Assert.Contains(player.Lines, l => l.StartsWith("Morvane.Player: setting \"CdnRoot\"", StringComparison.Ordinal));
    }

    private PlayerOptions Read(params string[] args) => PlayerOptionsReader.Read(args, _folder);

    private List<string> Errors(params string[] args) => ErrorsIn(_folder, args);

    private static List<string> ErrorsIn(string folder, params string[] args)
    {
        var ex = Assert.Throws<SettingsException>(() => PlayerOptionsReader.Read(args, folder));
        return [.. ex.Errors];
    }

    private void SetEnvironment(string name, string value)
    {
        _environment.Add(name);
        Environment.SetEnvironmentVariable(name, value);
    }
}
