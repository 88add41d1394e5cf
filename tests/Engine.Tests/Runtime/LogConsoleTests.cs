/*
 * Checks that a message logged from inside a MessageReceived handler is kept in the history but
 * not announced again.
 */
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
}
