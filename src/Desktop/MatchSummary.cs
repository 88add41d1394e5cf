using System.Diagnostics;
using System.Globalization;
using Com.VarekGame.Hole;

namespace Desktop;

/// <summary>
/// Prints one line per match when it ends:
/// <c>match N: mode M rank R score S level L kills K[ left] frames F median frame X ms seed N state HHHHHHHH</c>.
/// The player's rank, score, level and kills and the state digest (<see cref="MatchStateDigest"/>) are read
/// the moment the match ends, before the scripts take the holes away. A match whose holes were taken away
/// in the very frame it ended (the player left it: no result was shown) is marked " left". The median frame
/// is wall time and the only part of the line that differs between two runs of one seed.
/// </summary>
public sealed class MatchSummary : IDisposable
{
    private readonly TextWriter output;
    private readonly int seed;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly List<double> frameMs = new(16_384);
    private double lastFrameEnd;
    private bool inMatch;
    private Ended? pending;

    private sealed record Ended(int Mode, int Rank, int Score, int Level, int Kills, int Frames, double MedianMs, uint State, Player? Player);

    public MatchSummary(TextWriter output, int seed)
    {
        this.output = output;
        this.seed = seed;
        SceneMgr.MatchStarted += OnMatchStarted;
        SceneMgr.MatchEnded += OnMatchEnded;
    }

    /// <summary>Matches seen to their end.</summary>
    public int Count { get; private set; }

    /// <summary>The last line printed.</summary>
    public string? LastLine { get; private set; }

    /// <summary>Call once at the end of every frame.</summary>
    public void FrameEnded()
    {
        double now = clock.Elapsed.TotalMilliseconds;
        double frame = now - lastFrameEnd;
        lastFrameEnd = now;
        Flush();
        if (inMatch) frameMs.Add(frame);
    }

    public void Dispose()
    {
        SceneMgr.MatchStarted -= OnMatchStarted;
        SceneMgr.MatchEnded -= OnMatchEnded;
    }

    private void OnMatchStarted()
    {
        Flush();
        frameMs.Clear();
        inMatch = true;
    }

    private void OnMatchEnded()
    {
        if (!inMatch) return;
        inMatch = false;
        var player = PlayerPool.Player;
        int rank = 0, score = 0, level = 0, kills = 0;
        if (player != null && PlayerPool.PlayerBuffer.Contains(player))
        {
            rank = PlayerPool.GetPlayers().IndexOf(player) + 1;
            score = player.Score;
            level = player.HoleLevel;
            kills = player.KillCount;
        }
        else player = null;
        int frames = frameMs.Count;
        frameMs.Sort();
        double median = frames == 0 ? 0 : frameMs[frames / 2];
        pending = new Ended(CommonData.GameMode, rank, score, level, kills, frames, median, MatchStateDigest.Compute(), player);
    }

    // The line of a match that ended waits for the end of its frame: by then the scripts have either shown
    // its result or taken its holes away.
    private void Flush()
    {
        if (pending is not { } e) return;
        pending = null;
        bool left = e.Player is not null && !PlayerPool.PlayerBuffer.Contains(e.Player);
        Count++;
        LastLine = Format(Count, e.Mode, e.Rank, e.Score, e.Level, e.Kills, left, e.Frames, e.MedianMs, seed, e.State);
        output.WriteLine(LastLine);
        output.Flush();
    }

    /// <summary>The one form of a match's summary line.</summary>
    public static string Format(int match, int mode, int rank, int score, int level, int kills, bool left, int frames, double medianMs, int seed, uint state) =>
        string.Format(CultureInfo.InvariantCulture,
            "match {0}: mode {1} rank {2} score {3} level {4} kills {5}{6} frames {7} median frame {8:0.00} ms seed {9} state {10}",
            match, mode, rank, score, level, kills, left ? " left" : "", frames, medianMs, seed, MatchStateDigest.Text(state));
}
