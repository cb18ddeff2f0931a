/*
 * Keeps a text in step with Vars.gold by listening to the static GoldWallet.Changed event from
 * waking until destruction.
 */
using System.Globalization;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.Services;
using Chainfall.Game.State;

namespace Chainfall.Game.FrontEnd;

/// <summary>Shows the player's gold: when it wakes, and at once whenever the balance changes.</summary>
public sealed class GoldLabel : Component
{
    public Text? Text;

    protected override void Awake()
    {
        Text ??= GetComponent<Text>();
        GoldWallet.Changed += Show;
        Show();
    }

    protected override void OnDestroy() => GoldWallet.Changed -= Show;

    private void Show()
    {
        // The event's reference can still call a label that is no longer alive; it then
        // unsubscribes itself and leaves the text alone.
        if (!this.IsAlive())
        {
            GoldWallet.Changed -= Show;
            return;
        }
        if (Text != null)
            Text.Value = Vars.gold.ToString(CultureInfo.InvariantCulture);
    }
}
