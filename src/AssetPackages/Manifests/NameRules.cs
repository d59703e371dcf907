namespace AssetPackages.Manifests;

/// <summary>
/// Checks the names and versions read from remote files before they form a path or a URL:
/// letters, digits, '_', '-' and '.', never a leading '.', never "..", nothing else.
/// </summary>
internal static class NameRules
{
    public const int MaxNameLength = 128;
    public const int MaxVersionLength = 64;
    public const int MaxLocationLength = 512;

    public static bool IsSafeName(string? name, int maxLength = MaxNameLength)
    {
        if (string.IsNullOrEmpty(name) || name.Length > maxLength || name[0] == '.' || name.Contains("..", StringComparison.Ordinal))
        {
            return false;
        }

        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
            {
                return false;
            }
        }

        return true;
    }

    public static bool IsSafeVersion(string? version) => IsSafeName(version, MaxVersionLength);

    /// <summary>Locations are lookup keys, never paths; they only must be printable and bounded.</summary>
    public static bool IsValidLocation(string? location) =>
        !string.IsNullOrEmpty(location) && location.Length <= MaxLocationLength && !location.Any(char.IsControl);

    public static void RequireSafeName(string name, string what)
    {
        if (!IsSafeName(name))
        {
            throw new ArgumentException($"{what} \"{name}\" is not a safe name (letters, digits, '_', '-', '.'; no leading '.', no \"..\")", nameof(name));
        }
    }
}
