using Velk.Timing;

namespace Velk.Tasks;

/// <summary>
/// A wait of game time for a resumable task: it follows the time scale, so it never passes while
/// game time stands still. Made and checked on the main thread.
/// </summary>
public sealed class GameDelay : IPendingOperation
{
    private readonly TimeSpan _start = FrameClock.GameTime;
    private readonly TimeSpan _duration;

    /// <summary>Starts a delay now.</summary>
    /// <param name="seconds">Game seconds to wait.</param>
    public GameDelay(double seconds)
    {
        _duration = TimeSpan.FromSeconds(Math.Max(0, seconds));
    }

    /// <summary>True once the game time has elapsed. Main thread.</summary>
    public bool IsDone => FrameClock.GameTime - _start >= _duration;
}
