/*
 * Pins how EventHandlers<int> behaves when handlers change the list or raise again during a raise.
 * Each test logs calls into a list and compares the exact order.
 */
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Tests.Core;

public class EventHandlersTests
{
    [Fact]
    public void Raising_runs_the_handlers_in_order_and_changes_made_meanwhile_wait_for_the_next_raise()
    {
        var events = new EventHandlers<int>();
        var seen = new List<string>();
        Action<int> late = v => seen.Add($"late {v}");
        Action<int> second = v => seen.Add($"second {v}");
        // Assigned null first because the lambda below is also captured by name for the later
        // Remove, which needs this same delegate.
        Action<int> first = null!;
        first = v =>
        {
            seen.Add($"first {v}");
            events.Remove(second); // already under way: still runs this time
            events.Add(late);      // added under way: runs from the next raise
        };
        events.Add(first);
        events.Add(second);

        events.Raise(1);
        events.Remove(first);
        events.Raise(2);

        Assert.Equal(new[] { "first 1", "second 1", "late 2" }, seen);
    }

    [Fact]
    public void A_nested_raise_and_a_double_subscription_behave_as_a_combined_delegate_would()
    {
        var events = new EventHandlers<int>();
        var seen = new List<int>();
        Action<int> record = seen.Add;
        events.Add(v =>
        {
            if (v == 1) events.Raise(2);
        });
        events.Add(record);
        events.Add(record);

        // The first handler raises 2 before record sees 1, so both subscriptions log 2, then both
        // log 1.
        events.Raise(1);
        Assert.Equal(new[] { 2, 2, 1, 1 }, seen);

        seen.Clear();
        // Takes away one of the two subscriptions, so raising 3 logs it once.
        events.Remove(record);
        events.Remove(v => { }); // never added: nothing goes
        events.Raise(3);
        Assert.Equal(new[] { 3 }, seen);
    }
}
