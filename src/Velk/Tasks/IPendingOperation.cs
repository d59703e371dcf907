namespace Velk.Tasks;

/// <summary>
/// Anything that ends later. A resumable task that yields one waits until <see cref="IsDone"/>.
/// </summary>
public interface IPendingOperation
{
    /// <summary>True once the operation has ended, whatever its outcome. Main thread.</summary>
    bool IsDone { get; }
}
