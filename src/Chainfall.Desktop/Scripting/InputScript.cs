using System.Globalization;
using System.Numerics;
using Chainfall.Engine.Input;

namespace Chainfall.Desktop.Scripting;

/// <summary>
/// Timed inputs read from a text file, one per line: game seconds, a verb, its arguments. Points are window
/// pixels from the top-left corner, as in a screenshot. '#' starts a comment; blank lines are skipped.
/// <code>
/// 0.50 click 270 450      press there, release on the next frame
/// 0.50 down 270 450       press / 0.60 move 280 460 / 0.70 up 280 460
/// 1.00 key Space          press a key, release it on the next frame (names as in Key; 0-9 for digits)
/// 1.00 keydown Left       hold / 1.50 keyup Left
/// 1.20 wheel -1           wheel notches, positive scrolls up
/// 1.30 padconnect         a gamepad is plugged in / 9.00 paddisconnect
/// 1.40 pad A              press a pad button, release it on the next frame (names as in PadButton)
/// 1.40 paddown DpadLeft   hold / 1.60 padup DpadLeft
/// 1.50 padaxis LeftX -1.0 move the left stick (LeftX, LeftY; -1 to 1, y positive downwards)
/// 2.00 screenshot a.png   save this frame (relative to the working directory)
/// 3.00 quit
/// </code>
/// </summary>
public static class InputScript
{
    private static readonly Dictionary<string, ScriptVerb> PointVerbs = new()
    {
        ["click"] = ScriptVerb.Click,
        ["down"] = ScriptVerb.Down,
        ["up"] = ScriptVerb.Up,
        ["move"] = ScriptVerb.Move,
    };

    private static readonly Dictionary<string, ScriptVerb> KeyVerbs = new()
    {
        ["key"] = ScriptVerb.Key,
        ["keydown"] = ScriptVerb.KeyDown,
        ["keyup"] = ScriptVerb.KeyUp,
    };

    private static readonly Dictionary<string, ScriptVerb> PadVerbs = new()
    {
        ["pad"] = ScriptVerb.Pad,
        ["paddown"] = ScriptVerb.PadDown,
        ["padup"] = ScriptVerb.PadUp,
    };

    public static IReadOnlyList<ScriptAction> Parse(string text)
    {
        var actions = new List<ScriptAction>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#');
            if (hash >= 0)
                line = line[..hash];
            line = line.Trim();
            if (line.Length == 0)
                continue;
            actions.Add(ParseLine(line, i + 1));
        }
        // A stable sort keeps lines of the same time in file order.
        return [.. actions.OrderBy(a => a.Time)];
    }

    private static ScriptAction ParseLine(string line, int number)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2)
            throw Error(number, "expected a time and a verb");
        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var time) || !double.IsFinite(time) || time < 0)
            throw Error(number, $"'{parts[0]}' is not a time in seconds");
        var args = parts.AsSpan(2);
        var verb = parts[1].ToLowerInvariant();
        if (PointVerbs.TryGetValue(verb, out var pointVerb))
            return new ScriptAction(time, pointVerb, Point(args, number));
        if (KeyVerbs.TryGetValue(verb, out var keyVerb))
        {
            Expect(args, 1, number);
            return new ScriptAction(time, keyVerb, Key: KeyName(args[0], number));
        }
        if (PadVerbs.TryGetValue(verb, out var padVerb))
        {
            Expect(args, 1, number);
            return new ScriptAction(time, padVerb, Button: PadName(args[0], number));
        }
        switch (verb)
        {
            case "wheel":
                Expect(args, 1, number);
                return new ScriptAction(time, ScriptVerb.Wheel, Amount: Number(args[0], number));
            case "padaxis":
                Expect(args, 2, number);
                if (!Enum.TryParse<PadAxis>(args[0], ignoreCase: true, out var axis) || !Enum.IsDefined(axis) || char.IsAsciiDigit(args[0][0]))
                    throw Error(number, $"unknown pad axis '{args[0]}'");
                var amount = Number(args[1], number);
                if (amount is < -1f or > 1f)
                    throw Error(number, $"'{args[1]}' is outside -1 to 1");
                return new ScriptAction(time, ScriptVerb.PadAxis, Axis: axis, Amount: amount);
            case "padconnect":
                Expect(args, 0, number);
                return new ScriptAction(time, ScriptVerb.PadConnect);
            case "paddisconnect":
                Expect(args, 0, number);
                return new ScriptAction(time, ScriptVerb.PadDisconnect);
            case "screenshot":
                Expect(args, 1, number);
                return new ScriptAction(time, ScriptVerb.Screenshot, File: args[0]);
            case "quit":
                Expect(args, 0, number);
                return new ScriptAction(time, ScriptVerb.Quit);
            default:
                throw Error(number, $"unknown verb '{parts[1]}'");
        }
    }

    private static Vector2 Point(ReadOnlySpan<string> args, int number)
    {
        Expect(args, 2, number);
        return new Vector2(Number(args[0], number), Number(args[1], number));
    }

    private static float Number(string text, int number)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw Error(number, $"'{text}' is not a number");
        return v;
    }

    /// <summary>A key by its name in <see cref="Key"/> ("Space", "Left", "Q"), or a digit for the number keys.</summary>
    public static Key KeyName(string text, int number)
    {
        if (text.Length == 1 && char.IsAsciiDigit(text[0]))
            return Key.Alpha0 + (text[0] - '0');
        if (Enum.TryParse<Key>(text, ignoreCase: true, out var key) && key != Key.None && Enum.IsDefined(key) && !char.IsAsciiDigit(text[0]))
            return key;
        throw Error(number, $"unknown key '{text}'");
    }

    /// <summary>A pad button by its name in <see cref="PadButton"/> ("A", "Start", "DpadLeft").</summary>
    public static PadButton PadName(string text, int number)
    {
        if (Enum.TryParse<PadButton>(text, ignoreCase: true, out var pad) && pad != PadButton.None && Enum.IsDefined(pad) && !char.IsAsciiDigit(text[0]))
            return pad;
        throw Error(number, $"unknown pad button '{text}'");
    }

    private static void Expect(ReadOnlySpan<string> args, int count, int number)
    {
        if (args.Length != count)
            throw Error(number, $"expected {count} argument(s), got {args.Length}");
    }

    private static FormatException Error(int number, string message) => new($"line {number}: {message}");
}
