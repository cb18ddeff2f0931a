using System.Globalization;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.Services;
using Chainfall.Game.State;

namespace Chainfall.Game.FrontEnd;

/// <summary>Shows the player's gold: when it wakes, and at once whenever the balance changes.</summary>
public sealed class GoldLabel : Component
{
    public Text? text;

    protected override void Awake()
    {
        text ??= GetComponent<Text>();
        GoldWallet.changed += Show;
        Show();
    }

    protected override void OnDestroy() => GoldWallet.changed -= Show;

    private void Show()
    {
        if (!this.IsAlive())
        {
            GoldWallet.changed -= Show;
            return;
        }
        if (text != null)
            text.text = Vars.gold.ToString(CultureInfo.InvariantCulture);
    }
}
