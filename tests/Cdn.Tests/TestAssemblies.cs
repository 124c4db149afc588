using System.Reflection;
using System.Reflection.Emit;

namespace Cdn.Tests;

/// <summary>Assemblies to publish: the built game and small ones emitted with or without a proper entry point.</summary>
public static class TestAssemblies
{
    public static string GameMainPath => Path.Combine(AppContext.BaseDirectory, "fixtures", "GameMain.dll");

    public static string SampleHotAssemblyPath => Path.Combine(AppContext.BaseDirectory, "fixtures", "SampleHotAssembly.dll");

    /// <summary>An assembly named <paramref name="assemblyName"/> holding the entry type as given; <paramref name="marker"/> makes its bytes differ.</summary>
    public static byte[] Emit(
        string marker,
        string assemblyName = "GameMain",
        string typeName = "GameStartByHotFix",
        string methodName = "GameStartByHotFixMethod",
        MethodAttributes methodAttributes = MethodAttributes.Public | MethodAttributes.Static,
        Type[]? parameters = null)
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName(assemblyName), typeof(object).Assembly);
        var module = assembly.DefineDynamicModule(assemblyName);
        var type = module.DefineType(typeName, TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        type.DefineField("Marker_" + marker, typeof(int), FieldAttributes.Public | FieldAttributes.Static);
        var method = type.DefineMethod(methodName, methodAttributes, typeof(void), parameters ?? Type.EmptyTypes);
        method.GetILGenerator().Emit(OpCodes.Ret);
        type.CreateType();
        using var image = new MemoryStream();
        assembly.Save(image);
        return image.ToArray();
    }

    public static string EmitTo(string folder, string marker, string assemblyName = "GameMain")
    {
        var path = Path.Combine(folder, $"{assemblyName}-{marker}.dll");
        File.WriteAllBytes(path, Emit(marker, assemblyName));
        return path;
    }
}
