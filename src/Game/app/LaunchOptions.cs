using System.Globalization;

/// <summary>
/// How the program was launched, for the game scripts to read (<c>CS.LaunchOptions.Autoplay</c>): whether the
/// session plays itself, how many matches it plays before it ends, and the language of the texts. The desktop
/// program sets them before the first scene; phones keep the defaults.
/// </summary>
public static class LaunchOptions
{
    /// <summary>The player's hole steers itself and the menu and result screens press their own buttons.</summary>
    public static bool Autoplay { get; set; }

    /// <summary>Matches to play before the session ends; 0 leaves it to the player.</summary>
    public static int Matches { get; set; }

    /// <summary>Seconds a match lasts; 0 leaves it to the scripts (2 minutes).</summary>
    public static float MatchSeconds { get; set; }

    /// <summary>"en" or "zh".</summary>
    public static string Language { get; set; } = SystemLanguage();

    /// <summary>Whether <see cref="Language"/> was asked for (--lang); otherwise a language the player chose in the game wins.</summary>
    public static bool LanguageGiven { get; set; }

    /// <summary>The system's language as one of the game's: Chinese locales give "zh", all others "en".</summary>
    public static string SystemLanguage()
    {
        var name = CultureInfo.CurrentUICulture.Name;
        if (string.IsNullOrEmpty(name) || name == "iv")
            name = Environment.GetEnvironmentVariable("LC_ALL") ?? Environment.GetEnvironmentVariable("LANG") ?? "";
        return name.StartsWith("zh", StringComparison.OrdinalIgnoreCase) ? "zh" : "en";
    }

    internal static void Reset()
    {
        Autoplay = false;
        Matches = 0;
        MatchSeconds = 0f;
        Language = "en";
        LanguageGiven = false;
    }
}
