/*
 * Turns lifecycle callbacks into strings that tests compare as a sequence: each override passes a
 * short call name to Note, which prefixes the label and appends to the journal.
 */
namespace Gravewick.Engine.Tests.Scenes;

/// <summary>Writes every lifecycle call into a shared journal as "name.Call".</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Starts as a list of its own, so recorders share one order only after a test assigns them the
    /// same list.
    /// </summary>
    public List<string> journal = [];
    public string label = "";

    protected internal override void OnCreate() => Note("Create");

    protected internal override void OnEnable() => Note("Enable");

    protected internal override void OnDisable() => Note("Disable");

    protected internal override void OnStart() => Note("Start");

    protected internal override void OnUpdate() => Note("Update");

    protected internal override void OnLateUpdate() => Note("Late");

    protected internal override void OnFixedUpdate() => Note("Fixed");

    protected internal override void OnDestroy() => Note("Destroy");

    private void Note(string call) => journal.Add($"{label}.{call}");
}
