using System.Globalization;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.Texts;
using Chainfall.Rules.Text;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.Battle;

/// <summary>
/// The wait while one player's link is down in the middle of a battle: both games hold still under a
/// countdown, the dropped game connects again and takes its place back, both send their whole board so
/// that each miniature is exact again, and play goes on after a 3-second count. A dropped game that cannot
/// get back before its countdown ends has lost; the one that stayed hears of its win from the relay.
/// </summary>
public sealed class BattleReturn : Component
{
    /// <summary>The count between the exchange of boards and play.</summary>
    public const float ResumeCount = 3f;

    /// <summary>How long a dropped game tries to get back: the relay's usual hold of its place.</summary>
    public const float OwnGrace = 15f;

    /// <summary>Pause between two attempts of the dropped game to get back.</summary>
    public const float RetryInterval = 1f;

    /// <summary>How long a return waits for the other player's board; without it the count starts anyway and the
    /// miniature stays as followed, rather than both games waiting for good.</summary>
    public const float BoardWait = 5f;

    public const string WaitingForOpponent = "WAITING FOR THE OPPONENT... {0}";
    public const string Reconnecting = "RECONNECTING... {0}";
    public const string Exchanging = "BACK - SHARING BOARDS...";

    private const float LineSize = 34f;
    private const float CountSize = 72f;

    public MultiMode multiManager = null!;

    /// <summary>The shade over the battle with the countdown; shown only while waiting.</summary>
    public Node Panel = null!;

    public Text waitTxt = null!;

    private enum Stage
    {
        None,
        OwnLinkDown,
        OpponentAway,
        Exchanging,
        Counting,
    }

    private Stage _stage;
    private float _left;
    private float _retryIn;
    private bool _attempting;
    private bool _sent;
    private bool _taken;
    private bool _beforePlay;

    /// <summary>The battle holds still for a return.</summary>
    public bool IsWaiting => _stage != Stage.None;

    /// <summary>This side's own link dropped and it is trying to get back.</summary>
    public bool IsReconnecting => _stage == Stage.OwnLinkDown;

    /// <summary>The seconds the countdown shows now.</summary>
    public int ShownSeconds => (int)MathF.Ceiling(MathF.Max(0f, _left));

    /// <summary>This side's link dropped mid-battle: it tries to get back for <see cref="OwnGrace"/> seconds.</summary>
    public void OwnLinkDropped()
    {
        Begin(Stage.OwnLinkDown, OwnGrace);
        _retryIn = 0f;
        _attempting = false;
    }

    /// <summary>The other player's link dropped: its place is held for <paramref name="seconds"/>.</summary>
    public void OpponentAway(int seconds) => Begin(Stage.OpponentAway, Math.Max(0, seconds));

    /// <summary>This side is back in its room. Its board goes back to the one the relay followed up to the drop, when it
    /// kept one: locks that went down with the link never counted, and the relay takes no other board.</summary>
    public void Rejoined(string? board)
    {
        _attempting = false;
        if (_stage != Stage.OwnLinkDown)
            return;
        if (board is not null)
            multiManager.RollBackBoard(board);
        Exchange();
    }

    /// <summary>The other player is back in its place.</summary>
    public void OpponentBack()
    {
        if (_stage == Stage.OpponentAway)
            Exchange();
    }

    /// <summary>An attempt to get back failed; a final refusal (no place is held any more) ends the battle as lost.</summary>
    public void RejoinFailed(string reason, bool final)
    {
        _attempting = false;
        if (_stage != Stage.OwnLinkDown)
            return;
        Engine.Log.LogInformation("no way back into the battle yet: {Reason}", LogText.Payload(reason));
        if (final)
            GiveUp();
    }

    /// <summary>The other player's whole board arrived (it may come before this side heard of the return).</summary>
    public void BoardTaken()
    {
        _taken = true;
        if (_stage == Stage.Exchanging && _sent)
            StartCount();
    }

    /// <summary>The battle ended or was left while waiting: nothing more to wait for.</summary>
    public void Cancel()
    {
        _stage = Stage.None;
        Panel.SetActive(false);
    }

    protected override void Update()
    {
        if (_stage == Stage.None)
            return;
        var dt = Engine.DeltaTime;
        switch (_stage)
        {
            case Stage.OwnLinkDown:
                _left -= dt;
                if (_left <= 0f)
                {
                    GiveUp();
                    return;
                }
                _retryIn -= dt;
                if (_retryIn <= 0f && !_attempting)
                {
                    _retryIn = RetryInterval;
                    _attempting = true;
                    multiManager.photonManager.Rejoin();
                }
                Show(Reconnecting, ShownSeconds);
                break;
            case Stage.OpponentAway:
                // At 0 the relay decides; its word that the other player is out ends the wait.
                _left = MathF.Max(0f, _left - dt);
                Show(WaitingForOpponent, ShownSeconds);
                break;
            case Stage.Exchanging:
                if (!_sent)
                    SendWhenSettled();
                _left -= dt;
                if (_left <= 0f)
                {
                    Engine.Log.LogWarning("the other player's board did not come within {Seconds} s of the return; play goes on without it", BoardWait);
                    StartCount();
                }
                break;
            case Stage.Counting:
                _left -= dt;
                if (_left <= 0f)
                {
                    var beforePlay = _beforePlay;
                    Cancel();
                    multiManager.ResumeAfterReturn(beforePlay);
                    return;
                }
                waitTxt.Value = ShownSeconds.ToString(CultureInfo.InvariantCulture);
                break;
        }
    }

    private void Begin(Stage stage, float seconds)
    {
        if (_stage == Stage.None)
        {
            _beforePlay = !multiManager.isGameStart;
            multiManager.SuspendForReturn();
        }
        _stage = stage;
        _left = seconds;
        _sent = false;
        _taken = false;
        waitTxt.FontSize = LineSize;
        Panel.SetActive(true);
        Show(stage == Stage.OwnLinkDown ? Reconnecting : WaitingForOpponent, ShownSeconds);
        Engine.Log.LogInformation(stage == Stage.OwnLinkDown
            ? "the link dropped mid-battle; trying to get back for {Seconds} s"
            : "the other player's link dropped; its place is held for {Seconds} s", ShownSeconds);
    }

    private void Exchange()
    {
        _stage = Stage.Exchanging;
        _left = BoardWait;
        waitTxt.Value = UiText.Of(Exchanging);
        SendWhenSettled();
    }

    // A lock half way through has its piece on the board but not yet on the relay's, which refuses any other board: the
    // snapshot waits until the lock has settled and its message has gone first.
    private void SendWhenSettled()
    {
        if (!multiManager.IsBoardSettled)
            return;
        multiManager.SendBoardSnapshot();
        _sent = true;
        if (_taken)
            StartCount();
    }

    private void StartCount()
    {
        _stage = Stage.Counting;
        _left = ResumeCount;
        waitTxt.FontSize = CountSize;
        waitTxt.Value = ShownSeconds.ToString(CultureInfo.InvariantCulture);
    }

    private void GiveUp()
    {
        Engine.Log.LogWarning("could not get back into the battle in time; it is lost");
        Cancel();
        multiManager.LostAway(_beforePlay);
    }

    private void Show(string line, int seconds) => waitTxt.Value = UiText.Format(line, seconds);
}
