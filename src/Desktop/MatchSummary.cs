using System.Diagnostics;
using System.Globalization;
using Com.VarekGame.Hole;

namespace Desktop;

/// <summary>
/// Watches the matches from the end of each frame and prints one line per match when it ends: the mode, the
/// player's rank among the holes, score, level and kills, the frames it lasted and their median wall time.
/// </summary>
public sealed class MatchSummary(TextWriter output)
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly List<double> frameMs = new(16_384);
    private double lastFrameEnd;
    private bool inMatch;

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
        bool running = SceneMgr.IsGameStart;
        if (running)
        {
            if (!inMatch) frameMs.Clear();
            inMatch = true;
            frameMs.Add(frame);
            return;
        }
        if (!inMatch) return;
        inMatch = false;
        Count++;
        LastLine = Line();
        output.WriteLine(LastLine);
        output.Flush();
    }

    private string Line()
    {
        var player = PlayerPool.Player;
        int rank = 0, score = 0, level = 0, kills = 0;
        if (player != null)
        {
            var holes = PlayerPool.GetPlayers();
            rank = holes.IndexOf(player) + 1;
            score = player.Score;
            level = player.HoleLevel;
            kills = player.KillCount;
        }
        frameMs.Sort();
        double median = frameMs.Count == 0 ? 0 : frameMs[frameMs.Count / 2];
        return string.Format(CultureInfo.InvariantCulture,
            "match {0}: mode {1} rank {2} score {3} level {4} kills {5} frames {6} median frame {7:0.00} ms",
            Count, CommonData.GameMode, rank, score, level, kills, frameMs.Count, median);
    }
}
