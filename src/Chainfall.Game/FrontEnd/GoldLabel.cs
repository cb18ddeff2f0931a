using System.Globalization;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.State;

namespace Chainfall.Game.FrontEnd;

/// <summary>Shows the player's gold, kept in step every frame (the shop and the continue offer change it).</summary>
public sealed class GoldLabel : Component
{
    public Text? text;

    protected override void Update()
    {
        if (text != null)
            text.text = Vars.gold.ToString(CultureInfo.InvariantCulture);
    }
}
