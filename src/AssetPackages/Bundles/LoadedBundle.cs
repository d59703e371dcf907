namespace AssetPackages.Bundles;

/// <summary>
/// A bundle that is open for loading, counted by the handles that hold it. When the count drops to
/// zero the bundle is unloaded: its reader, and with it the stream that the manager owns, is
/// disposed. Main thread.
/// </summary>
internal sealed class LoadedBundle
{
    private readonly Action<LoadedBundle> _unloaded;
    private int _holders;

    public LoadedBundle(string name, BundleReader reader, Action<LoadedBundle> unloaded)
    {
        Name = name;
        Reader = reader;
        _unloaded = unloaded;
    }

    public string Name { get; }

    public BundleReader Reader { get; }

    public bool IsUnloaded { get; private set; }

    public void Hold() => _holders++;

    public void Release()
    {
        if (--_holders <= 0)
        {
            Unload();
        }
    }

    public void UnloadIfUnheld()
    {
        if (_holders <= 0)
        {
            Unload();
        }
    }

    public void Unload()
    {
        if (IsUnloaded)
        {
            return;
        }

        IsUnloaded = true;
        Reader.Dispose();
        _unloaded(this);
    }
}
