/*
 * Pairs each catalogue name with a function that synthesises its clip, so a clip is computed only
 * when its Make is called, and each call builds a new Track. Music goes through Composer.Compose
 * with a MusicStyle. The one-shot sounds go through Effect, which creates the buffer, lets a
 * lambda mix its notes in, then levels and fades the result. Times are seconds from the start of
 * the clip; pitches are in Hz, either given directly or converted from MIDI numbers.
 */
namespace Chainfall.Content.Sounds;

/// <summary>Every sound and music clip of the game by its catalogue name, each synthesised to fit its use.</summary>
public static class SoundCatalog
{
    /// <summary>Music tracks 1 to 4 loop for a little over a minute; the clips nobody plays yet stay short to keep content/ small.</summary>
    public static readonly (string Name, Func<Track> Make)[] All =
    [
        ("bgm_x", () => Composer.Compose(new MusicStyle(11, 128, 34, 60, false, [0, 5, 3, 4], Wave.Square, Wave.Triangle, true, false))),
        ("bgm_color", () => Composer.Compose(new MusicStyle(23, 120, 32, 62, false, [0, 3, 5, 4, 0, 3, 4, 4], Wave.Triangle, Wave.Square, true, false))),
        ("bgm_line", () => Composer.Compose(new MusicStyle(37, 136, 36, 57, true, [0, 5, 6, 4], Wave.Square, Wave.Saw, true, false))),
        ("bgm_special", () => Composer.Compose(new MusicStyle(53, 112, 32, 64, true, [0, 3, 4, 0, 5, 3, 6, 4], Wave.Saw, Wave.Triangle, true, true))),
        ("bgm_score", () => Composer.Compose(new MusicStyle(61, 100, 8, 65, false, [0, 4, 5, 3], Wave.Sine, Wave.Triangle, false, true))),
        ("snd_bgm", () => Composer.Compose(new MusicStyle(71, 96, 8, 60, false, [0, 3, 4, 4], Wave.Triangle, Wave.Sine, false, true))),
        ("snd_bgm_arcade", () => Composer.Compose(new MusicStyle(83, 144, 8, 59, true, [0, 6, 5, 4], Wave.Square, Wave.Square, true, false))),
        ("snd_bgm_arcade2", () => Composer.Compose(new MusicStyle(97, 150, 8, 62, false, [0, 4, 5, 3], Wave.Saw, Wave.Square, true, false))),
        ("snd_btn", Button),
        ("snd_rot", Rotate),
        ("snd_controller", Controller),
        ("snd_move", GreyRise),
        ("snd_park", Park),
        ("snd_break", Break),
        ("snd_chain", Chain),
        ("snd_gameover", GameOver),
        ("snd_battleWin", BattleWin),
        ("snd_effect", Zap),
        ("snd_effect_boom", Boom),
        ("snd_continue", Continue),
        ("snd_levelclear", LevelClear),
        ("snd_levelup", LevelUp),
        ("snd_clear", Clear),
        ("snd_levelclear2", LevelClear2),
    ];

    /// <summary>
    /// Goes by the prefix alone, case-sensitively, so a new loop must be named "bgm_..." or
    /// "snd_bgm..." to count as music, and an effect must avoid both.
    /// </summary>
    public static bool IsMusic(string name) => name.StartsWith("bgm_", StringComparison.Ordinal) || name.StartsWith("snd_bgm", StringComparison.Ordinal);

    /// <summary>
    /// The length must cover each note's start, duration and release, since a track that does not
    /// loop drops samples past its end. Volumes inside a clip only set the balance between its
    /// notes, because the sum is scaled to a peak of 0.8 afterwards.
    /// </summary>
    private static Track Effect(double seconds, Action<Track> notes)
    {
        var t = new Track(seconds, loop: false);
        notes(t);
        t.Normalize(0.8f);
        // Runs after all mixing, since a note added later would not be faded. At 22050 Hz, 0.01 s
        // is the last 220 samples, and the very last becomes zero.
        t.FadeOut(0.01);
        return t;
    }

