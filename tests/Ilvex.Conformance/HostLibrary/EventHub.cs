namespace Ilvex.Conformance.HostLibrary;

/// <summary>A host event source in the style of an engine's message hub: handlers get the hub and the arguments.</summary>
public sealed class EventHub
{
    private readonly List<EventArgs> _published = [];

    public event EventHandler? Published;

    public event EventHandler<string>? Named;

    public int Count => _published.Count;

    public void Publish(EventArgs args)
    {
        _published.Add(args);
        Published?.Invoke(this, args);
    }

    public void Announce(string name) => Named?.Invoke(this, name);

    /// <summary>Hands back what was published, as the host stored it.</summary>
    public EventArgs Last() => _published[^1];
}
