/*
 * Checks what the engine does when game code throws inside a frame, for each way such code is run.
 * SetUp arranges one failure on a new engine, and the steps that follow let it happen. With the
 * Continue policy the error must be recorded and the frames go on; with default options it must be
 * thrown out of Step unless the test has called Expect. Failing supplies the component faults,
 * while clicks, posted results and scene loads throw from lambdas.
 */
using System.Collections;
using System.Numerics;
using Chainfall.Engine.Timing;
using Chainfall.Engine.UI;

namespace Chainfall.Engine.Tests;

public sealed class ErrorSinkTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Every way game code runs inside the frame, set up to fail once.</summary>
    public static TheoryData<string, string, string> Ways => new()
    {
        // way; expected source; expected operation
        { "update", "Failing on bad", "Update" },
        { "start", "Failing on bad", "Start" },
        { "delayed call", "Failing on bad", "delayed call Fail" },
        { "timed sequence", "Failing on bad", "timed sequence" },
        { "click", "Button on button", "click" },
        { "focus", "Failing on bad", "OnApplicationFocus" },
        { "posted result", "engine", "posted result" },
        { "scene load", "scene Broken", "scene load" },
    };

    /// <summary>
    /// Only arranges the failure. One test calls this outside Record.Exception, so the fault must
    /// not surface before the caller's own steps.
    /// </summary>
    private static void SetUp(GameEngine engine, string way)
    {
        var failing = way is "update" or "start" or "delayed call" or "timed sequence" or "focus"
            ? engine.CreateNode("bad").AddComponent<Failing>()
            : null;
        // Set after AddComponent has returned, so the start case relies on Start running later, in
        // a step.
        if (failing != null)
            failing.Way = way;
        switch (way)
        {
            case "delayed call":
                // 0.01 s is shorter than one frame of about 0.0167 s, so the call falls due well
                // within the five steps.
                failing!.Invoke(nameof(Failing.Fail), 0.01f);
                break;
            case "timed sequence":
                failing!.StartCoroutine(failing.FailLater());
                break;
            case "click":
                var node = engine.CreateNode("button");
                node.SizeDelta = new Vector2(100, 100);
                node.AddComponent<Image>();
                node.AddComponent<Button>().OnClick.AddListener(() => throw new InvalidOperationException("boom"));
                // The press gets a frame of its own before the release, so the engine sees down
                // and up in separate frames. This case has therefore already run one step when the
                // caller begins.
                engine.Input.PointerDown(node.WorldRect.Center);
                engine.Step(Frame);
                engine.Input.PointerUp(node.WorldRect.Center);
                break;
            case "focus":
                engine.SetApplicationFocus(false);
                break;
            case "posted result":
                engine.Post(() => throw new InvalidOperationException("boom"));
                break;
            case "scene load":
                engine.Scenes.Register("Broken", _ => throw new InvalidOperationException("boom"));
                engine.Scenes.LoadScene("Broken");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void APlayersRunRecordsTheErrorWithItsSourceAndGoesOn(string way, string source, string operation)
    {
        // A new engine becomes the current one, so each case starts with an empty error list.
        var engine = new GameEngine(new EngineOptions { ErrorPolicy = ErrorPolicy.Continue });
        SetUp(engine, way);
        var good = engine.CreateNode("good").AddComponent<Probe>();
        // The scene load case would otherwise take the probe away with the old scene, and its
        // journal could not show that frames went on.
        good.Node.DontDestroyOnLoad();

        for (var i = 0; i < 5; i++)
            engine.Step(Frame);

        // Single also rejects a second report of the same fault.
        var error = Assert.Single(engine.Errors.Errors);
        Assert.Equal((source, operation), (error.Source, error.Operation));
        Assert.Equal("boom", error.Exception.Message);
        // The throwing code is nested in this class, so its name in the trace shows that the place
        // of the throw was kept.
        Assert.Contains(nameof(ErrorSinkTests), error.Exception.StackTrace ?? "", StringComparison.Ordinal);
        Assert.Contains("p.Update@5", good.Journal);
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void ATestsRunFailsAtTheFaultUnlessItExpectsIt(string way, string source, string operation)
    {
        var engine = new GameEngine();
        SetUp(engine, way);
        // Default options are used here, so the first fault ends the loop and the remaining steps
        // do not run.
        var thrown = Record.Exception(() =>
        {
            for (var i = 0; i < 5; i++)
                engine.Step(Frame);
        });
        Assert.Equal("boom", Assert.IsType<InvalidOperationException>(thrown).Message);
        // The fault is recorded as well as thrown, so First is filled even though Step did not
        // return normally.
        Assert.Equal(operation, engine.Errors.First?.Operation);

        var again = new GameEngine();
        SetUp(again, way);
        // Within this scope the same fault must not escape Step, or the loop would fail the test;
        // it is still recorded for the check below.
        using (again.Errors.Expect())
        {
            for (var i = 0; i < 5; i++)
                again.Step(Frame);
        }
        Assert.Equal(source, again.Errors.First?.Source);
    }

    [Fact]
    public void AFailedTimedSequenceIsStoppedAndNotResumed()
    {
        var engine = new GameEngine(new EngineOptions { ErrorPolicy = ErrorPolicy.Continue });
        var failing = engine.CreateNode("bad").AddComponent<Failing>();
        failing.StartCoroutine(failing.FailLater());
        // 30 frames last 0.5 s, far longer than the 0.02 s wait, which leaves time for a stopped
        // sequence to show up again if it were still scheduled.
        for (var i = 0; i < 30; i++)
            engine.Step(Frame);
        Assert.Equal(1, engine.Errors.Count);
        Assert.Equal(0, engine.RunningSequences);
    }

    private sealed class Failing : Component
    {
        /// <summary>
        /// Names the one callback that should fail. Delayed call and timed sequence match no
        /// callback here, so those cases fail only through what SetUp scheduled.
        /// </summary>
        public string Way = "";
        private bool _failed;

        protected internal override void Start() => FailIf("start");

        protected internal override void Update() => FailIf("update");

        protected internal override void OnApplicationFocus(bool hasFocus) => FailIf("focus");

        public void Fail() => throw new InvalidOperationException("boom");

        /// <summary>
        /// Waits first, so the throw comes when the engine resumes the sequence and not inside
        /// StartCoroutine. At 1/60 s a frame, 0.02 s takes two frames.
        /// </summary>
        public IEnumerator FailLater()
        {
            yield return new WaitForSeconds(0.02f);
            Fail();
        }

        private void FailIf(string when)
        {
            if (Way != when || _failed)
                return;
            // Set before Fail, which throws and would skip anything after it; without the flag,
            // Update would fail again in each frame and break the single-error check.
            _failed = true;
            Fail();
        }
    }
}