    private static double Hz(int midi) => Composer.Hz(midi);

    /// <summary>
    /// The slide from 880 to 1320 Hz, a fifth, is complete after 0.05 s; the release then holds the
    /// upper pitch.
    /// </summary>
    private static Track Button() => Effect(0.12, t => t.Note(0, 0.05, 880, 1320, Wave.Sine, 0.8f, 0.002, 0.05));

    private static Track Rotate() => Effect(0.14, t =>
    {
        // The first note sounds until 0.03 + 0.02 = 0.05 s, so it overlaps the second, a fifth
        // higher, by 10 ms and leaves no gap.
        t.Note(0, 0.03, Hz(79), Hz(79), Wave.Triangle, 0.6f, 0.002, 0.02);
        t.Note(0.04, 0.04, Hz(86), Hz(86), Wave.Triangle, 0.6f, 0.002, 0.05);
    });

    private static Track Controller() => Effect(0.06, t => t.Note(0, 0.02, 520, 480, Wave.Square, 0.5f, 0.001, 0.02, 0.3f));

    private static Track GreyRise() => Effect(0.45, t =>
    {
        t.Note(0, 0.35, 70, 150, Wave.Saw, 0.6f, 0.02, 0.08);
        t.Hit(0, 0.4, 600, 300, Wave.Noise, 0.5f, 0.15);
    });

    private static Track Park() => Effect(0.18, t =>
    {
        // A falling sine gives the thud, and 30 ms of noise on top gives the contact click.
        t.Hit(0, 0.16, 190, 70, Wave.Sine, 0.9f, 0.05);
        t.Hit(0, 0.03, 5000, 5000, Wave.Noise, 0.3f, 0.008);
    });

    private static Track Break() => Effect(0.4, t =>
    {
        t.Hit(0, 0.3, 6000, 1500, Wave.Noise, 0.5f, 0.08);
        t.Note(0, 0.18, 1400, 700, Wave.Square, 0.35f, 0.002, 0.12, 0.25f);
        t.Note(0.05, 0.15, Hz(88), Hz(88), Wave.Sine, 0.3f, 0.002, 0.15);
    });

    private static Track Chain() => Effect(0.5, t =>
    {
        foreach (var start in new[] { 0.0, 0.11 })
        {
            // The partials are not whole multiples of 1520 Hz (2290 is about 1.51 times it), which
            // makes the strike ring like metal rather than sound as one clear note.
            foreach (var (f, v) in new[] { (1520.0, 0.5f), (2290.0, 0.35f), (3410.0, 0.25f), (4870.0, 0.15f) })
                t.Hit(start, 0.35, f, f * 0.99, Wave.Sine, v, 0.07);
        }
    });

    private static Track GameOver() => Effect(1.9, t =>
    {
        // The last note is held longer and sags to 0.94 of its pitch, about a semitone. Its tail
        // would end at 0.96 + 0.7 + 0.25 = 1.91 s, so the final 10 ms fall outside the 1.9 s
        // buffer.
        var notes = new[] { 67, 63, 60, 55 };
        for (var i = 0; i < notes.Length; i++)
            t.Note(i * 0.32, i == notes.Length - 1 ? 0.7 : 0.26, Hz(notes[i]), Hz(notes[i]) * (i == notes.Length - 1 ? 0.94 : 1), Wave.Square, 0.5f, 0.01, 0.25, 0.5f);
        // Enters with the fourth melody note at 3 * 0.32 = 0.96 s; a new spacing above needs a new
        // start here.
        t.Note(0.96, 0.7, Hz(43), Hz(41), Wave.Triangle, 0.5f, 0.01, 0.25);
    });

