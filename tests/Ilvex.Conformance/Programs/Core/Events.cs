/*
 * Exercises field-like events and one event with hand-written accessors. Button raises them, while
 * Run subscribes lambdas that change captured locals, removes some, and raises again to show who
 * is still listening. Handlers run in subscription order.
 */
using System.Text;

class Button
{
    public event EventHandler Clicked;
    public event Action<string, int> Changed;
    private Action<int> custom;
    /// <summary>
    /// These accessors combine into the private delegate field, which Fire invokes; with no
    /// handlers it is null, so Fire does nothing.
    /// </summary>
    public event Action<int> Custom { add { custom += value; } remove { custom -= value; } }
    public void Click() => Clicked?.Invoke(this, EventArgs.Empty);
    public void Change(string what, int to) => Changed?.Invoke(what, to);
    public void Fire(int v) => custom?.Invoke(v);
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var b = new Button();
        int clicks = 0;
        EventHandler onClick = (s, e) => clicks++;
        b.Clicked += onClick;
        b.Clicked += (s, e) => sb.Append("sender is button: " + ReferenceEquals(s, b) + "; ");
        b.Click();
        // Removal works because onClick holds the same delegate that was added; clicks stays at 1
        // after the second Click.
        b.Clicked -= onClick;
        b.Click();
        sb.AppendLine("clicks " + clicks);
        b.Changed += (w, t) => sb.Append(w + "=" + t + " ");
        b.Changed += (w, t) => sb.Append("(" + w.Length + ")");
        b.Change("volume", 7);
        sb.AppendLine();
        int total = 0;
        Action<int> h = v => total += v;
        b.Custom += h;
        b.Custom += v => total += v * 100;
        b.Fire(2);
        b.Custom -= h;
        // The first Fire adds 2 + 200, and this one adds 100 through the remaining handler, giving
        // 302.
        b.Fire(1);
        sb.AppendLine("custom " + total);
        return sb.ToString();
    }
}
