namespace Velk.Hosting;

/// <summary>The states of a host, in the order it passes through them.</summary>
public enum HostState
{
    /// <summary>Made, no frame run yet.</summary>
    Idle,

    /// <summary>Running frames.</summary>
    Running,

    /// <summary>Exit requested: the frame under way is the last one.</summary>
    Stopping,

    /// <summary>Stopped: every object destroyed, every destruction call run. A host runs once.</summary>
    Stopped,
}
