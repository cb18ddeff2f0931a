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
    public ComputerSide Side = null!;
    public RelaySwitch Relay = null!;

    /// <summary>The record shown under each strength button, in the order of <see cref="ComputerStrengths.All"/>.</summary>
    public Text?[] RecordTxts = [];

    private ComputerRelay? _computerRelay;

    /// <summary>A battle against the computer is on, from its start to leaving it.</summary>
    public bool IsOn => Relay.IsOffline;

    public ComputerStrength Strength => Side.Strength;

    protected override void Start() => ShowRecords();

    protected override void Update() => Side.SetPaused(IsOn && multiManager.isPause);

    public void EasyClick() => Play(ComputerStrength.Easy);

    public void NormalClick() => Play(ComputerStrength.Normal);

    public void HardClick() => Play(ComputerStrength.Hard);

    /// <summary>Starts a battle against the computer at <paramref name="value"/>: the match-making panel
    /// searches as for a person, finds the computer at once and starts 3 s later.</summary>
    public void Play(ComputerStrength value)
    {
        if (IsOn || multiManager.IsSearching || multiManager.isGameStart)
            return;
        Engine.Log.LogInformation("battle against the computer ({Strength})", ComputerStrengths.Key(value));
        Side.PlayerRecord = ComputerRecord.Read(Engine.Prefs, value);
        // The computer's slips follow the run's one random stream, so a seeded run plays the same.
        Side.SetStrength(value, BlockData.NextInt(int.MaxValue));
        Relay.UseOffline(_computerRelay ??= new ComputerRelay(Side, Engine.Post));
        multiManager.connectingPanel.findMatch();
    }

    /// <summary>The own card during a battle against the computer: the record against this strength, and 0 points as on
    /// the computer's card, since such a battle earns none.</summary>
    public PlayerCard OwnCard(PlayerCard online)
    {
        var (wins, losses) = ComputerRecord.Read(Engine.Prefs, Strength);
        return online with { Wins = Number(wins), Losses = Number(losses), Points = "0" };
    }

    /// <summary>Keeps the result under the strength's own keys; nothing is posted anywhere.</summary>
    public void RecordResult(bool isWin)
    {
        ComputerRecord.Add(Engine.Prefs, Strength, isWin);
        Side.PlayerRecord = ComputerRecord.Read(Engine.Prefs, Strength);
        ShowRecords();
    }

    public void ShowRecords()
    {
        for (var i = 0; i < RecordTxts.Length && i < ComputerStrengths.All.Length; i++)
        {
            if (RecordTxts[i] is not { } text)
                continue;
            var (wins, losses) = ComputerRecord.Read(Engine.Prefs, ComputerStrengths.All[i]);
            text.Value = Number(wins) + " - " + Number(losses);
        }
    }

    private static string Number(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
