using System.Reflection;

namespace KnifeWheel.Desktop.Hosting;

/// <summary>The application's version string: the executable's informational version, its commit cut to the usual seven characters.</summary>
internal static class AppVersion
{
    public static string Of(Assembly assembly)
    {
        string? version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(version)) return assembly.GetName().Version?.ToString(3) ?? "1.0.0";
        int plus = version.IndexOf('+');
        return plus >= 0 && version.Length > plus + 8 ? version[..(plus + 8)] : version;
    }
}
