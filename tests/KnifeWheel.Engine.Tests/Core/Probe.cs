/*
 * Supplies test components that turn engine behaviour into lists of strings. Probe notes lifecycle
 * callbacks in a journal that several probes can share, which shows their relative order;
 * RoutineProbe owns routines and marks their steps with the frame count.
 */
using System.Collections;
using KnifeWheel.Engine.Core;

namespace KnifeWheel.Engine.Tests.Core;

/// <summary>Records every lifecycle callback as "label:Callback" into a shared journal.</summary>
internal class Probe : Component
{
    public List<string> Journal = new();
    public string Label = "";
    public int Order;
    public Probe? Partner;
    public int[] Numbers = { 1, 2, 3 };

    public override int ExecutionOrder => Order;

    private void Note(string what) => Journal.Add($"{Label}:{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void OnDestroy() => Note("OnDestroy");

    protected internal override void OnCloned(CloneMap map)
    {
        // A partner inside the cloned tree becomes its copy; one outside stays as it is.
        Partner = map.Remap(Partner);
        // Without this the copy and its source would share one array.
        Numbers = (int[])Numbers.Clone();
    }
}

/// <summary>Runs a routine handed to it and records what the routine reports.</summary>
internal sealed class RoutineProbe : Component
{
    public readonly List<string> Marks = new();

    public IEnumerator Marking(params object?[] waits)
    {
        // Marked before the first wait, so it carries the frame in which the routine started.
        Marks.Add($"step0@{World.Clock.FrameCount}");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            Marks.Add($"step{i + 1}@{World.Clock.FrameCount}");
        }
    }

    public IEnumerator Waiting(Routine other)
    {
        yield return other;
        Marks.Add($"waited@{World.Clock.FrameCount}");
    }
}
