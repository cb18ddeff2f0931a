namespace Chainfall.Game.Replays;

/// <summary>
/// What a game starts from besides its seed: the mode's settings and what carries over from an earlier game
/// of the same scene. Taken at the game's first board step, and put back at that step when it is re-played.
/// </summary>
/// <param name="Interval">Classic's gravity interval at the start, in seconds.</param>
/// <param name="speedPercent">Classic's speed-up divisor.</param>
/// <param name="clearLine">Classic's rows towards the next speed-up, carried over from the scene's earlier games.</param>
/// <param name="Continues">Advert continues left.</param>
/// <param name="SlowDown">Level: the slower start earned by an advert before the stage.</param>
/// <param name="PlayerLevel">The player level that decides how much slower that start is.</param>
/// <param name="rotate">The turning direction: 0 clockwise, 1 counter-clockwise.</param>
public sealed record ReplayStart(
    float Interval = 0.6f,
    int speedPercent = 10,
    int clearLine = 0,
    int Continues = 3,
    bool SlowDown = false,
    int PlayerLevel = 0,
    int rotate = 0);
