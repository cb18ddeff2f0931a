using Chainfall.Game.Texts;

namespace Chainfall.Game.Controls;

/// <summary>What the Controls page and its refusal lines call each action, in the player's language.</summary>
public static class ActionNames
{
    public static string Of(BoardAction action) => UiText.Of(English(action));

    private static string English(BoardAction action) => action switch
    {
        BoardAction.Left => "Left",
        BoardAction.Right => "Right",
        BoardAction.SoftDrop => "Soft drop",
        BoardAction.Turn => "Turn",
        BoardAction.TurnOtherWay => "Turn other way",
        BoardAction.Hold => "Hold",
        BoardAction.Pause => "Pause",
        BoardAction.Back => "Back",
        BoardAction.HardDrop => "Hard drop",
        _ => action.ToString(),
    };
}
