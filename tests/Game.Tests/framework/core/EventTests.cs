/*
 * Checks the event bus: keys mapped to ordered listener lists, what each call logs, and how a
 * dispatch ends when a listener fails or changes the list. Most tests use their own Event in bus
 * with the listeners A and B, which write their letter and argument to calls. The later tests go
 * through the static EventControl, which adds a record of registrations per owner on top of one
 * shared bus.
 */
using Engine.Runtime;
using VarekEngine;

namespace Game.Tests.Framework.Core;

[Collection(HostCollection.Name)]
public sealed class EventTests : GameHostTest
{
    private readonly Event bus = new();
    private readonly List<string> calls = [];

    private void A(int v) => calls.Add("a" + v);
    private void B(int v) => calls.Add("b" + v);

    private int Count(string text, LogType type) => Messages.Count(m => m.Type == type && m.Text.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void Dispatching_a_key_never_added_logs_and_calls_nothing()
    {
        bus.Dispatch("k", 1);

        Assert.Collection(Messages,
            m => { Assert.Equal(LogType.Log, m.Type); Assert.Contains(" [Critical] Event Dispatch: k</color>", m.Text); },
            m => { Assert.Equal(LogType.Warning, m.Type); Assert.Contains(" [Warning] This event key is not exist: k</color>", m.Text); });
    }

    [Fact]
    public void Listeners_run_in_order_and_a_twice_added_one_runs_twice_until_one_copy_is_removed()
    {
        bus.AddListener<int>("k", A);
        bus.AddListener<int>("k", B);
        bus.AddListener<int>("k", A);
        // The list is A, B, A, so this gives a1, b1, a1. The removal takes out the first A and
        // leaves B, A, so the next dispatch gives b2, a2.
        bus.Dispatch("k", 1);
        bus.RemvoeListener<int>("k", A); // a fresh delegate of the same method and receiver
        bus.Dispatch("k", 2);

        Assert.Equal(["a1", "b1", "a1", "b2", "a2"], calls);
        Assert.Equal(3, Count("[Critical] Event AddListener: k", LogType.Log));
    }

    [Fact]
    public void Keys_compare_by_value_and_texts_by_content()
    {
        // Builds "kk" at run time, a different object from the literal dispatched below, so a
        // match proves comparison by content.
        bus.AddListener<int>(new string('k', 2), A);
        bus.AddListener<int>(42, B);
        bus.Dispatch("kk", 1);
        bus.Dispatch(42, 2);
        // A boxed long does not equal a boxed int, so 42L finds no key although it prints as 42 in
        // the warning.
        bus.Dispatch(42L, 3);

        Assert.Equal(["a1", "b2"], calls);
        Assert.Equal(1, Count("This event key is not exist: 42", LogType.Warning));
    }

    [Fact]
    public void An_emptied_key_stays_until_the_next_removal_under_it()
    {
        bus.AddListener<int>("k", A);
        bus.RemvoeListener<int>("k", A);
        Assert.Empty(bus.EventBuffer["k"]);

        bus.Dispatch("k", 1);
        Assert.Empty(calls);
        Assert.Equal(0, Count("not exist", LogType.Warning));

        // B was never listed here. The removal still deletes the key, because it finds the list
        // already empty, and logs no error.
        bus.RemvoeListener<int>("k", B);
        Assert.False(bus.EventBuffer.ContainsKey("k"));
        Assert.DoesNotContain(Messages, m => m.Type == LogType.Error);

        bus.Dispatch("k", 1);
        Assert.Equal(1, Count("This event key is not exist: k", LogType.Warning));
    }

    [Fact]
    public void Bad_additions_and_removals_log_and_return()
    {
        bus.AddListener<int>("k", null);
        // Only the null error is logged for this call, not the missing-key one as well, so the
        // listener is checked before the key. That is why the errors total three.
        bus.RemvoeListener<int>("absent", null);
        bus.RemvoeListener<int>("absent", A);
        bus.AddListener<int>("k2", A);
        bus.RemvoeListener<int>("k2", B); // not listed: nothing happens, nothing is logged

        Assert.Equal(1, Count("[Error] Add Listener Is Null...k</color>", LogType.Error));
        Assert.Equal(1, Count("[Error] Remove Listener Is Null...absent</color>", LogType.Error));
        Assert.Equal(1, Count("[Error] The Key Is Non-Exist In Delegate List...absent</color>", LogType.Error));
        Assert.Equal(3, Messages.Count(m => m.Type == LogType.Error));
        Assert.False(bus.EventBuffer.ContainsKey("k"));
        Assert.Single(bus.EventBuffer["k2"]);
    }

    [Fact]
    public void A_listener_of_another_type_ends_the_dispatch_after_the_earlier_ones()
    {
        bus.AddListener<int>("k", A);
        // The bus accepts listeners of different argument types under one key; the mismatch shows
        // only when Dispatch reaches this one with an int, after A has run and before B.
        bus.AddListener<string>("k", s => calls.Add("s" + s));
        bus.AddListener<int>("k", B);

        var error = Assert.Throws<InvalidCastException>(() => bus.Dispatch("k", 1));
        Assert.Contains("String", error.Message);
        Assert.Equal(["a1"], calls);
    }

    [Fact]
    public void A_listener_that_throws_ends_the_dispatch()
    {
        bus.AddListener<int>("k", A);
        bus.AddListener<int>("k", _ => throw new FormatException("bad"));
        bus.AddListener<int>("k", B);

        // The listener's own exception reaches the caller of Dispatch unwrapped, and B is not
        // called.
        Assert.Throws<FormatException>(() => bus.Dispatch("k", 1));
        Assert.Equal(["a1"], calls);
    }

    public static TheoryData<string> Changes => new() { "add", "remove self", "remove later" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Changing_the_dispatched_key_from_a_listener_ends_the_dispatch(string change)
    {
        // Declared before it is assigned, because the lambda refers to itself when it removes
        // itself.
        Action<int>? self = null;
        self = v =>
        {
            calls.Add("x" + v);
            if (change == "add") bus.AddListener<int>("k", A);
            else if (change == "remove self") bus.RemvoeListener("k", self);
            else bus.RemvoeListener<int>("k", B);
        };
        bus.AddListener("k", self);
        bus.AddListener<int>("k", B);

        var error = Assert.Throws<InvalidOperationException>(() => bus.Dispatch("k", 1));
        Assert.Contains("k", error.Message);
        // The listener that made the change finishes, but B does not run in any of the three
        // cases, even when the change only added a listener at the end.
        Assert.Equal(["x1"], calls);
    }

    [Fact]
    public void Changing_the_last_listener_of_the_key_is_caught_too()
    {
        Action<int>? self = null;
        // With a single listener there is no next one to move on to, so the change has to be
        // noticed after the last call too.
        self = _ => bus.RemvoeListener("k", self);
        bus.AddListener("k", self);

        Assert.Throws<InvalidOperationException>(() => bus.Dispatch("k", 1));
    }

    [Fact]
    public void Listeners_of_other_keys_may_change_during_a_dispatch()
    {
        // Both changes touch lists other than the one being walked, so the dispatch of "k" goes on
        // to B, and "other" is ready for the next dispatch.
        bus.AddListener<int>("k", v => { bus.AddListener<int>("other", A); bus.RemvoeListener<int>("gone", B); });
        bus.AddListener<int>("k", B);
        bus.AddListener<int>("gone", B);

        bus.Dispatch("k", 1);
        bus.Dispatch("other", 2);
        Assert.Equal(["b1", "a2"], calls);
    }

    [Fact]
    public void EventControl_dispatch_reaches_every_owners_listeners()
    {
        object owner1 = new(), owner2 = new();
        EventControl.AddListener<int>(owner1, "k", A);
        EventControl.AddListener<int>(owner2, "k", B);
        // The owner passed here registered nothing, yet both listeners run: the owner of a
        // dispatch does not select who hears it.
        EventControl.Dispatch("anyone", "k", 1);

        Assert.Equal(["a1", "b1"], calls);
    }

    [Fact]
    public void Removing_an_owner_runs_the_removal_of_each_of_its_records_and_keeps_them()
    {
        var owner = new object();
        EventControl.AddListener<int>(owner, "k1", A);
        EventControl.AddListener<int>(owner, "k2", B);
        // A null listener is refused by the bus but still recorded for the owner, so there are
        // three records, and removing the owner logs the null error for k3.
        EventControl.AddListener<int>(owner, "k3", null);
        EventControl.AddListener<int>("someone else", "k1", B);

        // k1 loses A but keeps the other owner's B, while k2 is left with an empty list.
        EventControl.RemvoeListener(owner);
        EventControl.Dispatch(owner, "k1", 1);
        Assert.Equal(["b1"], calls);
        Assert.Equal(1, Count("Remove Listener Is Null...k3", LogType.Error));
        Assert.Equal(3, EventControl.EventInfoDict[owner].Count);

        // k2 is empty now: the second pass deletes it; a third finds it gone.
        EventControl.RemvoeListener(owner);
        Assert.False(EventControl.Instance.EventBuffer.ContainsKey("k2"));
        EventControl.RemvoeListener(owner);
        Assert.Equal(1, Count("The Key Is Non-Exist In Delegate List...k2", LogType.Error));
    }

    [Fact]
    public void Removing_one_listener_through_EventControl_leaves_the_owners_records()
    {
        var owner = new object();
        EventControl.AddListener<int>(owner, "k", A);
        EventControl.RemvoeListener<int>(owner, "k", A);
        EventControl.Dispatch(owner, "k", 1);

        Assert.Empty(calls);
        // The record outlasts the removed listener. EventInfo compares by value, and a new
        // delegate of the same method and receiver equals the stored one.
        Assert.Equal(new EventInfo("k", (Action<int>)A), Assert.Single(EventControl.EventInfoDict[owner]));
    }

    [Fact]
    public void Removing_an_owner_that_registered_nothing_does_nothing()
    {
        EventControl.RemvoeListener(new object());
        Assert.Empty(Messages);
    }
}
