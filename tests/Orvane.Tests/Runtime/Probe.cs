/*
 * Records when LifeCycleMgr calls a component, by passing each lifecycle method through Note,
 * while Fail throws instead.
 */
using Orvane.Core;
using Orvane.Engine;

namespace Orvane.Tests.Runtime;

/// <summary>A host component whose lifecycle methods write "frame:tag.Method" into a shared journal.</summary>
public sealed class Probe : Component
{
    public List<string> Journal = new();
    public string Tag = "p";

    public void Awake() => Note(nameof(Awake));
    public void Start() => Note(nameof(Start));
    public void Update() => Note(nameof(Update));
    public void Late() => Note(nameof(Late));
    public void Fixed() => Note(nameof(Fixed));
    public void Fail() => throw new InvalidOperationException($"{Tag} failed on purpose");

    /// <summary>
    /// The frame number is read at the moment of the call, so an entry shows when the item really
    /// ran.
    /// </summary>
    private void Note(string method) => Journal.Add($"{Time.frameCount}:{Tag}.{method}");

    /// <summary>
    /// Finds public methods only. Callers use nameof, because an unknown name yields null.
    /// </summary>
    public static LifeCycleMethod M(string name) => typeof(Probe).GetMethod(name)!;

    public static Probe Create(List<string> journal, string tag = "p", SceneObject? on = null)
    {
        // When on is given, tag only labels the journal entries and names no scene object.
        var probe = (on ?? new SceneObject(tag)).AddComponent<Probe>();
        probe.Journal = journal;
        probe.Tag = tag;
        return probe;
    }
}
