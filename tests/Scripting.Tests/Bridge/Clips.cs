/*
 * Returns text that shows which overload ran and which enum value arrived, so script tests can
 * check argument conversion by comparing strings.
 */
namespace Scripting.Tests.Fixtures;

/// <summary>A program type whose operations take enums, as the sound and resource managers do.</summary>
public class Clips
{
    public static Source DefaultSource { get; set; }

    public Clips() { }
    public Clips(Source source) => Source = source;

    public Source Source;
    public Channels Muted { get; set; }
    public Source? Fallback { get; set; }

    public static string SetBtnClip(string path, Source source) => path + "@" + source;
    public static string Either(int n) => "int " + n;
    public static string Either(Source s) => "source " + s;
    public static string Mix(float volume, Source source) => volume.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + source;
    /// <summary>
    /// Shows the argument in brackets, then the instance's own field: C(1):Load('b', 0) gives
    /// b&lt;Resources&gt;AssetBundle.
    /// </summary>
    public string Load(string path, Source source = Source.Resources) => path + "<" + source + ">" + Source;
    /// <summary>
    /// The cast prints the bits as a number, so 6 stays "6" instead of flag names.
    /// </summary>
    public string Mute(Channels channels) => "muted " + (int)channels;
    public string All(params Source[] sources) => string.Join(",", sources);
}
