using System.Reflection;

namespace QUORVEX.HotUpdate;

/// <summary>The game's entry point in the main hot-update assembly, and a start that leaves nothing behind when it fails.</summary>
internal static class GameEntry
{
    public const string AssemblyName = "GameMain";
    private const string TypeName = "GameStartByHotFix";
    private const string MethodName = "GameStartByHotFixMethod";

    /// <summary>Runs the entry method; when the start fails, its scene changes are undone and the error is returned.</summary>
    public static Exception? TryStart(Assembly? assembly)
    {
        var before = SceneSnapshot.Take();
        try
        {
            Find(assembly).Invoke(null, BindingFlags.DoNotWrapExceptions, null, null, null);
            return null;
        }
        catch (Exception e)
        {
            before.Restore();
            return e;
        }
    }

    private static MethodInfo Find(Assembly? assembly)
    {
        if (assembly is null)
        {
            throw new InvalidOperationException(AssemblyName + " is not loaded.");
        }

        var type = assembly.GetType(TypeName)
            ?? throw new EntryPointNotFoundException(assembly.GetName().Name + " has no type " + TypeName + ".");
        return type.GetMethod(MethodName, BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes)
            ?? throw new EntryPointNotFoundException(assembly.GetName().Name + " has no public static method " + TypeName + "." + MethodName + "().");
    }
}
