/*
 * Produces fonts, pictures, sounds and stage files one after another through a single ContentSink,
 * which writes them and tallies each kind. Run prints progress as it goes and finishes with
 * Summary, which reads the totals those writes built up. An exception in any step ends the run and
 * leaves the files already written in place.
 */
using System.Diagnostics;
using System.Text;
using Chainfall.Content.Fonts;
using Chainfall.Content.Output;
using Chainfall.Content.Pictures;
using Chainfall.Content.Sounds;
using Chainfall.Content.Stages;

namespace Chainfall.Content;

/// <summary>Regenerates the whole content tree, step by step, reporting progress.</summary>
public sealed class Generator(ContentSink sink, TextWriter log)
{
    public void Run()
    {
        var clock = Stopwatch.StartNew();
        log.WriteLine($"Generating content into {sink.Root}");
        FontCopier.Copy(sink);
        log.WriteLine("  fonts      done");

        using (var faces = new Typefaces())
        {
            // The list supplies the total for the progress lines; rendering waits for the loop,
            // which must run while faces is still open for the pictures that draw text.
            var pictures = PictureCatalog.All(faces).ToList();
            for (var i = 0; i < pictures.Count; i++)
            {
                sink.Write("pictures", pictures[i].Path + ".png", pictures[i].Render());
                sink.Report("pictures", i + 1, pictures.Count);
            }
        }

        for (var i = 0; i < SoundCatalog.All.Length; i++)
        {
            var (name, make) = SoundCatalog.All[i];
            sink.Write("sounds", "Sound/" + name + ".wav", make().ToWav());
            sink.Report("sounds", i + 1, SoundCatalog.All.Length);
        }

        // Both stage sets share one progress count, so arcade stage 1 reports as LevelStages + 1.
        var stages = StageKnobs.LevelStages + StageKnobs.ArcadeStages;
        for (var n = 1; n <= StageKnobs.LevelStages; n++)
        {
            sink.Write("stages", $"map/LEVEL/{n}", Encoding.UTF8.GetBytes(StageText.Write(StageDesigner.Level(n))));
            sink.Report("stages", n, stages);
        }
        for (var n = 1; n <= StageKnobs.ArcadeStages; n++)
        {
            sink.Write("stages", $"map/Arcade/{n}", Encoding.UTF8.GetBytes(StageText.Write(StageDesigner.Arcade(n))));
            sink.Report("stages", StageKnobs.LevelStages + n, stages);
        }

        Summary(clock.Elapsed);
    }

    /// <summary>
    /// The counts include files left untouched because their bytes had not changed, as the sink
    /// tallies each Write.
    /// </summary>
    private void Summary(TimeSpan elapsed)
    {
        log.WriteLine();
        log.WriteLine($"{"kind",-10} {"files",6} {"size",10}");
        long bytes = 0;
        var files = 0;
        foreach (var (kind, (count, size)) in sink.Totals)
        {
            log.WriteLine($"{kind,-10} {count,6} {Mb(size),10}");
            bytes += size;
            files += count;
        }
        log.WriteLine($"{"total",-10} {files,6} {Mb(bytes),10}   in {elapsed.TotalSeconds:0.0} s");
    }

    private static string Mb(long bytes) => $"{bytes / 1048576.0:0.00} MB";
}
