using Velk.Logging;
using Velk.Scene;

namespace Morvane.Tests.Support;

/// <summary>Sits on the test package's entry object "Lumewing" and says when one is made.</summary>
public sealed class EntryProbe : SceneComponent
{
    public const string CreatedLine = "entry object created";

    private void OnCreated() => Log.Info(CreatedLine);
}
