using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Numbrook.Cdn.Publishing;

/// <summary>Checks, from its metadata alone (nothing is loaded or run), that a file is a hot-update assembly worth publishing.</summary>
internal static class HotAssemblyCheck
{
    public const string GameAssemblyName = "GameMain";
    public const string EntryTypeName = "GameStartByHotFix";
    public const string EntryMethodName = "GameStartByHotFixMethod";

    /// <summary>
    /// Refuses a file that is not a .NET assembly, one whose assembly name is not <paramref name="name"/>,
    /// and, for the game's assembly, one without the top-level entry type and its public static
    /// parameterless entry method that the launch screen invokes.
    /// </summary>
    public static void Check(byte[] image, string name, string path)
    {
        using var pe = new PEReader(new MemoryStream(image, writable: false));
        try
        {
            if (!pe.HasMetadata)
            {
                throw new RefusedException($"{path} is not a .NET assembly (a PE file without .NET metadata).");
            }

            var metadata = pe.GetMetadataReader();
            if (!metadata.IsAssembly)
            {
                throw new RefusedException($"{path} is a .NET module without an assembly manifest, not an assembly.");
            }

            var assemblyName = metadata.GetString(metadata.GetAssemblyDefinition().Name);
            if (assemblyName != name)
            {
                throw new RefusedException($"{path} is the assembly \"{assemblyName}\", not \"{name}\".");
            }

            if (name == GameAssemblyName)
            {
                CheckEntryPoint(metadata, path);
            }
        }
        catch (BadImageFormatException e)
        {
            // Damaged metadata can surface at any read, not only when the reader is made.
            throw new RefusedException($"{path} is not a .NET assembly ({e.Message}).");
        }
    }

    private static void CheckEntryPoint(MetadataReader metadata, string path)
    {
        foreach (var typeHandle in metadata.TypeDefinitions)
        {
            var type = metadata.GetTypeDefinition(typeHandle);
            if (!type.GetDeclaringType().IsNil || !type.Namespace.IsNil || !metadata.StringComparer.Equals(type.Name, EntryTypeName))
            {
                continue;
            }

            foreach (var methodHandle in type.GetMethods())
            {
                var method = metadata.GetMethodDefinition(methodHandle);
                if (metadata.StringComparer.Equals(method.Name, EntryMethodName) && IsPublicStaticWithoutParameters(metadata, method))
                {
                    return;
                }
            }

            throw new RefusedException($"The type {EntryTypeName} in {path} has no public static parameterless method {EntryMethodName}, which starts the game.");
        }

        throw new RefusedException($"{path} has no top-level type {EntryTypeName}, the game's entry type; it is not the game's {GameAssemblyName}.");
    }

    private static bool IsPublicStaticWithoutParameters(MetadataReader metadata, MethodDefinition method)
    {
        var attributes = method.Attributes;
        if ((attributes & MethodAttributes.MemberAccessMask) != MethodAttributes.Public || (attributes & MethodAttributes.Static) == 0)
        {
            return false;
        }

        var signature = metadata.GetBlobReader(method.Signature);
        var header = signature.ReadSignatureHeader();
        return !header.IsGeneric && signature.ReadCompressedInteger() == 0;
    }
}
