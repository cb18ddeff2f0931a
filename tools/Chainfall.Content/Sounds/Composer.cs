namespace Chainfall.Content.Sounds;

/// <summary>
/// Writes a looping track from a style: bass on the chord roots, a chord arpeggio, a melody built from
/// repeated phrases over the scale, and a light drum kit. Every note lies inside the loop and tails wrap
/// round, so the loop has no seam.
/// </summary>
public static class Composer
{
    private static readonly int[] MajorScale = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] MinorScale = [0, 2, 3, 5, 7, 8, 10];

    public static Track Compose(MusicStyle style)
    {
        var beat = 60.0 / style.Bpm;
        var bar = beat * 4;
        var track = new Track(bar * style.Bars, loop: true);
        var scale = style.Minor ? MinorScale : MajorScale;
        var random = new Random(style.Seed);

        // Two phrases of two bars each, played A A B A' across every eight bars.
        var phraseA = Phrase(random, 16);
        var phraseB = Phrase(random, 16);
        var phraseA2 = (int[])phraseA.Clone();
        for (var i = 12; i < 16; i++)
            phraseA2[i] = phraseA2[i] < 0 ? 0 : phraseA2[i] - 1;

        for (var b = 0; b < style.Bars; b++)
        {
            var t0 = b * bar;
            var degree = style.Progression[b % style.Progression.Length];
            var chord = new[] { degree, degree + 2, degree + 4 };

            // Bass: root in eighth notes, octave jump on the off-beats.
            for (var i = 0; i < 8; i++)
            {
                var note = Pitch(style.Root - 24, scale, degree) + (i % 2 == 1 ? 12 : 0);
                track.Note(t0 + (i * beat / 2), (beat / 2) * 0.8, Hz(note), Hz(note), Wave.Triangle, 0.32f, 0.004, 0.03);
            }

            // Arpeggio: chord tones in sixteenths, quiet, an octave above the root.
            var arpStep = style.Halftime ? beat / 2 : beat / 4;
            var arpCount = style.Halftime ? 8 : 16;
            for (var i = 0; i < arpCount; i++)
            {
                var tone = chord[i % 3] + (i % 6 >= 3 ? 7 : 0);
                var note = Pitch(style.Root, scale, tone);
                track.Note(t0 + (i * arpStep), arpStep * 0.6, Hz(note), Hz(note), style.Arp, 0.09f, 0.003, 0.04, 0.25f);
            }

            // Melody: eighth notes, -1 is a rest; the last bar of every eight rests to breathe.
            var section = b % 8;
            if (section != 7)
            {
                var phrase = (section / 2) switch { 0 or 1 => phraseA, 2 => phraseB, _ => phraseA2 };
                var half = b % 2;
                for (var i = 0; i < 8; i++)
                {
                    var step = phrase[(half * 8) + i];
                    if (step < 0)
                        continue;
                    var length = 1;
                    while (i + length < 8 && phrase[(half * 8) + i + length] == -2)
                        length++;
                    var note = Pitch(style.Root + 12, scale, degree + step);
                    track.Note(t0 + (i * beat / 2), (length * beat / 2) * 0.85, Hz(note), Hz(note), style.Lead, 0.16f, 0.01, 0.08, 0.5f);
                }
            }

            if (style.Drums)
                Drums(track, t0, beat, style.Halftime, b % 4 == 3);
        }
        track.Normalize(0.7f);
        return track;
    }

    private static void Drums(Track track, double t0, double beat, bool halftime, bool fill)
    {
        for (var i = 0; i < 4; i++)
        {
            var t = t0 + (i * beat);
            if (i == 0 || (i == 2 && !halftime))
                track.Hit(t, 0.25, 150, 45, Wave.Sine, 0.55f, 0.08);
            if ((halftime && i == 2) || (!halftime && i % 2 == 1))
                track.Hit(t, 0.18, 4000, 2500, Wave.Noise, 0.28f, 0.05);
            track.Hit(t + (beat / 2), 0.05, 9000, 9000, Wave.Noise, 0.08f, 0.015);
            track.Hit(t, 0.04, 9000, 9000, Wave.Noise, 0.05f, 0.01);
        }
        if (fill)
        {
            for (var i = 0; i < 4; i++)
                track.Hit(t0 + (3 * beat) + (i * beat / 4), 0.1, 3000, 1500, Wave.Noise, 0.18f, 0.04);
        }
    }

    /// <summary>Sixteen eighth-note steps: scale steps above the chord root, -1 for a rest, -2 to hold the previous note.</summary>
    private static int[] Phrase(Random random, int length)
    {
        var steps = new int[length];
        var current = random.Next(0, 5);
        for (var i = 0; i < length; i++)
        {
            var roll = random.Next(10);
            if (i > 0 && roll < 2)
            {
                steps[i] = -2;
                continue;
            }
            if (roll == 2)
            {
                steps[i] = -1;
                continue;
            }
            current = Math.Clamp(current + random.Next(-2, 3), 0, 7);
            steps[i] = current;
        }
        steps[0] = Math.Max(steps[0], 0);
        return steps;
    }

    /// <summary>The MIDI note of a scale degree (degrees above 6 climb into the next octave).</summary>
    public static int Pitch(int root, int[] scale, int degree)
    {
        var octave = Math.DivRem(degree, scale.Length, out var index);
        if (index < 0)
        {
            index += scale.Length;
            octave--;
        }
        return root + (12 * octave) + scale[index];
    }

    public static double Hz(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);
}
