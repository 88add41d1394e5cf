using System.Diagnostics;

namespace Game.Tests.Desktop;

/// <summary>Two desktop programs in one room, each in a process of its own, relaying packets between their scripts.</summary>
public sealed class RoomProgramTests : IDisposable
{
    // Each program sends three packets as its scripts start and logs every packet it receives.
    private const string Script = """
        local Debug = CS.Engine.Runtime.Debug
        CS.PlatformNet.ReceiveCallBack = function(packet)
          packet.curPos = 28
          Debug.Log("room check: received " .. packet.MesgId .. " " .. packet:ReadString())
        end
        for i, word in ipairs({ "one", "two", "three" }) do
          local packet = CS.VarekEngine.Net.SWritePacket(i)
          packet:WriteString(word)
          CS.PlatformNet.SendMessage(packet)
        end
        """;

    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("hole-room-programs");
    private readonly List<Process> processes = new();

    private sealed class Run(Process process)
    {
        private readonly List<string> lines = new();

        public Process Process { get; } = process;

        public void Take(string? line)
        {
            if (line is null) return;
            lock (lines) lines.Add(line);
        }

        public string[] Lines()
        {
            lock (lines) return lines.ToArray();
        }

        public bool Said(string part) => Lines().Any(l => l.Contains(part, StringComparison.Ordinal));

        public void WaitUntil(string part, double seconds = 90)
        {
            var clock = Stopwatch.StartNew();
            while (!Said(part))
            {
                Assert.False(clock.Elapsed.TotalSeconds > seconds, "no line \"" + part + "\" within " + seconds + " s:\n" + string.Join("\n", Lines().TakeLast(30)));
                Assert.False(Process.HasExited, "the program ended before saying \"" + part + "\":\n" + string.Join("\n", Lines().TakeLast(30)));
                Thread.Sleep(20);
            }
        }
    }

    private readonly string scripts;

    public RoomProgramTests()
    {
        // Written once, before any program starts: a program reads its scripts while the next one is starting.
        scripts = Directory.CreateDirectory(Path.Combine(dir.FullName, "scripts")).FullName;
        File.WriteAllText(Path.Combine(scripts, "GameStart.lua"), Script);
    }

    private Run Start(string name)
    {
        var info = DesktopProgram.StartInfo("--headless", "--scripts", scripts, "--room", "test", "--seconds", "300");
        info.Environment["XDG_DATA_HOME"] = Directory.CreateDirectory(Path.Combine(dir.FullName, name)).FullName;
        // The members find each other through the rendezvous file in the runtime folder they share.
        info.Environment["XDG_RUNTIME_DIR"] = Directory.CreateDirectory(Path.Combine(dir.FullName, "run")).FullName;
        var process = Process.Start(info)!;
        processes.Add(process);
        var run = new Run(process);
        // Read on threads of their own: a busy thread pool in the test process must not leave the program's
        // output unread, which would stall the program on a full pipe.
        foreach (var reader in new[] { process.StandardOutput, process.StandardError })
            new Thread(() =>
            {
                string? line;
                while ((line = reader.ReadLine()) is not null) run.Take(line);
            }) { IsBackground = true }.Start();
        return run;
    }

    [Fact]
    public void Packets_one_program_sends_reach_the_other_in_order_and_a_member_killed_leaves_the_other_going()
    {
        var first = Start("a");
        first.WaitUntil("room test: joined as");
        var second = Start("b");
        first.WaitUntil("room check: received 3 three");
        Assert.Equal(
            ["room check: received 1 one", "room check: received 2 two", "room check: received 3 three"],
            first.Lines().Where(l => l.Contains("room check: received", StringComparison.Ordinal)).Select(l => l[l.IndexOf("room check", StringComparison.Ordinal)..]));
        Assert.True(first.Said(") joined"));

        // The first program runs the relay: killed, it takes the relay with it, and the second carries on alone.
        first.Process.Kill();
        first.Process.WaitForExit();
        second.WaitUntil("room test: the relay left");
        second.WaitUntil("room test: back in the room, alone");
        Thread.Sleep(500);
        Assert.False(second.Process.HasExited);
    }

    public void Dispose()
    {
        foreach (var p in processes)
        {
            try
            {
                if (!p.HasExited) p.Kill();
                p.WaitForExit();
            }
            catch (InvalidOperationException)
            {
            }
            p.Dispose();
        }
        dir.Delete(recursive: true);
    }
}
