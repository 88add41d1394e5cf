/*
 * Uses reflection to find the static delegate properties of SDKHandler and PlatformNet, fills them
 * with do-nothing delegates and checks which survive a clear, a reset and the end of a session. A
 * new slot is thus covered without naming it here.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Game.Tests.App;

[Collection(HostCollection.Name)]
public sealed class ScriptCallbackSlotsTests : StartupTest
{
    /// <summary>Every static callback slot the scripts can set, found by its delegate type.</summary>
    private static PropertyInfo[] Slots() => new[] { typeof(SDKHandler), typeof(PlatformNet) }
        .SelectMany(t => t.GetProperties(BindingFlags.Public | BindingFlags.Static))
        .Where(p => typeof(Delegate).IsAssignableFrom(p.PropertyType))
        .ToArray();

    private static void FillAll()
    {
        foreach (var slot in Slots())
        {
            // Builds a lambda with the slot's own parameter types and an empty body. This works
            // for delegates that return void; for one that returns a value, Expression.Lambda
            // would throw.
            var parameters = slot.PropertyType.GetMethod("Invoke")!.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            slot.SetValue(null, Expression.Lambda(slot.PropertyType, Expression.Empty(), parameters).Compile());
        }
    }

    /// <summary>
    /// Sorted names make the result independent of reflection order.
    /// </summary>
    private static string[] Set() => Slots().Where(s => s.GetValue(null) is not null).Select(s => s.DeclaringType!.Name + "." + s.Name).Order().ToArray();

    [Fact]
    public void The_slots_are_properties_of_one_store_and_no_public_static_delegate_field_is_left()
    {
        // The fixed count makes adding or removing a slot a deliberate change, and shows that the
        // search finds them at all.
        Assert.Equal(18, Slots().Length);
        var fields = new[] { typeof(SDKHandler), typeof(PlatformNet) }
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
            .Where(f => typeof(Delegate).IsAssignableFrom(f.FieldType));
        Assert.Empty(fields);
    }

    [Fact]
    public void A_restart_and_the_test_reset_empty_every_slot()
    {
        var handler = Boot(Record());
        FillAll();
        handler.SetRestart(1);
        Host.Step();
        Assert.Empty(Set());

        FillAll();
        ProcessStatics.Reset();
        Assert.Empty(Set());
    }

    [Fact]
    public void The_end_of_a_session_keeps_only_the_ad_offer_slot_and_the_relay_slot()
    {
        var handler = Boot(Record());
        FillAll();
        handler.EndGame(null);
        Assert.Equal(["PlatformNet.ReceiveCallBack", "SDKHandler.AdsCanShowCallback"], Set());
    }
}
