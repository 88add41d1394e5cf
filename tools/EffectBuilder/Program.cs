/*
 * Runs one of two commands on a content folder: draw renders the effect frames through
 * EffectFrames, and create turns image folders into templates through KCreateEffect. With the
 * default path, create reads the folder that draw writes, so draw goes first when both are wanted.
 * Results go to standard output and errors to standard error. The exit code is 0 on success, 1
 * when files cannot be read or written, and 2 for a bad command line.
 */
using System.Globalization;

namespace EffectBuilder;

/// <summary>
/// EffectBuilder draw CONTENT: draws the game's effect frames (Effects/LevelUp, Effects/Swallow).
/// EffectBuilder create CONTENT [--path Effects/] [--out Prefabs/Effects] [--type Image|rawImage]
///   [--animation Once|Loop] [--jiange SECONDS]: writes a frame template per image folder below the path.
/// </summary>
public static class Program
{
    private const string Usage = "usage: EffectBuilder draw CONTENT | EffectBuilder create CONTENT [--path Effects/] [--out Prefabs/Effects] [--type Image|rawImage] [--animation Once|Loop] [--jiange SECONDS]";

    public static int Main(string[] args)
    {
        if (args.Length < 2 || args[0] is not ("draw" or "create"))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var content = args[1];
        try
        {
            if (args[0] == "draw")
            {
                if (args.Length > 2) throw new ArgumentException("draw takes only the content folder");
                foreach (var file in EffectFrames.DrawAll(content)) Console.WriteLine(file);
                return 0;
            }
            string path = "Effects/", output = "Prefabs/Effects", animation = "Loop";
            var type = EffectType.Image;
            float jiange = 0.1f;
            for (int i = 2; i < args.Length; i++)
            {
                // Moves the loop's own i onto the value, so the loop's i++ then steps past it.
                // When no value follows, i stays put and the message names the option.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
                switch (args[i])
                {
                    case "--path": path = Next(); break;
                    case "--out": output = Next(); break;
                    case "--animation": animation = Next(); break;
                    case "--type":
                        var t = Next();
                        type = t switch { "Image" => EffectType.Image, "rawImage" => EffectType.rawImage, _ => throw new ArgumentException("--type: Image or rawImage, not " + t) };
                        break;
                    case "--jiange":
                        var s = Next();
                        // Written as !(jiange > 0) so that NaN, which parses as a float, is
                        // refused too. The invariant culture makes 0.05 read the same on every
                        // machine.
                        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out jiange) || !(jiange > 0))
                            throw new ArgumentException("--jiange: seconds above 0, not " + s);
                        break;
                    default: throw new ArgumentException("unknown argument " + args[i]);
                }
            }
            // The animation name is not checked above: CreateEffect throws ArgumentException for a
            // bad one, which ends in the usage text like a parsing error.
            var command = new KCreateEffect { ContentFolder = content, EffectPath = path, effectType = type, TemplateFolder = output, Jiange = jiange, animationType = animation };
            var templates = command.CreateEffect();
            foreach (var line in command.Log) Console.WriteLine(line);
            foreach (var t in templates) Console.WriteLine("template: " + t);
            return 0;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("EffectBuilder: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // A missing effect folder also ends here, since DirectoryNotFoundException is an
            // IOException.
            Console.Error.WriteLine("EffectBuilder: " + e.Message);
            return 1;
        }
    }
}
