using System.Reflection;

namespace Regrip.Platform.Engine;

/// <summary>
/// The program's version, set once for every project (Directory.Build.props) and carried by the
/// built-in backend and the Debian package alike.
/// </summary>
public static class ProductVersion
{
    public static string Current { get; } = Of(typeof(ProductVersion).Assembly);

    /// <summary>An assembly's informational version without a source revision suffix ("1.2.0+abc" is "1.2.0").</summary>
    public static string Of(Assembly assembly)
    {
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(informational)) return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = informational.IndexOf('+');
        return plus >= 0 ? informational[..plus] : informational;
    }
}
