namespace Morvane.Tests.Script.Main;

public sealed class LaunchSettingsTests : IDisposable
{
    public void Dispose() => LaunchSettings.CdnRoot = LaunchSettings.DefaultCdnRoot;

    [Theory]
    [InlineData("https://cdn.example.com", "https://cdn.example.com")]
    [InlineData("https://CDN.Example.com/", "https://cdn.example.com")]
    [InlineData("https://cdn.example.com:8443", "https://cdn.example.com:8443")]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080")]
    public void A_root_of_scheme_and_host_is_kept_without_a_trailing_slash(string value, string kept)
    {
        LaunchSettings.CdnRoot = value;

        Assert.Equal(kept, LaunchSettings.CdnRoot);
    }

    [Theory]
    [InlineData("")]
    [InlineData("cdn.example.com")]
    [InlineData("ftp://cdn.example.com")]
    [InlineData("https://cdn.example.com/MRVN")]
    [InlineData("https://cdn.example.com//")]
    [InlineData("https://user:secret@cdn.example.com")]
    [InlineData("https://cdn.example.com?v=2")]
    [InlineData("https://cdn.example.com#top")]
    public void Anything_else_is_refused_and_the_root_in_force_stays(string value)
    {
        LaunchSettings.CdnRoot = "https://cdn.one.example";

        var error = Assert.Throws<ArgumentException>(() => LaunchSettings.CdnRoot = value);
        Assert.DoesNotContain("secret", error.Message);
        Assert.Throws<ArgumentNullException>(() => LaunchSettings.CdnRoot = null!);
        Assert.Equal("https://cdn.one.example", LaunchSettings.CdnRoot);
    }
}
