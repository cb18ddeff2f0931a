/*
 * Runs ContentChecker over small trees of pictures, stage maps, sounds and C# source that each
 * test writes for itself. The images and clips are generated in memory by Png and Tone, written
 * through the fixture, and then a single check is run and its problem texts are compared. Most of
 * the content a check expects is absent from such a tree, so several tests look for particular
 * messages among many; the tests of strays and of code references compare the whole list.
 */
using Chainfall.Content.Checking;
using Chainfall.Content.Pictures;
using Chainfall.Content.Sounds;
using SkiaSharp;

namespace Chainfall.Content.Tests;

/// <summary>Each check finds the one fault planted in a small tree.</summary>
public sealed class CheckerFaultTests : IDisposable
{
    /// <summary>
    /// The two JSON lines that open a stage file, with values that raise no complaint: stage 2
    /// consists of nothing else and must stay unreported. In a mission such as "2_10" the number
    /// before the underscore is the kind.
    /// </summary>
    private const string Header = "{\"lineUp\":0,\"makeBlock\":0,\"startSpeed\":10}\n{\"mission1\":\"2_10\",\"mission2\":\"0_0\"}\n";

    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so no case sees
    /// files planted by another.
    /// </summary>
    private readonly ContentFixture _tree = new();

    public void Dispose() => _tree.Dispose();

    private static byte[] Png(int width, int height) =>
        new Picture("x", width, height, (c, w, h) => c.Clear(SKColors.Red)).Render();

    [Fact]
    public void APictureOfTheWrongSizeOrMissingIsReported()
    {
        _tree.Write("Image/block_1.png", Png(20, 20));
        _tree.Write("Image/block_2.png", Png(40, 40));

        var problems = new ContentChecker(_tree.Root).Pictures().ToList();

        Assert.Contains("picture Image/block_1 is 20x20, layouts expect 40x40", problems);
        // The space after the name ends the match there, so a complaint about a longer name that
        // begins with block_2 does not count.
        Assert.DoesNotContain(problems, p => p.Contains("Image/block_2 ", StringComparison.Ordinal));
        Assert.Contains("picture Image/block_3 is missing", problems);
        Assert.Contains("localised picture TextLocalize/puchase01_jp is missing", problems);
    }

    [Fact]
    public void AFileTheGeneratorDoesNotMakeIsReported()
    {
        _tree.Write("Image/block_1.png", Png(40, 40));
        _tree.Write("Image/old_block.png", Png(40, 40));

        // The exact comparison also shows that Strays says nothing of the pictures this tree
        // lacks, nor of block_1, which the generator does make.
        Assert.Equal(["Image/old_block is not made by the generator"], new ContentChecker(_tree.Root).Strays());
    }

    /// <summary>
    /// Rows starting with {0} get the valid header and then one row of cells, so the fault lies in
    /// the cells; the others spell out a faulty header. A sound row has eleven cells, and the row
    /// that does not load has more. Columns count from 0: the 80 in third place is reported at
    /// column 2.
    /// </summary>
    [Theory]
    [InlineData("a full starting row", "{0}90,90,90,90,90,90,90,90,90,90,90,\n", "starts with row 18 full")]
    [InlineData("a speed of 95", "{\"lineUp\":0,\"makeBlock\":0,\"startSpeed\":95}\n{\"mission1\":\"2_10\",\"mission2\":\"0_0\"}\n", "starts at speed 95")]
    [InlineData("an unknown mission kind", "{\"lineUp\":0,\"makeBlock\":0,\"startSpeed\":5}\n{\"mission1\":\"2_10\",\"mission2\":\"7_3\"}\n", "mission of kind 7")]
    [InlineData("no first mission", "{\"lineUp\":0,\"makeBlock\":0,\"startSpeed\":5}\n{\"mission1\":\"0_0\",\"mission2\":\"0_0\"}\n", "has no first mission")]
    [InlineData("a cell code of 8", "{0}0,0,80,0,0,0,0,0,0,0,0,\n", "cell value 80 at row 18, column 2")]
    [InlineData("a file that does not load", "{0}0,0,0,0,0,0,0,0,0,0,0,0,0,\n", "does not load")]
    public void AStageOutsideWhatTheRulesHandleWellIsReported(string name, string text, string expected)
    {
        // Replace is used because string.Format would trip over the braces of the JSON.
        _tree.Write("map/LEVEL/1", text.Replace("{0}", Header, StringComparison.Ordinal));
        _tree.Write("map/LEVEL/2", Header);

        var problems = new ContentChecker(_tree.Root).Stages().ToList();

        // The space after the 1 keeps stages such as 10 or 100 from matching.
        Assert.Contains(problems, p => p.StartsWith("stage map/LEVEL/1 ", StringComparison.Ordinal) && p.Contains(expected, StringComparison.Ordinal));
        Assert.DoesNotContain(problems, p => p.StartsWith("stage map/LEVEL/2 ", StringComparison.Ordinal));
        // Just two stages are written, so the count shows that stages without a file are reported
        // as not loading too. It is a lower bound because stage 1 itself joins them in one of the
        // cases; the name labels the failing case.
        Assert.True(problems.Count(p => p.EndsWith("does not load", StringComparison.Ordinal)) >= 2028, name);
    }

