using AdMediation;
using AssetPackages;
using Velk.Platform;

namespace Morvane.Player.Settings;

/// <summary>The player's settings, read and checked by <see cref="PlayerOptionsReader"/>.</summary>
public sealed class PlayerOptions
{
    /// <summary>The CDN root (scheme and host, no trailing slash); none runs the demo.</summary>
    public string? CdnRoot { get; init; }

    /// <summary>The play mode that replaces the launch scene's; none keeps the scene's.</summary>
    public PlayMode? PlayMode { get; init; }

    /// <summary>The package signing public key as PEM.</summary>
    public string? PublicKeyPem { get; init; }

    /// <summary>The ad network's application id; none keeps the built-in default.</summary>
    public string? AdAppId { get; init; }

    /// <summary>The rewarded-video slot id; none keeps the built-in default.</summary>
    public string? AdSlotId { get; init; }

    /// <summary>The window's width in pixels.</summary>
    public int WindowWidth { get; init; } = 1280;

    /// <summary>The window's height in pixels.</summary>
    public int WindowHeight { get; init; } = 720;

    /// <summary>The font file; none looks one up.</summary>
    public string? FontPath { get; init; }

    /// <summary>The face inside a .ttc font file.</summary>
    public int FontFace { get; init; }

    /// <summary>The platform the player reports; none keeps this machine's.</summary>
    public DevicePlatform? Platform { get; init; }

    /// <summary>Whether the player reports running in the editor.</summary>
    public bool Editor { get; init; }

    /// <summary>Whether to run without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>The data folder (cache, demo key), a full path.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The built-in assets folder; none keeps the default beside the player.</summary>
    public string? BuiltinAssetsFolder { get; init; }

    /// <summary>Whether automation commands are read from standard input.</summary>
    public bool Commands { get; init; }

    /// <summary>The content folder of the demo package (and of the editor simulation).</summary>
    public required string ContentFolder { get; init; }

    /// <summary>The HotFix.dll of the demo package (and of the editor simulation).</summary>
    public required string HotFixPath { get; init; }

    /// <summary>What the simulated ad network answers (the "AdMediation" section).</summary>
    public required AdSimulationSettings AdSimulation { get; init; }

    /// <summary>True when the player builds and serves its own demo package.</summary>
    public bool IsDemo => CdnRoot is null && PublicKeyPem is null;

    /// <summary>True when "--help" was asked for; nothing else is then checked.</summary>
    public bool ShowHelp { get; init; }
}
