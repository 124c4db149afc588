namespace Engine.Android;

/// <summary>A class on the device side of the bridge, registered under its Java class name.</summary>
public interface IDeviceClass
{
    /// <summary>Calls a static method; <paramref name="resultKind"/> is typeof(void) when no result is wanted.</summary>
    object? CallStatic(string method, object?[] args, Type resultKind);

    /// <summary>Makes an instance with the constructor that fits the arguments.</summary>
    IDeviceObject Construct(object?[] args);
}

/// <summary>An instance of a device-side class.</summary>
public interface IDeviceObject
{
    object? Call(string method, object?[] args, Type resultKind);
}
