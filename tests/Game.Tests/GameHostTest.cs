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
