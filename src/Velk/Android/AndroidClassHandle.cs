namespace Velk.Android;

/// <summary>A handle of a class on the Android side of the bridge. (Placeholder shape; the bridge fills it in.)</summary>
public class AndroidClassHandle
{
}
