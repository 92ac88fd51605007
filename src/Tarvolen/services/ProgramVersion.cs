using System.Reflection;

namespace Tarvolen;

/// <summary>The version this program was built as: the one version number of the build, with the commit it came from.</summary>
public static class ProgramVersion
{
    /// <summary>For example "1.0.0" or "1.0.0+721c07e"; "unknown" for a build that carries no version.</summary>
    public static string Text { get; } = Read(typeof(ProgramVersion).Assembly);

    internal static string Read(Assembly assembly)
    {
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(informational))
        {
            return assembly.GetName().Version?.ToString(3) ?? "unknown";
        }

        // The build appends the whole commit id; seven characters name it as well and fit a line of the panel.
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 && informational.Length > plus + 8 ? informational[..(plus + 8)] : informational;
    }
}
