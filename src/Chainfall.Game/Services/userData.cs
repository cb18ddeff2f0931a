namespace Chainfall.Game.Services;

/// <summary>The cloud node's value: the record text as one JSON string under "data".</summary>
public sealed class userData
{
    public string data = "";
}
