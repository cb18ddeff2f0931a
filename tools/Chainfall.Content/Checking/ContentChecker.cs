using System.Security.Cryptography;
using Chainfall.Content.Fonts;
using Chainfall.Content.Pictures;
using Chainfall.Content.Sounds;
using Chainfall.Content.Stages;
using Chainfall.Content.Texts;
using Chainfall.Engine;
using Chainfall.Engine.Resources;
using Chainfall.Game.Modes;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Content.Checking;

/// <summary>
/// Checks a content tree against what the generator makes and what the game's code asks for.
/// Each check returns its problems as readable lines; an empty list means the tree is sound.
/// </summary>
public sealed class ContentChecker
{
    public const long MaxTreeBytes = 60L * 1024 * 1024;
    public const double MinMusicSeconds = 60;

    /// <summary>Music tracks 1 to 4, the ones the game loops during play.</summary>
    public static readonly string[] PlayedMusic = ["bgm_x", "bgm_color", "bgm_line", "bgm_special"];

    private readonly ResourceIndex _index;

    public ContentChecker(string contentRoot)
    {
        _index = new ResourceIndex(contentRoot);
    }

    public IEnumerable<string> All(string gameSourceRoot) =>
        Pictures().Concat(ColourBlindPalette()).Concat(Sounds()).Concat(Stages()).Concat(CodeReferences(gameSourceRoot)).Concat(Strays()).Concat(TreeSize());

    /// <summary>Every pair of colour-blind piece colours keeps a clear difference under each simulated deficiency.</summary>
    public static IEnumerable<string> ColourBlindPalette() => PaletteCheck.Problems(Palette.ColourBlind);

    /// <summary>Every picture exists at its native size.</summary>
    public IEnumerable<string> Pictures()
    {
        using var faces = new Typefaces();
        foreach (var picture in PictureCatalog.All(faces))
        {
            var file = _index.File(picture.Path);
            if (file == null)
            {
                yield return $"picture {picture.Path} is missing";
                continue;
            }
            var size = PngHeader.Size(file);
            if (size == null)
                yield return $"picture {picture.Path} is not a PNG";
            else if (size != (picture.Width, picture.Height))
                yield return $"picture {picture.Path} is {size.Value.Width}x{size.Value.Height}, layouts expect {picture.Width}x{picture.Height}";
        }
        foreach (var text in TextCatalog.All)
        {
            foreach (var language in TextCatalog.Languages)
            {
                if (!_index.Contains(text.PathFor(language)))
                    yield return $"localised picture {text.PathFor(language)} is missing";
            }
        }
    }

