namespace Chainfall.Game.Services;

/// <summary>The cloud node's value: the record text as one JSON string under "data".</summary>
#pragma warning disable IDE1006 // a type name the rules of the game give; its members are listed in GameNames
public sealed class userData
#pragma warning restore IDE1006
{
    public string data = "";
}
