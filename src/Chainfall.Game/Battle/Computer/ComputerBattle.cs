using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.PlayField;
using Chainfall.Game.Services;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.Battle.Computer;

/// <summary>
/// "vs Computer" on the battle screen: the three strength buttons beside the match making, the battle
/// against the computer through the same battle controller (its relay switched to the computer's for
/// the battle), the record per strength under its own keys, and a pause that holds the computer too.
/// </summary>
public sealed class ComputerBattle : Component
{
    public MultiMode multiManager = null!;
    public ComputerSide side = null!;
    public RelaySwitch relay = null!;

    /// <summary>The record shown under each strength button, in the order of <see cref="ComputerStrengths.All"/>.</summary>
    public Text?[] recordTxts = [];

    private ComputerRelay? _computerRelay;

    /// <summary>A battle against the computer is on, from its start to leaving it.</summary>
    public bool isOn => relay.isOffline;

    public ComputerStrength strength => side.strength;

    protected override void Start() => showRecords();

    protected override void Update() => side.setPaused(isOn && multiManager.isPause);

    public void easyClick() => play(ComputerStrength.Easy);

    public void normalClick() => play(ComputerStrength.Normal);

    public void hardClick() => play(ComputerStrength.Hard);

    /// <summary>Starts a battle against the computer at <paramref name="value"/>: the match-making panel
    /// searches as for a person, finds the computer at once and starts 3 s later.</summary>
    public void play(ComputerStrength value)
    {
        if (isOn || multiManager.isSearching || multiManager.isGameStart)
            return;
        engine.log.LogInformation("battle against the computer ({Strength})", ComputerStrengths.Key(value));
        side.playerRecord = ComputerRecord.Read(engine.prefs, value);
        // The computer's slips follow the run's one random stream, so a seeded run plays the same.
        side.setStrength(value, BlockData.NextInt(int.MaxValue));
        relay.UseOffline(_computerRelay ??= new ComputerRelay(side, engine.Post));
        multiManager.connectingPanel.findMatch();
    }

    /// <summary>The own card during a battle against the computer: the record against this strength, no points.</summary>
    public PlayerCard ownCard(PlayerCard online)
    {
        var (wins, losses) = ComputerRecord.Read(engine.prefs, strength);
        return online with { wins = Number(wins), losses = Number(losses), points = "" };
    }

    /// <summary>Keeps the result under the strength's own keys; nothing is posted anywhere.</summary>
    public void recordResult(bool isWin)
    {
        ComputerRecord.Add(engine.prefs, strength, isWin);
        side.playerRecord = ComputerRecord.Read(engine.prefs, strength);
        showRecords();
    }

    public void showRecords()
    {
        for (var i = 0; i < recordTxts.Length && i < ComputerStrengths.All.Length; i++)
        {
            if (recordTxts[i] is not { } text)
                continue;
            var (wins, losses) = ComputerRecord.Read(engine.prefs, ComputerStrengths.All[i]);
            text.text = Number(wins) + " - " + Number(losses);
        }
    }

    private static string Number(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
