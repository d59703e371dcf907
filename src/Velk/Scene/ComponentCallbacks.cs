using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Velk.Logging;

namespace Velk.Scene;

/// <summary>
/// A component type's convention callbacks, found once per type by name and kept. Each
/// component then binds them to itself as delegates when it joins an object, so a frame never
/// reflects. Any thread (the cache is concurrent), used on the main thread.
/// </summary>
internal sealed class ComponentCallbacks
{
    private static readonly ConcurrentDictionary<Type, ComponentCallbacks> _byType = new();

    private readonly MethodInfo? _onCreated;
    private readonly MethodInfo? _onFirstFrame;
    private readonly MethodInfo? _onEveryFrame;
    private readonly MethodInfo? _onDestroyed;
    private readonly bool _firstFrameReturnsTask;

    private ComponentCallbacks(Type type)
    {
        _onCreated = Find(type, "OnCreated", allowTask: false);
        _onFirstFrame = Find(type, "OnFirstFrame", allowTask: true);
        _onEveryFrame = Find(type, "OnEveryFrame", allowTask: false);
        _onDestroyed = Find(type, "OnDestroyed", allowTask: false);
        _firstFrameReturnsTask = _onFirstFrame?.ReturnType == typeof(IEnumerator);
    }

    public static ComponentCallbacks For(Type type) => _byType.GetOrAdd(type, t => new ComponentCallbacks(t));

    public Action? BindCreated(SceneComponent component) => _onCreated?.CreateDelegate<Action>(component);

    public Action? BindEveryFrame(SceneComponent component) => _onEveryFrame?.CreateDelegate<Action>(component);

    public Action? BindDestroyed(SceneComponent component) => _onDestroyed?.CreateDelegate<Action>(component);

    public Func<IEnumerator?>? BindFirstFrame(SceneComponent component)
    {
        if (_onFirstFrame is null)
        {
            return null;
        }

        if (_firstFrameReturnsTask)
        {
            return _onFirstFrame.CreateDelegate<Func<IEnumerator?>>(component);
        }

        var call = _onFirstFrame.CreateDelegate<Action>(component);
        return () =>
        {
            call();
            return null;
        };
    }

    // The nearest declaration up the type chain wins, so a private callback of a base class is
    // found too. A method of the right name with the wrong shape is reported once and ignored.
    private static MethodInfo? Find(Type type, string name, bool allowTask)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(SceneComponent); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(flags))
            {
                if (method.Name != name)
                {
                    continue;
                }

                var returnsOk = method.ReturnType == typeof(void) || (allowTask && method.ReturnType == typeof(IEnumerator));
                if (method.GetParameters().Length == 0 && !method.IsGenericMethodDefinition && returnsOk)
                {
                    return method;
                }

                Log.Warning($"{type.FullName}.{name} is not called: it must take no arguments and return {(allowTask ? "nothing or an IEnumerator" : "nothing")}.");
            }
        }

        return null;
    }
}
