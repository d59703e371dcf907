using System.Reflection;
using System.Reflection.Emit;
using Velk.Logging;
using Velk.Scene;

namespace Morvane.Tests.Support;

/// <summary>
/// Makes a small hot-update assembly "HotFix": one component type whose creation logs
/// <see cref="CreatedLine"/>. Each image gets a namespace of its own, so the engine's type lookup
/// never sees two loaded types of one name.
/// </summary>
public static class HotFixImage
{
    public const string CreatedLine = "hot-update entry component created";

    public static byte[] Build(out string componentType)
    {
        componentType = $"HotFixTest{Guid.NewGuid():N}.Entry";
        var assembly = new PersistedAssemblyBuilder(new AssemblyName("HotFix"), typeof(object).Assembly);
        var type = assembly.DefineDynamicModule("HotFix").DefineType(componentType, TypeAttributes.Public | TypeAttributes.Sealed, typeof(SceneComponent));
        type.DefineDefaultConstructor(MethodAttributes.Public);
        var il = type.DefineMethod("OnCreated", MethodAttributes.Private, typeof(void), Type.EmptyTypes).GetILGenerator();
        il.Emit(OpCodes.Ldstr, CreatedLine);
        il.Emit(OpCodes.Call, typeof(Log).GetMethod(nameof(Log.Info))!);
        il.Emit(OpCodes.Ret);
        type.CreateType();

        using var image = new MemoryStream();
        assembly.Save(image);
        return image.ToArray();
    }
}
