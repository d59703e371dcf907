namespace Velk.Platform;

/// <summary>How much of the processor the engine's background loading may take from the frames.</summary>
public enum BackgroundLoadingPriority
{
    /// <summary>The lowest: loading yields to the frames the most.</summary>
    Low,

    /// <summary>Below normal.</summary>
    BelowNormal,

    /// <summary>Normal.</summary>
    Normal,

    /// <summary>High: loading finishes sooner, frames may stutter.</summary>
    High,
}
