using Velk.Android;

namespace Morvane;

/// <summary>
/// Answers whether a file ships inside the application package by asking the game's Android
/// activity ("CheckAssetExist"), once per path for the life of the process. Main thread only:
/// nothing here is locked.
/// </summary>
public sealed class StreamingAssetsHelper
{
    // Paths compared exactly; an answer, true or false, stands for the rest of the process.
    private static readonly Dictionary<string, bool> _cacheData = new(1000, StringComparer.Ordinal);
    private static AndroidClassHandle? _velkPlayerClass;
    private static AndroidObjectHandle? _currentActivity;

    public StreamingAssetsHelper()
    {
    }

    /// <summary>The engine's Android player class, taken on first use.</summary>
    public static AndroidClassHandle VelkPlayerClass
    {
        get
        {
            if (_velkPlayerClass == null)
            {
                _velkPlayerClass = new AndroidClassHandle(AndroidClassHandle.PlayerClassName);
            }

            return _velkPlayerClass;
        }
    }

    /// <summary>The current activity, read from the player class until it yields one, then kept.</summary>
    public static AndroidObjectHandle CurrentActivity
    {
        get
        {
            if (_currentActivity == null)
            {
                _currentActivity = VelkPlayerClass.GetStaticObject("currentActivity");
            }

            return _currentActivity;
        }
    }

    /// <summary>
    /// True when the application package holds a file at <paramref name="filePath"/>, relative to
    /// its built-in assets. The activity is asked only about a path not asked before; an error of
    /// the Android bridge reaches the caller and is not remembered, so the next call asks again.
    /// </summary>
    /// <exception cref="ArgumentNullException">The path is null.</exception>
    public static bool FileExists(string filePath)
    {
        if (_cacheData.TryGetValue(filePath, out var known))
        {
            return known;
        }

        var exists = CurrentActivity.CallBoolean("CheckAssetExist", filePath);
        _cacheData.Add(filePath, exists);
        return exists;
    }
}
