/*
 * Gives the tests small components that make the engine's work visible: one logs callbacks in
 * order, one tallies updates, and one starts routines on a test's behalf.
 */
using System.Collections;

namespace BattleKit.Platform.Tests.Core;

/// <summary>Writes every life-cycle call it gets into a shared journal.</summary>
public class Probe : Component
{
    /// <summary>
    /// Can be replaced so that several probes share one list and their relative order shows. Set it
    /// before the first activation, or Awake and OnEnable are written here instead.
    /// </summary>
    public List<string> Journal = [];
    public string Label = "p";

    private void Note(string what) => Journal.Add($"{Label}.{what}");

    protected internal override void Awake() => Note("Awake");

    protected internal override void OnEnable() => Note("OnEnable");

    protected internal override void Start() => Note("Start");

    protected internal override void FixedUpdate() => Note("Fixed");

    protected internal override void Update() => Note("Update");

    /// <summary>
    /// Logged as "Late", and FixedUpdate as "Fixed"; the other entries carry the full method name,
    /// and expected lists must match.
    /// </summary>
    protected internal override void LateUpdate() => Note("Late");

    protected internal override void OnDisable() => Note("OnDisable");

    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>Counts calls without a journal.</summary>
public sealed class Counter : Component
{
    public int Updates;
    public int Fixed;
    public int Value;

    protected internal override void Update() => Updates++;

    protected internal override void FixedUpdate() => Fixed++;
}

/// <summary>A component whose only job is to own routines.</summary>
public sealed class Host : Component
{
    public Routine Run(IEnumerator body) => StartRoutine(body);
}
