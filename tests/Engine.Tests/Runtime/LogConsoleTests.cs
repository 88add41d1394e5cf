using Engine.Runtime;

namespace Engine.Tests.Runtime;

public sealed class LogConsoleTests
{
    [Fact]
    public void A_listener_that_logs_about_every_message_does_not_recurse()
    {
        var console = new LogConsole { EchoToStandardError = false, HistoryCapacity = 10 };
        int heard = 0;
        console.MessageReceived += (text, _, _) =>
        {
            heard++;
            console.Warning("forwarding failed for " + text);
        };
        console.Log("hello");
        Assert.Equal(1, heard);
        Assert.Equal(new[] { "hello", "forwarding failed for hello" }, console.History.Select(h => h.Text));
        console.Log("again");
        // The second message is heard as well, so the block on nested announcements ends with each
        // message.
        Assert.Equal(2, heard);
    }

    // An outside text in a message (a player's name, a path) must not start a line of its own on the terminal or
    // drive it with escape sequences; the listeners and the history still get the message as it was written.
    [Fact]
    public void Control_characters_are_escaped_on_the_terminal_only()
    {
        var console = new LogConsole { EchoToStandardError = true, HistoryCapacity = 10 };
        string? heard = null;
        console.MessageReceived += (text, _, _) => heard = text;
        const string message = "player Eve\r\ndesktop host: EndGame(\"forged\")\u001b[2J\tend";
        var previous = System.Console.Error;
        var captured = new StringWriter();
        System.Console.SetError(captured);
        try
        {
            console.Warning(message);
        }
        finally
        {
            System.Console.SetError(previous);
        }
        Assert.Equal(message, heard);
        Assert.Equal(message, console.History[^1].Text);
        var line = Assert.Single(captured.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("[warning] player Eve\\r\\ndesktop host: EndGame(\"forged\")\\u001B[2J\tend", line);
    }
}
