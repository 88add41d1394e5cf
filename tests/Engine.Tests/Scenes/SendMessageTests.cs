/*
 * Sends messages by operation name to a scene object and checks which methods of its behaviours
 * answer. Receiver notes each call in Heard and Other counts its pings, while the constructor
 * gathers the console's warnings in a list, so a test can tell a delivered call from a refused
 * one. Exceptions thrown inside a receiver are checked at the caller.
 */
using Engine.Runtime;
using Engine.Scenes;
using TestSupport;

namespace Engine.Tests.Scenes;

/// <summary>Calls by operation name on a scene object, as a host application addresses the game.</summary>
[Collection(HostCollection.Name)]
public sealed class SendMessageTests : HostTest
{
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Heard = new();
        public void Take(string text) => Heard.Add("take " + text);
        public void Ping() => Heard.Add("ping");
        public void Both() => Heard.Add("both()");
        public void Both(string text) => Heard.Add("both " + text);
        public void Number(int n) => Heard.Add("number");
        public void Two(string a, string b) => Heard.Add("two");
        private void Hidden(string text) => Heard.Add("hidden");
        public void Fails(string text) => throw new FormatException("bad " + text);
    }

    private sealed class Other : Behaviour
    {
        public int Pings;
        public void Ping() => Pings++;
    }

    private readonly List<string> warnings = new();

    public SendMessageTests() => host.Console.MessageReceived += (text, _, type) => { if (type == LogType.Warning) warnings.Add(text); };

    [Theory]
    [InlineData("Take", "take hi")]
    [InlineData("Ping", "ping")]
    [InlineData("Both", "both hi")]
    public void A_public_method_taking_one_text_or_none_is_called(string name, string heard)
    {
        var obj = new SceneObject("Host");
        var r = obj.AddComponent<Receiver>();
        var o = obj.AddComponent<Other>();
        // A disabled behaviour must still hear messages, so delivery cannot depend on Enabled.
        r.Enabled = false;
        obj.SendMessage(name, "hi");
        Assert.Equal(new[] { heard }, r.Heard);
        // Other has only Ping. For Take and Both it is passed over without a warning, since one
        // receiver that answers is enough.
        Assert.Equal(name == "Ping" ? 1 : 0, o.Pings);
        Assert.Empty(warnings);
    }

    [Theory]
    [InlineData("Nothing")]
    [InlineData("Number")]
    [InlineData("Two")]
    [InlineData("Hidden")]
    [InlineData("")]
    public void A_name_with_neither_form_writes_one_warning_and_calls_nothing(string name)
    {
        var obj = new SceneObject("Host");
        var r = obj.AddComponent<Receiver>();
        obj.SendMessage(name, "hi");
        Assert.Empty(r.Heard);
        // The methods here have the wrong parameter type, too many parameters or no public access;
        // each counts as not found.
        Assert.Single(warnings);
        Assert.Contains(name, warnings[0]);
    }

    [Fact]
    public void A_receivers_exception_reaches_the_caller_as_it_was_thrown()
    {
        var obj = new SceneObject("Host");
        obj.AddComponent<Receiver>();
        // Assert.Throws accepts only the exact type, so an exception wrapped by a reflection call
        // would fail here.
        var e = Assert.Throws<FormatException>(() => obj.SendMessage("Fails", "x"));
        Assert.Equal("bad x", e.Message);
    }
}
