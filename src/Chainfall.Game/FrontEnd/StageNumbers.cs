using System.Globalization;

namespace Chainfall.Game.FrontEnd;

/// <summary>
/// The number texts and object names of the stage buttons, made once per run: the map renames four
/// buttons every few frames while it coasts, and that must not make garbage.
/// </summary>
public static class StageNumbers
{
    // The spare rows reach a row past either end of the stages.
    private const int Margin = 8;

    private static string[] _texts = [];
    private static string[] _names = [];
    private static int _last = -1;

    /// <summary>The number shown for stage <paramref name="s"/>.</summary>
    public static string Text(int s) => InRange(s) ? _texts[s + Margin] : s.ToString(CultureInfo.InvariantCulture);

    /// <summary>The object name of the button of stage <paramref name="s"/>: "Stage_" and the number.</summary>
    public static string Name(int s) => InRange(s) ? _names[s + Margin] : StageBtn.NamePrefix + s.ToString(CultureInfo.InvariantCulture);

    /// <summary>Makes the texts of stages -7 to <paramref name="lastStage"/> + 8, if not made already.</summary>
    public static void Prepare(int lastStage)
    {
        if (lastStage <= _last)
            return;
        var count = lastStage + 2 * Margin + 1;
        var texts = new string[count];
        var names = new string[count];
        for (var i = 0; i < count; i++)
        {
            texts[i] = (i - Margin).ToString(CultureInfo.InvariantCulture);
            names[i] = StageBtn.NamePrefix + texts[i];
        }
        _texts = texts;
        _names = names;
        _last = lastStage;
    }

    private static bool InRange(int s) => s + Margin >= 0 && s + Margin < _texts.Length;
}
