/*
 * Checks how UIEvent behaves when its listeners change the list or invoke the event again during a
 * run, and that joining and leaving costs no allocation.
 */
using Orvex.Engine;

namespace Orvex.Tests.Engine.UI;

public class UIEventTests
{
    [Fact]
    public void AnInvoke_RunsTheListenersItStartedWith_WhateverTheyAddOrRemove_AndNestedInvokesToo()
    {
        var e = new UIEvent();
        var log = new List<string>();
        Action late = () => log.Add("late");
        Action b = () => log.Add("b");
        // Declared before the lambda is assigned, because the lambda has to name itself to
        // unsubscribe.
        Action a = null!;
        a = () =>
        {
            log.Add("a");
            e.RemoveListener(a);
            e.RemoveListener(b);
            e.AddListener(late);
        };
        e.AddListener(a);
        e.AddListener(b);
        e.AddListener(b);

        e.Invoke();
        Assert.Equal(new[] { "a", "b", "b" }, log);
        log.Clear();
        e.Invoke();
        // the last registration of b went; the one added during the first run is heard from the next
        Assert.Equal(new[] { "b", "late" }, log);

        var nested = new UIEvent<int>();
        var heard = new List<int>();
        nested.AddListener(v =>
        {
            heard.Add(v);
            if (v < 3)
            {
                nested.Invoke(v + 1);
            }
        });
        nested.AddListener(v => heard.Add(-v));
        // Each nested run finishes before the outer one moves to its second listener: 1, 2, 3 go
        // down, then -3, -2, -1 come back as the calls unwind.
        nested.Invoke(1);
        Assert.Equal(new[] { 1, 2, 3, -3, -2, -1 }, heard);

        e.RemoveAllListeners();
        log.Clear();
        e.Invoke();
        Assert.Empty(log);
    }

    [Fact]
    public void ListenersJoiningAndLeavingAButtonInPlay_AllocateNothing()
    {
        var e = new UIEvent();
        int own = 0;
        int visits = 0;
        e.AddListener(() => own++);
        Action visitor = null!;
        // a tutorial step's listener: it joins, and leaves at its click
        visitor = () =>
        {
            visits++;
            e.RemoveListener(visitor);
        };
        // Both delegates already exist here, so only the add, invoke and remove calls are
        // measured. The counter covers this thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            e.AddListener(visitor);
            e.Invoke();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal((10, 10), (own, visits));
        // Ten visits have left no registrations behind; only the permanent listener remains.
        Assert.Equal(1, e.listenerCount);
    }
}
