namespace Velmora.App;

using System.Globalization;
using System.Reflection;

/// <summary>The program's version and build configuration.</summary>
public static class BuildInfo
{
    public static string Version =>
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "1.0.0";

    /// <summary>The language of the user's interface in English ("English", "German"), or "Unknown" without one.</summary>
    public static string SystemLanguage
    {
        get
        {
            CultureInfo culture = CultureInfo.CurrentUICulture;
            while (!culture.Parent.Equals(CultureInfo.InvariantCulture)) culture = culture.Parent;
            return culture.Equals(CultureInfo.InvariantCulture) ? "Unknown" : culture.EnglishName;
        }
    }

#if DEBUG
    public static bool IsDebugBuild => true;
#else
    public static bool IsDebugBuild => false;
#endif
}