    /// <summary>Every sound is a readable mono WAV with sound in it, each one different; the played music loops a minute or more without a seam.</summary>
    public IEnumerable<string> Sounds()
    {
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, _) in SoundCatalog.All)
        {
            var file = _index.File("Sound/" + name);
            var wav = file == null ? null : WavInfo.Read(file);
            if (wav == null)
            {
                yield return $"sound {name} is missing or not 16-bit PCM";
                continue;
            }
            if (wav.Channels != 1)
                yield return $"sound {name} has {wav.Channels} channels, mono expected";
            var peak = wav.Samples.Length == 0 ? 0 : wav.Samples.Max(v => Math.Abs((int)v));
            if (peak < 3000)
                yield return $"sound {name} is (nearly) silent";
            var hash = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file!)));
            if (seen.TryGetValue(hash, out var twin))
                yield return $"sound {name} is the same clip as {twin}";
            seen[hash] = name;
            if (PlayedMusic.Contains(name))
            {
                if (wav.Seconds < MinMusicSeconds)
                    yield return $"music {name} loops after {wav.Seconds:0.0} s, at least {MinMusicSeconds} s expected";
                if (LoopSeam(wav.Samples) is var seam and > 0.01)
                    yield return $"music {name} clicks where it loops (jump of {seam:0.000} of full scale)";
            }
        }
    }

    /// <summary>
    /// How far the step across the loop point (last sample to first) goes beyond the steps the track
    /// itself takes: 0 when it is no bigger than the track's own 99.9th-percentile step, so square-wave
    /// edges are not mistaken for a click, but a cut through a sounding note is.
    /// </summary>
    public static double LoopSeam(short[] samples)
    {
        if (samples.Length < 4)
            return 1;
        var steps = new int[samples.Length - 1];
        for (var i = 1; i < samples.Length; i++)
            steps[i - 1] = Math.Abs(samples[i] - samples[i - 1]);
        Array.Sort(steps);
        var usual = steps[(int)(steps.Length * 0.999)];
        var across = Math.Abs(samples[0] - samples[^1]);
        return Math.Max(0, across - usual) / 32768.0;
    }

    /// <summary>Every stage file loads through the game's own loader and keeps inside what the rules handle well.</summary>
    public IEnumerable<string> Stages()
    {
        var problems = new List<string>();
        _ = new GameEngine(new EngineOptions { Resources = new ResourceStore(_index.Root, NullLogger.Instance) });
        var levels = Singleton<Levels>.Instance!;
        for (var n = 1; n <= StageKnobs.LevelStages; n++)
            CheckStage(levels, "LEVEL", n, levels.LoadLevel(n), problems);
        for (var n = 1; n <= StageKnobs.ArcadeStages; n++)
            CheckStage(levels, "Arcade", n, levels.Load(n), problems);
        return problems;
    }

    private static readonly HashSet<int> MissionKinds = [0, 1, 2, 3, 4, 5, 11, 12, 13, 14, 15, 16, 17, 19];

    private static void CheckStage(Levels levels, string family, int n, bool loaded, List<string> problems)
    {
        var name = $"map/{family}/{n}";
        if (!loaded)
        {
            problems.Add($"stage {name} does not load");
            return;
        }
        if (levels.startSpeed >= 93)
            problems.Add($"stage {name} starts at speed {levels.startSpeed}, below 93 expected");
        for (var r = 0; r < Levels.Rows; r++)
        {
            var full = true;
            for (var c = 0; c < Levels.Columns; c++)
            {
                var v = levels.cubes[r, c];
                full &= v != 0;
                if (v != 0 && v / 10 is not (>= 1 and <= 7) and not 9)
                    problems.Add($"stage {name} has cell value {v} at row {r}, column {c}");
            }
            if (full)
                problems.Add($"stage {name} starts with row {r} full");
        }
        foreach (var m in levels.Missions)
        {
            if (!MissionKinds.Contains(m.Kind))
                problems.Add($"stage {name} has a mission of kind {m.Kind}, not in the catalogue");
        }
        if (levels.Missions[0].Kind == 0 || levels.Missions[0].count <= 0)
            problems.Add($"stage {name} has no first mission");
        if (family == "Arcade" && levels.Missions[0].Kind != 2)
            problems.Add($"stage {name} should count rows in its first mission");
    }

    /// <summary>Every resource name in the game's source exists, in every language where it is localised.</summary>
    public IEnumerable<string> CodeReferences(string gameSourceRoot)
    {
        foreach (var r in CodeScanner.Scan(gameSourceRoot))
        {
            var where = $"{Path.GetFileName(r.Source)}:{r.Line}";
            switch (r.Kind)
            {
                case ReferenceKind.Sound when !_index.HasSound(r.Literal):
                    yield return $"{where}: sound {r.Literal} is missing";
                    break;
                case ReferenceKind.Exact when !_index.Contains(r.Literal):
                    yield return $"{where}: {r.Literal} is missing";
                    break;
                case ReferenceKind.Prefix when !_index.AnyStartsWith(r.Literal):
                    yield return $"{where}: nothing starts with {r.Literal}";
                    break;
                case ReferenceKind.Localized:
                    var stem = CodeScanner.LocalizedBase(r);
                    foreach (var language in TextCatalog.Languages)
                    {
                        if (!_index.Contains(stem + language))
                            yield return $"{where}: {stem}{language} is missing";
                    }
                    break;
            }
        }
    }

    /// <summary>Nothing lies in the tree that the generator does not make, so a stale file cannot hide.</summary>
    public IEnumerable<string> Strays()
    {
        using var faces = new Typefaces();
        var expected = new HashSet<string>(StringComparer.Ordinal);
        expected.UnionWith(PictureCatalog.All(faces).Select(p => p.Path));
        expected.UnionWith(SoundCatalog.All.Select(s => "Sound/" + s.Name));
        expected.UnionWith(Enumerable.Range(1, StageKnobs.LevelStages).Select(n => $"map/LEVEL/{n}"));
        expected.UnionWith(Enumerable.Range(1, StageKnobs.ArcadeStages).Select(n => $"map/Arcade/{n}"));
        expected.UnionWith(FontCopier.Files.Select(f => f.Target.Replace(".txt", "", StringComparison.Ordinal)));
        foreach (var path in _index.Paths.Order(StringComparer.Ordinal))
        {
            if (!expected.Contains(path))
                yield return $"{path} is not made by the generator";
        }
    }

    public IEnumerable<string> TreeSize()
    {
        var bytes = Directory.EnumerateFiles(_index.Root, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        if (bytes > MaxTreeBytes)
            yield return $"content/ holds {bytes / 1048576.0:0.0} MB, at most {MaxTreeBytes / 1048576} MB";
    }
}
