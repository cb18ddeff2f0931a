using Chainfall.Engine;
using Chainfall.Game.Bot;
using Chainfall.Game.PlayField;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.Battle.Computer;

/// <summary>
/// The computer's half of a battle: a battle board nobody sees, played by <see cref="BattleBot"/>, and
/// the controller of that board. It speaks the battle messages a player's side speaks — its card on a
/// card, its own start 3 s after the handshake, "BOOM" for its multi-row clears, "PARK" and "ATTACK"
/// for the other side's miniature, "END$lose" when it tops out — so the player's side cannot tell it
/// from a person, and the battle is played by the same board and rules.
/// </summary>
public sealed class ComputerSide : Component, IGameGridMultiMessages
{
    public GameGrid_Multi Board = null!;
    public BattleBot Bot = null!;

    /// <summary>Where the computer's messages go: the player's side (or another computer's).</summary>
    public Action<string>? Send;

    public ComputerStrength Strength = ComputerStrength.Normal;

    /// <summary>The player's record against this strength, from the player's side: the computer's card shows it turned round.</summary>
    public (int wins, int losses) PlayerRecord;

    /// <summary>Its battle runs.</summary>
    public bool IsPlaying;

    /// <summary>It lost the battle that ended last (topped out).</summary>
    public bool HasLost;

    protected override void Start() => Board.GridInit();

    /// <summary>Sets the strength the next battle is played at.</summary>
    public void SetStrength(ComputerStrength value, int seed)
    {
        Strength = value;
        Bot.Pace = ComputerStrengths.Pace(value);
        Bot.Random = new Random(seed);
    }

    public PlayerCard card => new(ComputerStrengths.PlayerName(Strength), PlayerCard.NoPicture, "0", "",
        Number(PlayerRecord.losses), Number(PlayerRecord.wins), "0");

    /// <summary>A message from the other side; the moment decides what it does, as on a player's side.</summary>
    public void Receive(string text)
    {
        if (!BattleCodec.TrySplit(text, out var kind, out var payload))
            return;
        switch (kind)
        {
            case BattleCodec.User:
                Send?.Invoke(BattleCodec.UserMessage(card));
                Invoke(nameof(Begin), MultiMode.StartDelay);
                break;
            case BattleCodec.Replay:
                Send?.Invoke(BattleCodec.ReplayMessage(card));
                Invoke(nameof(Begin), MultiMode.StartDelay);
                break;
            case BattleCodec.Boom:
                if (IsPlaying)
                    Board.receiveAttack(payload);
                break;
            case BattleCodec.End:
                if (IsPlaying)
                    Engine.Log.LogInformation("the computer ({Strength}) won", ComputerStrengths.Key(Strength));
                Stop();
                break;
        }
    }

    /// <summary>A new battle on an empty board.</summary>
    public void Begin()
    {
        CancelInvoke(nameof(Begin));
        Board.setStageBlocks();
        Board.gameInit();
        HasLost = false;
        IsPlaying = !Board.isGameEnd;
    }

    /// <summary>Ends this side's battle where it stands: no more pieces, no rising rows.</summary>
    public void Stop()
    {
        CancelInvoke(nameof(Begin));
        IsPlaying = false;
        Board.StopAttacks();
        Board.isGameEnd = true;
        Board.PiecePosition = BoardBase.ParkPosition;
    }

    /// <summary>Holds the computer's board while the player's game is paused; an attack already landed still rises.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPlaying)
            Board.isGameEnd = paused;
    }

    // ---- the board's messages -------------------------------------------------------------------

    public void parkBlockStart()
    {
    }

    public void parkBlockEnd()
    {
    }

    public void gameEnd()
    {
        if (!IsPlaying)
            return;
        HasLost = true;
        Stop();
        Send?.Invoke(BattleCodec.EndLose);
    }

    public void attack(int attCount) => Send?.Invoke(BattleCodec.BoomMessage(attCount));

    public void sendParkBlock(string s_data) => Send?.Invoke(s_data);

    private static string Number(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
