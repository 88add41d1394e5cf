/*
 * Checks the game's Log class: the shape of each line, the log type it is sent to, the switches
 * that silence it and calls from several threads. Tests call the entry points and read the
 * captured Messages. The switches are static, so a test that turns one off relies on the reset
 * between tests to restore it.
 */
using System.Text.RegularExpressions;
using Engine.Runtime;
using VarekEngine;

namespace Game.Tests.Framework.Core;

[Collection(HostCollection.Name)]
public sealed class LogTests : GameHostTest
{
    /// <summary>
    /// Each row holds an entry point, its tag, its colour and its log type. Debug, Info and
    /// Critical all go out as LogType.Log, so only the tag and colour tell them apart.
    /// </summary>
    public static TheoryData<Action<string>, string, string, LogType> EntryPoints => new()
    {
        { Log.Debug, " [Debug] ", "#FFFFFF", LogType.Log },
        { Log.Info, " [Info] ", "#0BCD32", LogType.Log },
        { Log.Warning, " [Warning] ", "#DBDB00", LogType.Warning },
        { Log.Error, " [Error] ", "#D40909", LogType.Error },
        { Log.Critical, " [Critical] ", "#878787", LogType.Log },
    };

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void Each_entry_point_stamps_tags_colours_and_routes_its_line(Action<string> entry, string tag, string colour, LogType type)
    {
        entry("abc");
        var (text, _, logged) = Assert.Single(Messages);
        Assert.Equal(type, logged);
        // The tag is escaped because its square brackets would otherwise be read as a character
        // class, and the anchors make the pattern cover the whole line.
        var pattern = "^<color=" + colour + ">([0-9]{2}):([0-9]{2}):([0-9]{2})" + Regex.Escape(tag) + "abc</color>$";
        var m = Regex.Match(text, pattern);
        Assert.True(m.Success, text);
        // The pattern accepts any two digits, so 99 would pass; the ranges make sure these are an
        // hour and a minute.
        Assert.InRange(int.Parse(m.Groups[1].Value), 0, 23);
        Assert.InRange(int.Parse(m.Groups[2].Value), 0, 59);
    }

    [Fact]
    public void Empty_or_absent_text_leaves_the_line_ending_in_the_tag()
    {
        Log.Error("");
        Log.Error(null);
        Assert.All(Messages, m =>
        {
            Assert.Equal(LogType.Error, m.Type);
            // The space after the tag stays even when no text follows, and null gives the same
            // line as an empty string.
            Assert.Matches("^<color=#D40909>[0-9]{2}:[0-9]{2}:[0-9]{2} \\[Error\\] </color>$", m.Text);
        });
        Assert.Equal(2, Messages.Count);
    }

    [Fact]
    public void The_master_switch_silences_every_entry_point()
    {
        Log.IsOpen = false;
        Log.Debug("a"); Log.Info("a"); Log.Warning("a"); Log.Error("a"); Log.Critical("a");
        Assert.Empty(Messages);
    }

    [Fact]
    public void A_level_switch_silences_only_its_own_entry_point()
    {
        Log.IsDebug = false;
        Log.Debug("hidden");
        Log.Info("shown");
        Assert.Contains("[Info] shown", Assert.Single(Messages).Text);
    }

    [Fact]
    public void The_stored_only_switches_change_nothing()
    {
        Log.IsScreenOpen = false;
        Log.IsExcept = false;
        Log.Debug("a"); Log.Info("a"); Log.Warning("a"); Log.Error("a"); Log.Critical("a");
        // Five calls give five lines, so neither of these two switches holds any entry point back.
        Assert.Equal(5, Messages.Count);
    }

    [Fact]
    public void Lines_from_other_threads_all_arrive()
    {
        Parallel.For(0, 200, i => Log.Info("n" + i));
        // An exact count shows that no line was lost or doubled. Their order is not checked, since
        // Parallel.For promises none.
        Assert.Equal(200, Messages.Count);
    }

    [Fact]
    public void Every_switch_is_on_in_a_fresh_process()
    {
        // The reset between tests turns the switches on, which would hide a wrong default: look at them
        // in a fresh copy of the game's assembly, whose statics start as a new process's do.
        var context = new System.Runtime.Loader.AssemblyLoadContext("fresh-log", isCollectible: true);
        try
        {
            var fresh = context.LoadFromAssemblyPath(typeof(Log).Assembly.Location).GetType(typeof(Log).FullName!)!;
            // Makes sure that the context loaded its own copy; otherwise the loop would read the
            // switches that the reset has already turned on.
            Assert.NotSame(typeof(Log), fresh);
            foreach (var name in new[] { "IsOpen", "IsScreenOpen", "IsDebug", "IsInfo", "IsWarning", "IsError", "IsExcept", "IsCritical" })
                Assert.True((bool)fresh.GetProperty(name)!.GetValue(null)!, name);
        }
        finally
        {
            context.Unload();
        }
    }
}
