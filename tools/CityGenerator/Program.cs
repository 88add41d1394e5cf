namespace CityGenerator;

/// <summary>
/// CityGenerator CONTENT [NAME SEED]…
/// Writes the cities into the content folder: with no NAME SEED pairs, the game's own ("city1", the match
/// city, from seed 1; "city2", the menu city, from seed 2).
/// </summary>
public static class Program
{
    /// <summary>The game's cities and their seeds.</summary>
    public static readonly (string Name, ulong Seed)[] GameCities = [("city1", 1), ("city2", 2)];

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args.Length % 2 == 0)
        {
            Console.Error.WriteLine("usage: CityGenerator CONTENT [NAME SEED]...");
            return 2;
        }
        var content = args[0];
        var cities = new List<(string, ulong)>();
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            if (!ulong.TryParse(args[i + 1], out var seed))
            {
                Console.Error.WriteLine($"CityGenerator: the seed of {args[i]} is not a whole number: {args[i + 1]}");
                return 2;
            }
            cities.Add((args[i], seed));
        }
        if (cities.Count == 0) cities.AddRange(GameCities);
        try
        {
            foreach (var (name, seed) in cities)
            {
                var city = City.Generate(content, name, seed);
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
