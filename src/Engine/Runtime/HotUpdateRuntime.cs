using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Engine.Runtime;

/// <summary>Runs assemblies loaded from in-memory images and takes supplementary metadata for compiled generics.</summary>
public static class HotUpdateRuntime
{
    private static MetadataRegistry Metadata => EngineContext.Current.Metadata;

    /// <summary>Loads an assembly image; its references resolve to the assemblies the host already has loaded.</summary>
    public static Assembly LoadAssembly(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Assembly.Load(image);
    }

    /// <summary>Checks that the bytes are a real metadata image of an assembly and records it.</summary>
    public static MetadataLoadResult LoadMetadataForAotAssembly(byte[]? image, MetadataMode mode)
    {
        if (!Enum.IsDefined(mode))
        {
            return MetadataLoadResult.UnknownMode;
        }

        if (image is null || image.Length == 0)
        {
            return MetadataLoadResult.NoImage;
        }

        string name;
        try
        {
            using var pe = new PEReader(ImmutableArray.Create(image));
            if (!pe.HasMetadata)
            {
                return MetadataLoadResult.NoMetadata;
            }

            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
            {
                return MetadataLoadResult.NotAnAssembly;
            }

            name = reader.GetString(reader.GetAssemblyDefinition().Name);
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException)
        {
            return MetadataLoadResult.NotPortableExecutable;
        }

        return Metadata.Loaded.TryAdd(name, mode) ? MetadataLoadResult.Ok : MetadataLoadResult.AlreadyLoaded;
    }

    public static bool HasMetadataFor(string assemblyName) => Metadata.Loaded.ContainsKey(assemblyName);
}
