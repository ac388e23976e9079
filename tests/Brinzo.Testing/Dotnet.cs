namespace Brinzo.Testing;

/// <summary>The dotnet host that runs this process, to start a built program (dotnet exec NAME.dll) the same way.</summary>
public static class Dotnet
{
    public static string Host() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
        : Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self
        : "dotnet";
}
