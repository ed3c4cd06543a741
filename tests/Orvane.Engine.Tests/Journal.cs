/*
 * Supplies test behaviours that log their lifecycle callbacks through Note into one static list,
 * so the order across several objects can be compared; the list keeps growing until a test clears
 * it.
 */
using Orvane.Engine;

namespace Orvane.Engine.Tests;

/// <summary>Records every lifecycle callback into a shared journal as "name.Callback".</summary>
public class Journal : Behaviour
{
    public static readonly List<string> Lines = new();
    public Action<Journal, string>? Hook;

    protected void Note(string cb)
    {
        // Added before the hook runs, so whatever the hook triggers is logged after it.
        Lines.Add($"{name}.{cb}");
        Hook?.Invoke(this, cb);
    }

    protected override void OnCreate() => Note("Create");
    protected override void OnEnable() => Note("Enable");
    protected override void OnStart() => Note("Start");
    protected override void OnUpdate() => Note("Update");
    protected override void OnLateUpdate() => Note("Late");
    protected override void OnDisable() => Note("Disable");
    protected override void OnDestroy() => Note("Destroy");
}

/// <summary>A journal that also records fixed updates.</summary>
public class FixedJournal : Journal
{
    protected override void OnFixedUpdate() => Note("Fixed");
}
