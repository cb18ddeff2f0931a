/*
 * Records each hook and call as a line of text, in call order, so that tests can compare whole
 * sequences. Everything goes through Note, and entries whose timing matters also carry the
 * engine's frame number. Target, Targets and Numbers are not used here; they give the template
 * test references and an array to follow into a copy.
 */
using System.Collections;
using Chainfall.Engine.Timing;

namespace Chainfall.Engine.Tests;

/// <summary>A component that writes every lifecycle call and delayed call into a shared journal.</summary>
public sealed class Probe : Component
{
    public List<string> Journal = [];
    public string Tag = "p";
    public Node? Target;
    public List<Node> Targets = [];
    public int[] Numbers = [];

    /// <summary>
    /// Tag is read at the moment of the call, so a Tag set before the component wakes already shows
    /// in its Awake line.
    /// </summary>
    private void Note(string what) => Journal.Add($"{Tag}.{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note($"Update@{Engine.FrameCount}");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationFocus(bool hasFocus) => Note($"Focus({hasFocus})");
    protected internal override void OnApplicationPause(bool paused) => Note($"Pause({paused})");

    public void Ping() => Note($"Ping@{Engine.FrameCount}");

    /// <summary>
    /// As an iterator it notes nothing when called; seq0 is written only when the enumerator is
    /// first advanced. Nested is yielded as an enumerator of its own, between the two waits.
    /// </summary>
    public IEnumerator Waits(float first, float second)
    {
        Note($"seq0@{Engine.FrameCount}");
        yield return new WaitForSeconds(first);
        Note($"seq1@{Engine.FrameCount}");
        yield return Nested();
        yield return new WaitForSeconds(second);
        Note($"seq2@{Engine.FrameCount}");
    }

    private IEnumerator Nested()
    {
        Note($"nested@{Engine.FrameCount}");
        // Yielding once between the two notes lets their frame numbers show how long the pause
        // lasted.
        yield return null;
        Note($"nestedEnd@{Engine.FrameCount}");
    }
}
