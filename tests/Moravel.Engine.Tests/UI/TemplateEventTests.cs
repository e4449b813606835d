/*
 * Checks that objects made from one template don't share button listeners. The template wires its
 * button to a counter on the same root, then two copies are clicked in turn.
 */
using Moravel.Engine.Hosting;
using Moravel.Engine.UI;

namespace Moravel.Engine.Tests.UI;

public class TemplateEventTests
{
    private sealed class Counter : Component
    {
        public int Clicks;
        public void Count() => Clicks++;
    }

    [Fact]
    public void Every_copy_of_a_template_owns_its_button_listeners()
    {
        var host = new HeadlessHost();
        var res = host.Engine.Resources;
        res.RegisterTemplate("Prefabs/Test/ButtonRow", root =>
        {
            var counter = root.AddComponent<Counter>();
            var button = root.AddComponent<Button>();
            // The delegate is bound to this particular counter, so each copy must end up with a
            // listener bound to its own.
            button.OnClick.AddListener(counter.Count);
        });

        var a = res.Instantiate("Prefabs/Test/ButtonRow")!;
        var b = res.Instantiate("Prefabs/Test/ButtonRow")!;
        var extra = 0;
        // Added to one copy after it was made, so it must not reach the other.
        a.GetComponent<Button>()!.OnClick.AddListener(() => extra++);

        b.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(0, a.GetComponent<Counter>()!.Clicks);
        Assert.Equal(1, b.GetComponent<Counter>()!.Clicks);
        Assert.Equal(0, extra);

        a.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(1, a.GetComponent<Counter>()!.Clicks);
        Assert.Equal(1, extra);
    }
}
