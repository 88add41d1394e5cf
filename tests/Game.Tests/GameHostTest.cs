using Engine.Runtime;

namespace Game.Tests;

/// <summary>
/// Base of tests that run the game on a headless host: a fresh host and fresh game statics for each
/// test, with the console's messages kept. Derived classes carry [Collection(HostCollection.Name)].
/// </summary>
public abstract class GameHostTest : IDisposable
{
    protected readonly HeadlessHost Host;

    protected GameHostTest()
    {
        ProcessStatics.Reset();
        Host = new HeadlessHost();
        Host.Console.HistoryCapacity = 10_000;
    }

    /// <summary>The path of <paramref name="rel"/> in the repository ("content/ProjectSettings.json").</summary>
    protected static string RepoFile(string rel)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Hole.slnx"))) return Path.Combine(dir.FullName, rel);
        throw new FileNotFoundException("no Hole.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>Applies the content's project settings (layer names, collision matrix …) to the host, as the program does at boot.</summary>
    protected void ApplyProjectSettings()
    {
        if (!ProjectSettings.Apply(Host, File.ReadAllText(RepoFile("content/ProjectSettings.json"))))
            throw new InvalidOperationException("content/ProjectSettings.json did not apply");
    }

    /// <summary>The console messages so far, oldest first.</summary>
    protected IReadOnlyList<(string Text, string Stack, LogType Type)> Messages => Host.Console.History;

    protected IEnumerable<string> Texts => Messages.Select(m => m.Text);

    /// <summary>Lines whose text contains <paramref name="part"/>.</summary>
    protected int CountContaining(string part) => Texts.Count(t => t.Contains(part, StringComparison.Ordinal));

    public virtual void Dispose()
    {
        Host.Dispose();
        ProcessStatics.Reset();
        GC.SuppressFinalize(this);
    }
}
