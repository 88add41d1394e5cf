using System.Numerics;

namespace CityGenerator;

/// <summary>
/// CityGenerator CONTENT [NAME SEED]…
/// Writes the cities into the content folder: with no NAME SEED pairs, the game's own ("city1", the match
/// city, from seed 1; "city2", the menu city, from seed 2, with its park where the menu camera looks).
/// </summary>
public static class Program
{
    /// <summary>Where the camera's menu pose looks (x, z).</summary>
    public static readonly Vector2 MenuFocus = new(55f, 39f);

    /// <summary>The game's cities, their seeds and the point their park is put on, if any.</summary>
    public static readonly (string Name, ulong Seed, Vector2? Focus)[] GameCities = [("city1", 1, null), ("city2", 2, MenuFocus)];

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args.Length % 2 == 0)
        {
            Console.Error.WriteLine("usage: CityGenerator CONTENT [NAME SEED]...");
            return 2;
        }
        var content = args[0];
        var cities = new List<(string, ulong, Vector2?)>();
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            if (!ulong.TryParse(args[i + 1], out var seed))
            {
                Console.Error.WriteLine($"CityGenerator: the seed of {args[i]} is not a whole number: {args[i + 1]}");
                return 2;
            }
            cities.Add((args[i], seed, null));
        }
        if (cities.Count == 0) cities.AddRange(GameCities);
        try
        {
            foreach (var (name, seed, focus) in cities)
            {
                var city = City.Generate(content, name, seed, focus);
                city.WriteTo(content);
                Console.WriteLine($"{city.ScenePath}: {city.ObjectCount} objects ({string.Join(", ", city.ClassCounts.Select(c => c.Key + "xxx " + c.Value))})");
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("CityGenerator: " + e.Message);
            return 1;
        }
        return 0;
    }
}
