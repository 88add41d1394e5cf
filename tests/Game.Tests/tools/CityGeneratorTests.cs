/*
 * Checks that city generation depends only on its inputs, that the cities in the content folder
 * match their seeds, and that the command line reports bad input. Generation yields paths and
 * texts in memory, and writing them to disk is a separate step, so most checks need no files of
 * their own.
 */
using CityGenerator;
using Game.Tests.Game;

namespace Game.Tests.Tools;

public sealed class CityGeneratorTests
{
    [Fact]
    public void The_same_seed_writes_the_same_bytes_and_another_seed_another_city()
    {
        var content = MatchContent.ContentFolder;
        var a = City.Generate(content, "cityX", 7);
        var b = City.Generate(content, "cityX", 7);
        Assert.Equal(a.Files().ToList(), b.Files().ToList());
        var c = City.Generate(content, "cityX", 8);
        Assert.NotEqual(a.SceneText, c.SceneText);

        // The process id keeps test runs going on at the same time out of each other's folder.
        var folder = Path.Combine(Path.GetTempPath(), "city-gen-" + Environment.ProcessId);
        try
        {
            a.WriteTo(folder);
            var first = File.ReadAllBytes(Path.Combine(folder, a.ScenePath));
            // The second write goes over existing files and must leave the same bytes. GetBytes
            // adds no byte order mark, so the file may not have one either.
            b.WriteTo(folder);
            Assert.Equal(first, File.ReadAllBytes(Path.Combine(folder, b.ScenePath)));
            Assert.Equal(System.Text.Encoding.UTF8.GetBytes(a.SceneText), first);
            Assert.Empty(Directory.GetFiles(folder, "*.tmp", SearchOption.AllDirectories));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_committed_cities_are_what_the_generator_makes_of_their_seeds()
    {
        var content = MatchContent.ContentFolder;
        foreach (var (name, seed, focus) in CityGenerator.Program.GameCities)
            foreach (var (path, text) in City.Generate(content, name, seed, focus).Files())
                Assert.True(File.ReadAllText(Path.Combine(content, path)) == text,
                    $"content/{path} is not what the generator makes; run: dotnet run --project tools/CityGenerator -- content");
    }

    /// <summary>
    /// Exit code 2 stands for wrong arguments, such as a missing or non-numeric seed, and 1 for
    /// well-formed arguments whose content folder does not exist.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "content", "city9" }, 2)]
    [InlineData(new[] { "content", "city9", "seven" }, 2)]
    [InlineData(new[] { "/no/such/folder", "city9", "3" }, 1)]
    public void Bad_arguments_or_a_missing_content_folder_fail_with_a_message(string[] args, int code)
    {
        var error = new StringWriter();
        // Console.Error belongs to the whole process, so the old writer is put back even when the
        // assertion fails.
        var old = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Equal(code, CityGenerator.Program.Main(args));
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.Contains("CityGenerator", error.ToString());
    }
}