    [Fact]
    public void MusicThatIsShortOrClicksAndSoundsThatAreSilentOrTwinsAreReported()
    {
        // One fault to a clip: bgm_x is long enough but cut mid-cycle, bgm_color ends on a whole
        // cycle but is short, and bgm_line has neither fault and must not be mentioned.
        _tree.Write("Sound/bgm_x.wav", Tone(61, 440, cut: true));
        _tree.Write("Sound/bgm_color.wav", Tone(20, 440, cut: false));
        _tree.Write("Sound/bgm_line.wav", Tone(61, 441, cut: false));
        _tree.Write("Sound/snd_btn.wav", WavWriter.Mono16(new float[2000], Track.SampleRate));
        // The same arguments give identical bytes, which makes snd_rot and snd_park twins.
        _tree.Write("Sound/snd_rot.wav", Tone(0.5, 660, cut: false));
        _tree.Write("Sound/snd_park.wav", Tone(0.5, 660, cut: false));

        var problems = new ContentChecker(_tree.Root).Sounds().ToList();

        Assert.Contains(problems, p => p.StartsWith("music bgm_x clicks where it loops", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("music bgm_color loops after 20.0 s", StringComparison.Ordinal));
        Assert.DoesNotContain(problems, p => p.Contains("bgm_line", StringComparison.Ordinal));
        Assert.Contains("sound snd_btn is (nearly) silent", problems);
        Assert.Contains("sound snd_park is the same clip as snd_rot", problems);
        Assert.Contains("sound snd_move is missing or not 16-bit PCM", problems);
    }

    /// <summary>A sine tone; uncut it holds whole cycles (441 Hz divides 22050 Hz evenly), cut it stops a quarter into one.</summary>
    private static byte[] Tone(double seconds, double hz, bool cut)
    {
        // At 440 Hz and 22050 samples a second a cycle is about 50 samples, so 12 more end the
        // clip near the sine's peak, and looping back to the first sample, 0, makes a jump of
        // almost 0.5.
        var n = (int)(seconds * Track.SampleRate) + (cut ? 12 : 0);
        var samples = new float[n];
        for (var i = 0; i < n; i++)
            samples[i] = (float)(0.5 * Math.Sin(2 * Math.PI * hz * i / Track.SampleRate));
        return WavWriter.Mono16(samples, Track.SampleRate);
    }

    [Fact]
    public void ResourceNamesInTheGamesCodeMustExistInEveryLanguage()
    {
        var source = Path.Combine(_tree.Root, "src");
        Directory.CreateDirectory(source);
        // The expected messages hold line numbers of this text, counted from "class Panel" as 1,
        // so adding or moving a line here changes them.
        File.WriteAllText(Path.Combine(source, "Panel.cs"), """
            class Panel
            {
                void Show(int n)
                {
                    Load("Image/block_" + n);
                    Load("Image/rect");
                    Load("TextLocalize/puchase01_" + Vars.countryCode);
                    Load("TextLocalize/pause_en");
                    Load("Flag/" + code + "-hd");
                    Play("snd_btn");
                    // Load("Image/commented_out");
                }
            }
            """);
        var content = Path.Combine(_tree.Root, "content");
        // Only the _jp file of puchase01 is left out, while pause has all three languages and
        // passes. A single block_1 is enough for the name built from "Image/block_" and a number.
        foreach (var file in new[] { "Image/block_1.png", "TextLocalize/puchase01_kr.png", "TextLocalize/puchase01_en.png", "TextLocalize/pause_kr.png", "TextLocalize/pause_jp.png", "TextLocalize/pause_en.png" })
            _tree.Write(Path.Combine("content", file), Png(8, 8));

        var problems = new ContentChecker(content).CodeReferences(source).ToList();

        // The list must match in full and in order, which also proves that the commented-out Load
        // is ignored.
        Assert.Equal(
            ["Panel.cs:6: Image/rect is missing", "Panel.cs:7: TextLocalize/puchase01_jp is missing", "Panel.cs:9: nothing starts with Flag/", "Panel.cs:10: sound snd_btn is missing"],
            problems);
    }
}
