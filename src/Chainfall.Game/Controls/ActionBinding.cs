using System.Diagnostics.CodeAnalysis;
using Chainfall.Engine.Input;

namespace Chainfall.Game.Controls;

/// <summary>
/// Up to two keys and one pad button for an action. Stored as text: the keys by name, comma-separated,
/// then "|" and the pad button's name, e.g. "Up,X|A"; an empty place is "None".
/// </summary>
public readonly record struct ActionBinding(Key First, Key Second, PadButton Pad)
{
    public const int KeySlots = 2;

    public Key KeyAt(int slot) => slot == 0 ? First : Second;

    public ActionBinding WithKey(int slot, Key key) => slot == 0 ? this with { First = key } : this with { Second = key };

    public bool HasKey(Key key) => key != Key.None && (First == key || Second == key);

    public string Format() => $"{First},{Second}|{Pad}";

    /// <summary>Reads a stored binding; anything but two known keys and a known bindable pad button is refused.</summary>
    public static bool TryParse(string? text, [NotNullWhen(true)] out ActionBinding? binding)
    {
        binding = null;
        if (string.IsNullOrEmpty(text))
            return false;
        var halves = text.Split('|');
        if (halves.Length != 2)
            return false;
        var keys = halves[0].Split(',');
        if (keys.Length != KeySlots || !TryKey(keys[0], out var first) || !TryKey(keys[1], out var second))
            return false;
        if (!Enum.TryParse<PadButton>(halves[1], ignoreCase: false, out var pad) || !Enum.IsDefined(pad) || !IsBindable(pad)
            || int.TryParse(halves[1], out _))
            return false;
        if (first != Key.None && first == second)
            return false;
        binding = new ActionBinding(first, second, pad);
        return true;
    }

    /// <summary>Pad buttons a player may bind; the stick directions always move the piece.</summary>
    public static bool IsBindable(PadButton pad) => pad is < PadButton.StickLeft;

    private static bool TryKey(string text, out Key key) =>
        Enum.TryParse(text, ignoreCase: false, out key) && Enum.IsDefined(key) && !int.TryParse(text, out _);
}
