/*
 * Turns engine messages into text entries of one static journal, so that tests can compare order
 * and frame as plain strings. The engine calls the overrides, Note adds the label and current
 * frame, and a test collects the result with Take. Set NextLabel before adding the component,
 * since the label is read during construction.
 */
using System.Collections;
using Engine;

namespace Platform.Tests.Core;

/// <summary>Writes every message it receives, with the frame, into a shared journal.</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();
    /// <summary>The label the next recorder takes, so that its Awake is already labelled.</summary>
    public static string NextLabel = "R";
    public string Label = NextLabel;
    public Action<Recorder>? OnUpdateAction;

    void Note(string what) => Journal.Add($"{Label}.{what}@{Time.frameCount}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    /// <summary>
    /// Notes first, so the entry exists even when the action throws.
    /// </summary>
    protected override void Update() { Note("Update"); OnUpdateAction?.Invoke(this); }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool pause) => Note($"Pause({pause})");
    protected override void OnApplicationQuit() => Note("Quit");

    /// <summary>
    /// Returns the matching entries in order and removes them; without a label it empties the
    /// journal.
    /// </summary>
    public static List<string> Take(string? label = null)
    {
        // The dot keeps label A from matching entries of a label such as AB.
        bool Match(string j) => label == null || j.StartsWith(label + ".", StringComparison.Ordinal);
        var items = Journal.Where(Match).ToList();
        Journal.RemoveAll(Match);
        return items;
    }
}
