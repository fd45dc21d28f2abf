/*
 * Checks two notification types: EventSO, a channel that hands an optional payload to
 * parameterless listeners, and Observable, a value that reports its changes. Each test builds its
 * own instance, lets listeners write into a local list or counter, and compares that record with
 * the expected calls. EventSO listeners read the payload back from the channel, so the tests also
 * fix what it holds during and after a raise.
 */
namespace Orvex.Tests.Game.Core;

public class EventSOTests
{
    [Fact]
    public void Payload_IsVisibleDuringTheRaise_AndClearedByAPlainRaise()
    {
        var channel = new EventSO();
        var seen = new List<(object? data, Type? type)>();
        // The payload is copied while the raise runs, because the next raise overwrites it.
        channel.AddListener(() => seen.Add((channel.data, channel.dataType)));
        channel.Invoke(42);
        channel.Invoke();
        Assert.Equal((42, typeof(int)), (seen[0].data, seen[0].type));
        Assert.Equal((null, null), (seen[1].data, seen[1].type));
        Assert.Null(channel.data);
    }

    [Fact]
    public void ListenerAddedDuringARaise_RunsFromTheNextRaise_AndRemovalTakesTheLastCopy()
    {
        var channel = new EventSO();
        var calls = new List<string>();
        void Late() => calls.Add("late");
        void Twice() => calls.Add("twice");
        channel.AddListener(Twice);
        channel.AddListener(() =>
        {
            calls.Add("adder");
            channel.AddListener(Late);
        });
        channel.AddListener(Twice);
        channel.Invoke();
        Assert.Equal(new[] { "twice", "adder", "twice" }, calls);
        calls.Clear();
        // The list now holds Twice, adder, Twice, Late. Removing Late and the last Twice leaves
        // Twice, adder, and removing an unknown lambda changes nothing.
        channel.RemoveListener(Late);
        channel.RemoveListener(Twice);
        channel.RemoveListener(() => { });
        channel.Invoke();
        Assert.Equal(new[] { "twice", "adder" }, calls);
    }

    [Fact]
    public void ListenersComingAndGoing_AndValueRaises_AllocateNothing_AndReadTheValueUnboxed()
    {
        var channel = new EventSO();
        int sum = 0;
        // A failed typed read adds -1000, which breaks the sum check at the end.
        Action hear = () => sum += channel.TryGetData(out int v) ? v : -1000;
        Action other = () => { };
        void Round()
        {
            channel.AddListener(other);
            channel.AddListener(hear);
            channel.Invoke(3);
            channel.RemoveListener(other);
            channel.Invoke(4);
            channel.RemoveListener(hear);
            channel.Invoke(5);
        }
        // A first round outside the measurement lets internal storage grow.
        Round();
        Allocations.AssertNone(Round, what: "listening and raising");
        Assert.Equal(0, channel.listenerCount);
        // Each round hears 3 and 4, so it adds 7 however many rounds run; the raise of 5 has no
        // listener.
        Assert.True(sum > 0 && sum % 7 == 0);
        Assert.False(channel.TryGetData(out string? _));
        Assert.Equal(5, channel.data);
    }

    [Fact]
    public void ThrowingListener_EndsTheRaise()
    {
        var channel = new EventSO();
        int after = 0;
        channel.AddListener(() => throw new InvalidOperationException("boom"));
        channel.AddListener(() => after++);
        Assert.Throws<InvalidOperationException>(() => channel.Invoke("x"));
        Assert.Equal(0, after);
        Assert.Equal("x", channel.data);
    }
}

public class ObservableTests
{
    [Fact]
    public void Listeners_HearOnlyRealChanges()
    {
        var o = new Observable<string?>();
        var heard = new List<string?>();
        o.AddListener(heard.Add);
        // The value starts as null, so this is no change.
        o.Value = null;
        o.Value = "a";
        o.Value = "a";
        o.Value = "b";
        // This is a new delegate object, yet it matches because delegates compare by target and
        // method.
        o.RemoveListener(heard.Add);
        o.Value = "c";
        Assert.Equal(new[] { "a", "b" }, heard);
        Assert.Equal("c", o.Value);
    }
}
