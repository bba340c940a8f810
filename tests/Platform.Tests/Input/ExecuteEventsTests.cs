/*
 * Checks that a handler may send a new event while its own is still being delivered. Two Relay
 * components on one object each pass the click on to a second object before logging, so the shared
 * list shows the order of nested calls.
 */
using Engine;
using Engine.EventSystems;

namespace Platform.Tests.Input;

public class ExecuteEventsTests
{
    /// <summary>Clicked, it clicks <see cref="next"/> before it writes its own name down.</summary>
    sealed class Relay : Behaviour, IPointerClickHandler
    {
        public GameObject? next;
        public List<string> log = new();

        public void OnPointerClick(PointerEventData e)
        {
            if (next != null) ExecuteEvents.Execute(next, e, ExecuteEvents.pointerClickHandler);
            log.Add(name);
        }
    }

    [Fact]
    public void An_event_sent_from_a_handler_reaches_its_target_and_the_first_target_still_hears_every_handler()
    {
        using var f = new InputFixture();
        var log = new List<string>();
        var second = new GameObject("Second");
        second.AddComponent<Relay>().log = log;
        var first = new GameObject("First");
        var a = first.AddComponent<Relay>();
        (a.log, a.next) = (log, second);
        var b = first.AddComponent<Relay>();
        (b.log, b.next) = (log, second);
        f.Host.Step();

        Assert.True(ExecuteEvents.Execute(first, new PointerEventData(f.Events), ExecuteEvents.pointerClickHandler));
        // The first relay clicks Second, which logs, and then logs First; the second relay does
        // the same. Had the inner call disturbed the outer list of handlers, the last two entries
        // would be missing or different.
        Assert.Equal(["Second", "First", "Second", "First"], log);
        // An object without a handler makes Execute return false.
        Assert.False(ExecuteEvents.Execute(new GameObject("Nobody"), new PointerEventData(f.Events), ExecuteEvents.pointerClickHandler));
    }
}