    private static Track BattleWin() => Effect(2.2, t =>
    {
        // The note at 1.05 s is the one held, chosen by its start time below; the chord and the
        // noise burst share that time, so all of them must move together.
        var notes = new[] { (0.0, 67), (0.15, 67), (0.3, 67), (0.45, 72), (0.9, 76), (1.05, 79) };
        foreach (var (s, n) in notes)
            t.Note(s, s >= 1.05 ? 0.8 : 0.12, Hz(n), Hz(n), Wave.Square, 0.45f, 0.005, 0.2, 0.5f);
        foreach (var n in new[] { 48, 55, 64 })
            t.Note(1.05, 0.8, Hz(n), Hz(n), Wave.Triangle, 0.3f, 0.01, 0.3);
        t.Hit(1.05, 0.6, 3000, 1500, Wave.Noise, 0.3f, 0.2);
    });

    private static Track Zap() => Effect(0.3, t => t.Note(0, 0.22, 1800, 280, Wave.Saw, 0.7f, 0.002, 0.06));

    private static Track Boom() => Effect(0.9, t =>
    {
        t.Hit(0, 0.85, 1200, 120, Wave.Noise, 0.9f, 0.22);
        t.Hit(0, 0.6, 90, 40, Wave.Sine, 0.8f, 0.18);
    });

    private static Track Continue() => Effect(1.3, t =>
    {
        t.Note(0, 0.35, Hz(76), Hz(76), Wave.Sine, 0.5f, 0.005, 0.3);
        t.Note(0, 0.35, Hz(88), Hz(88), Wave.Sine, 0.15f, 0.005, 0.3);
        // Starts while the first pair is still releasing (until 0.65 s) and ends exactly at 1.3 s,
        // the clip's length.
        t.Note(0.4, 0.5, Hz(71), Hz(71), Wave.Sine, 0.5f, 0.005, 0.4);
        t.Note(0.4, 0.5, Hz(83), Hz(83), Wave.Sine, 0.15f, 0.005, 0.4);
    });

    private static Track LevelClear() => Effect(1.6, t =>
    {
        var notes = new[] { 72, 76, 79, 84 };
        for (var i = 0; i < notes.Length; i++)
            t.Note(i * 0.1, 0.09, Hz(notes[i]), Hz(notes[i]), Wave.Square, 0.35f, 0.003, 0.05, 0.25f);
        foreach (var n in new[] { 72, 76, 79, 84 })
            t.Note(0.45, 0.7, Hz(n), Hz(n), Wave.Triangle, 0.25f, 0.01, 0.4);
    });

    private static Track LevelUp() => Effect(0.9, t =>
    {
        for (var i = 0; i < 8; i++)
        {
            // Degree 7 wraps into the next octave, so the eight steps run from 67 up to 79.
            var n = Composer.Pitch(67, [0, 2, 4, 5, 7, 9, 11], i);
            t.Note(i * 0.06, 0.06, Hz(n), Hz(n), Wave.Square, 0.3f, 0.002, 0.04, 0.125f);
        }
        t.Note(0.5, 0.25, Hz(91), Hz(91), Wave.Sine, 0.4f, 0.005, 0.15);
    });

    private static Track Clear() => Effect(1.1, t =>
    {
        var notes = new[] { 96, 91, 100, 95, 103 };
        for (var i = 0; i < notes.Length; i++)
            t.Hit(i * 0.07, 0.6, Hz(notes[i]), Hz(notes[i]), Wave.Sine, 0.4f, 0.16);
    });

    private static Track LevelClear2() => Effect(2.6, t =>
    {
        // Each entry is start, MIDI note and duration; the bass below starts on four of these
        // times.
        var melody = new[] { (0.0, 72, 0.18), (0.2, 74, 0.18), (0.4, 76, 0.18), (0.6, 79, 0.38), (1.0, 77, 0.18), (1.2, 79, 0.18), (1.4, 84, 0.9) };
        foreach (var (s, n, d) in melody)
            t.Note(s, d, Hz(n), Hz(n), Wave.Triangle, 0.45f, 0.005, 0.15);
        foreach (var (s, n) in new[] { (0.0, 48), (0.6, 55), (1.0, 53), (1.4, 48) })
            t.Note(s, 0.35, Hz(n), Hz(n), Wave.Square, 0.2f, 0.005, 0.1, 0.5f);
        t.Hit(1.4, 1.0, 5000, 2000, Wave.Noise, 0.2f, 0.3);
    });
}
