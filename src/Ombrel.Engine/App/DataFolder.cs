namespace Ombrel.Engine.App;

/// <summary>
/// Finds the folder the game keeps its saved state and logs in: the <c>--data-dir</c> flag, else the
/// OMBREL_DATA_DIR environment variable, else the platform's per-user data folder.
/// </summary>
public static class DataFolder
{
    public const string FlagName = "--data-dir";
    public const string EnvironmentVariable = "OMBREL_DATA_DIR";

    /// <summary>
    /// Resolves the data folder as an absolute path and creates it.
    /// Pass <see cref="Environment.GetEnvironmentVariable(string)"/> as <paramref name="environment"/> in the program.
    /// </summary>
    /// <exception cref="DataFolderException">The folder cannot be created.</exception>
    public static string Prepare(string? flagValue, Func<string, string?> environment)
    {
        var folder = Resolve(flagValue, environment);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new DataFolderException(
                $"Cannot create the data folder {folder}: {error.Message} Use {FlagName} DIR to choose another folder.", error);
        }
        return folder;
    }

    /// <summary>Resolves the data folder as an absolute path without touching the disk.</summary>
    public static string Resolve(string? flagValue, Func<string, string?> environment) =>
        Resolve(flagValue, environment, useXdg: !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS());

    /// <param name="useXdg">Follow the XDG base directory rules (Linux and other Unix desktops).</param>
    internal static string Resolve(string? flagValue, Func<string, string?> environment, bool useXdg)
    {
        ArgumentNullException.ThrowIfNull(environment);
        // An empty value counts as not given, the way shells treat "VAR=".
        if (!string.IsNullOrWhiteSpace(flagValue))
        {
            return Path.GetFullPath(flagValue);
        }
        var fromEnvironment = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment);
        }
        if (!useXdg)
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Ombrel");
        }
        // XDG says a relative XDG_DATA_HOME is invalid and must be ignored.
        var dataHome = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(dataHome) && Path.IsPathRooted(dataHome))
        {
            return Path.Combine(dataHome, "ombrel");
        }
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }
        return Path.Combine(home, ".local", "share", "ombrel");
    }
}
