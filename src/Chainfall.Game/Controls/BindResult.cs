namespace Chainfall.Game.Controls;

/// <summary>The answer to a rebinding: done, or refused with the line the player is shown.</summary>
public readonly record struct BindResult(bool Ok, string Message)
{
    public static readonly BindResult Done = new(true, "");

    public static BindResult Refused(string message) => new(false, message);
}
