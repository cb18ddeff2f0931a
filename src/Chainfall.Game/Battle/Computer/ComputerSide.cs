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
    public GameGrid_Multi board = null!;
    public BattleBot bot = null!;

    /// <summary>Where the computer's messages go: the player's side (or another computer's).</summary>
    public Action<string>? send;

    public ComputerStrength strength = ComputerStrength.Normal;

    /// <summary>The player's record against this strength, from the player's side: the computer's card shows it turned round.</summary>
    public (int wins, int losses) playerRecord;

    /// <summary>Its battle runs.</summary>
    public bool isPlaying;

    /// <summary>It lost the battle that ended last (topped out).</summary>
    public bool hasLost;

    protected override void Start() => board.GridInit();

    /// <summary>Sets the strength the next battle is played at.</summary>
    public void setStrength(ComputerStrength value, int seed)
    {
        strength = value;
        bot.pace = ComputerStrengths.Pace(value);
        bot.random = new Random(seed);
    }

    public PlayerCard card => new(ComputerStrengths.PlayerName(strength), PlayerCard.NoPicture, "0", "",
        Number(playerRecord.losses), Number(playerRecord.wins), "0");

    /// <summary>A message from the other side; the moment decides what it does, as on a player's side.</summary>
    public void receive(string text)
    {
        if (!BattleCodec.TrySplit(text, out var kind, out var payload))
            return;
        switch (kind)
        {
            case BattleCodec.User:
                send?.Invoke(BattleCodec.UserMessage(card));
                Invoke(nameof(begin), MultiMode.StartDelay);
                break;
            case BattleCodec.Replay:
                send?.Invoke(BattleCodec.ReplayMessage(card));
                Invoke(nameof(begin), MultiMode.StartDelay);
                break;
            case BattleCodec.Boom:
                if (isPlaying)
                    board.receiveAttack(payload);
                break;
            case BattleCodec.End:
                if (isPlaying)
                    engine.log.LogInformation("the computer ({Strength}) won", ComputerStrengths.Key(strength));
                stop();
                break;
        }
    }

    /// <summary>A new battle on an empty board.</summary>
    public void begin()
    {
        CancelInvoke(nameof(begin));
        board.setStageBlocks();
        board.gameInit();
        hasLost = false;
        isPlaying = !board.isGameEnd;
    }

    /// <summary>Ends this side's battle where it stands: no more pieces, no rising rows.</summary>
    public void stop()
    {
        CancelInvoke(nameof(begin));
        isPlaying = false;
        board.stopAttacks();
        board.isGameEnd = true;
        board.piecePosition = BoardBase.ParkPosition;
    }

    /// <summary>Holds the computer's board while the player's game is paused; an attack already landed still rises.</summary>
    public void setPaused(bool paused)
    {
        if (isPlaying)
            board.isGameEnd = paused;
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
        if (!isPlaying)
            return;
        hasLost = true;
        stop();
        send?.Invoke(BattleCodec.EndLose);
    }

    public void attack(int attCount) => send?.Invoke(BattleCodec.BoomMessage(attCount));

    public void sendParkBlock(string s_data) => send?.Invoke(s_data);

    private static string Number(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
