namespace AssetPackages.Tests.Support;

/// <summary>A test world with the raw-socket file server serving its server folder.</summary>
public abstract class ServedWorld : IDisposable
{
    protected ServedWorld()
    {
        Server = new FileServer(World.ServerFolder);
    }

    protected TestWorld World { get; } = new();

    protected FileServer Server { get; }

    public void Dispose()
    {
        World.Dispose();
        Server.Dispose();
    }
}
