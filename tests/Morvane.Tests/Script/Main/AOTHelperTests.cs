using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Velk.Android;
using Velk.Events;
using Velk.Navigation;
using Velk.Scene;

namespace Morvane.Tests;

public sealed class AOTHelperTests
{
    [Fact]
    public void The_channel_starts_as_tap_tap_and_code_as_200()
    {
        // Other tests may write the statics of this process, so read them from a fresh copy. The
        // copy is collected again before the test ends: the engine looks component types up over
        // every loaded assembly, and a second Morvane would make every system type ambiguous.
        var (platform, code, copy) = ReadFreshDefaults();
        for (var i = 0; copy.IsAlive && i < 20; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(copy.IsAlive, "the fresh copy of the assembly was not unloaded");
        Assert.Equal((int)GamePlatform.TapTap, platform);
        Assert.Equal(200, code);
        Assert.Equal([0, 1, 2], new[] { GamePlatform.TapTap, GamePlatform.KuaiBao, GamePlatform.Self }.Select(p => (int)p));
    }

    [Theory]
    [InlineData("aj", typeof(AndroidObjectHandle))]
    [InlineData("ac", typeof(AndroidClassHandle))]
    [InlineData("n1", typeof(NavigationSurface))]
    [InlineData("n2", typeof(NavigationLink))]
    [InlineData("n3", typeof(NavigationModifierVolume))]
    [InlineData("n4", typeof(NavigationModifier))]
    public void The_kept_references_are_empty_public_fields_of_their_engine_kind(string field, Type kind)
    {
        var info = typeof(AOTHelper).GetField(field);

        Assert.NotNull(info);
        Assert.Equal(kind, info.FieldType);
        Assert.Null(info.GetValue(new AOTHelper()));
    }

    [Fact]
    public void The_nested_events_call_their_listeners_with_typed_arguments()
    {
        var seen = new List<object>();
        var item = new SceneObject("item");
        var removed = new AOTHelper.RemoveItemEvent();
        var added = new AOTHelper.AddItemEvent();
        var scrolled = new AOTHelper.ScrollRectEvent();
        removed.AddListener(t => seen.Add(t));
        added.AddListener((t, index, on) => seen.Add((t, index, on)));
        scrolled.AddListener(v => seen.Add(v));

        removed.Invoke(item);
        added.Invoke(item, 3, true);
        scrolled.Invoke(new Vector2(0.5f, 1f));

        Assert.Equal([item, (item, 3, true), new Vector2(0.5f, 1f)], seen);
        Assert.IsAssignableFrom<PersistentEvent<SceneObject, int, bool>>(added);
    }

    // Kept out of line, so nothing of the copy stays referenced once it returns.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (int Platform, object? Code, WeakReference Copy) ReadFreshDefaults()
    {
        var fresh = new AssemblyLoadContext("fresh AOTHelper", isCollectible: true);
        try
        {
            var type = fresh.LoadFromAssemblyPath(typeof(AOTHelper).Assembly.Location).GetType(typeof(AOTHelper).FullName!)!;
            return ((int)type.GetField("GamePlatform")!.GetValue(null)!, type.GetField("code")!.GetValue(null), new WeakReference(fresh));
        }
        finally
        {
            fresh.Unload();
        }
    }
}
