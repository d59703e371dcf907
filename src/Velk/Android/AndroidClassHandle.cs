namespace Velk.Android;

/// <summary>
/// A handle of a class on the Android side of the bridge, by its Java class name. On the desktop
/// the bridge stands in for the one class the game reaches: the player class
/// (<see cref="PlayerClassName"/>) with its static field "currentActivity". Main thread.
/// </summary>
public sealed class AndroidClassHandle
{
    /// <summary>The Java class name of the player class.</summary>
    public const string PlayerClassName = "com.velk.player.VelkPlayer";

    /// <summary>The player class's static field that holds the current activity.</summary>
    public const string CurrentActivityField = "currentActivity";

    /// <summary>Takes a handle of a class. Main thread.</summary>
    /// <param name="className">The Java class name, dots between packages.</param>
    /// <exception cref="AndroidBridgeException">The bridge has no such class.</exception>
    public AndroidClassHandle(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        if (className != PlayerClassName)
        {
            throw new AndroidBridgeException($"The Android bridge has no class \"{className}\"; it knows \"{PlayerClassName}\".");
        }

        ClassName = className;
    }

    /// <summary>The Java class name. Main thread.</summary>
    public string ClassName { get; }

    /// <summary>Reads a static field that holds an object. Main thread.</summary>
    /// <param name="fieldName">The field's name ("currentActivity").</param>
    /// <returns>A handle of the object.</returns>
    /// <exception cref="AndroidBridgeException">The class has no such field.</exception>
    public AndroidObjectHandle GetStaticObject(string fieldName)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        return fieldName == CurrentActivityField
            ? AndroidObjectHandle.DesktopActivity
            : throw new AndroidBridgeException($"The class \"{ClassName}\" has no static field \"{fieldName}\" on the Android bridge.");
    }
}
