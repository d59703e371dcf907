namespace Velk.Frame;

/// <summary>The systems whose per-frame work the frame loop runs, in registration order.</summary>
public static class FrameSystems
{
    private static IFrameSystem[] _systems = [];

    /// <summary>Registers a system; registering it twice does nothing. Main thread.</summary>
    /// <param name="system">The system.</param>
    public static void Register(IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (Array.IndexOf(_systems, system) < 0)
        {
            _systems = [.. _systems, system];
        }
    }

    /// <summary>Unregisters a system. Main thread.</summary>
    /// <param name="system">The system.</param>
    public static void Unregister(IFrameSystem system)
    {
        _systems = [.. _systems.Where(s => !ReferenceEquals(s, system))];
    }

    /// <summary>
    /// Runs every registered system's work once. A system registered during the walk runs from
    /// the next frame. Main thread, by the frame loop.
    /// </summary>
    public static void RunAll()
    {
        var systems = _systems;
        foreach (var system in systems)
        {
            system.RunFrameWork();
        }
    }
}
