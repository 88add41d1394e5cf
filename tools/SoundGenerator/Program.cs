/*
 * Reads the folder and an optional seed in either order, has SoundSet generate and write the
 * sounds, then lists each file with its size. It returns 0 on success, 1 when writing fails and 2
 * for bad arguments.
 */
using System.Globalization;

namespace SoundGenerator;

/// <summary>
/// SoundGenerator FOLDER [--seed N]: writes the game's generated sounds under FOLDER
/// (content/Sounds): the same files, byte for byte, for the same seed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? folder = null;
        ulong seed = SoundSet.DefaultSeed;
        for (int i = 0; i < args.Length; i++)
        {
            // Takes digits only, without sign or spaces. A missing or unreadable number fails this
            // test and, because of its dashes, the next one, so it is reported as an error.
            if (args[i] == "--seed" && i + 1 < args.Length && ulong.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out seed)) i++;
            else if (!args[i].StartsWith("--", StringComparison.Ordinal) && folder is null) folder = args[i];
            else
            {
                Console.Error.WriteLine("SoundGenerator: unknown or incomplete argument " + args[i]);
                return 2;
            }
        }
        if (folder is null)
        {
            Console.Error.WriteLine("usage: SoundGenerator FOLDER [--seed N]");
            return 2;
        }
        IReadOnlyList<(string Path, byte[] Wav)> written;
        try
        {
            written = SoundSet.WriteAll(folder, seed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("SoundGenerator: cannot write under " + folder + ": " + e.Message);
            return 1;
        }
        // Whole kilobytes, rounded down: 5300 bytes show as 5 KB.
        foreach (var (path, wav) in written)
            Console.WriteLine($"{Path.Combine(folder, path)}  {wav.Length / 1024} KB");
        return 0;
    }
}
