namespace Morvane;

/// <summary>
/// 64-bit ids: the application id in bits 63 to 50, whole seconds of <see cref="TimeUtils"/> in
/// bits 49 to 18, a wrapping 16-bit counter in bits 15 to 0. Draw from one thread at a time:
/// the counters are plain, unlocked updates, and more than 65,536 ids within one second repeat.
/// </summary>
public static class IdGenerater
{
    public const int HeadPos = 50;

    private static long appId;

    public static long Head { get; private set; }

    public static long HeadMask = 1125899906842623L;

    private static ushort value;

    private static int sceneId = 100000;

    /// <summary>Writing it moves <see cref="Head"/> along; only its low 14 bits reach an id.</summary>
    public static long AppId
    {
        get => appId;
        set
        {
            appId = value;
            Head = value << HeadPos;
        }
    }

    public static long GenerateId()
    {
        var seconds = TimeUtils.ClientNowSeconds();
        var head = Head;
        unchecked
        {
            value++;
            return head + (seconds << 18) + value;
        }
    }

    public static long GenerateSceneId()
    {
        unchecked
        {
            sceneId++;
        }

        return sceneId;
    }

    /// <summary>Places a scene-local id (below 2^50) under the application id.</summary>
    public static long GenerateSceneInstanceId(long id)
    {
        return unchecked(id + Head);
    }

    /// <summary>The application id back out of an id, read as a signed 14-bit number.</summary>
    public static int GetProcessId(long v)
    {
        return (int)(v >> HeadPos);
    }
}
