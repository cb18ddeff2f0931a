using System.Globalization;
using Chainfall.Engine.Prefs;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Engine.Tests;

/// <summary>Child process of the kill test: sets keys one after another and reports each set once it has returned.</summary>
public static class PrefsWriterProgram
{
    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != "prefs-writer")
            return 2;
        var prefs = new FilePrefs(args[1], NullLogger.Instance);
        var stdout = Console.Out;
        for (var i = 0; i < 1_000_000; i++)
        {
            prefs.SetInt("k" + i.ToString(CultureInfo.InvariantCulture), i);
            prefs.SetString("last", i.ToString(CultureInfo.InvariantCulture));
            stdout.WriteLine(i);
            stdout.Flush();
        }
        return 0;
    }
}
