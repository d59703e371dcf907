namespace Velk.Logging;

/// <summary>The three levels of the engine's log.</summary>
public enum LogLevel
{
    /// <summary>Information.</summary>
    Information,

    /// <summary>Warning.</summary>
    Warning,

    /// <summary>Error. Also carries progress lines that callers choose to log loudly.</summary>
    Error,
}
