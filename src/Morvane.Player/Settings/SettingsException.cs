namespace Morvane.Player.Settings;

/// <summary>One or more settings are invalid; each line of <see cref="Errors"/> names one of them.</summary>
public sealed class SettingsException : Exception
{
    /// <summary>Makes the error from its lines.</summary>
    /// <param name="errors">One line per invalid setting.</param>
    public SettingsException(IReadOnlyList<string> errors)
        : base(string.Join(Environment.NewLine, errors))
    {
        Errors = errors;
    }

    /// <summary>One line per invalid setting, each naming it.</summary>
    public IReadOnlyList<string> Errors { get; }
}
