namespace Chainfall.Content.Stages;

/// <summary>
/// Every number the stage designer tunes, in one place. A stage's difficulty d runs from 0 (first stage)
/// to 1 (last); each knob says what it is at d = 0 and d = 1, and the designer adds the stage-to-stage wobble.
/// </summary>
public static class StageKnobs
{
    public const int Seed = 20261223;
    public const int LevelStages = 2000;
    public const int ArcadeStages = 30;

    // Start speed in percent (gravity interval 1 - speed / 100 s); kept below 93 so the interval stays at least 0.07 s.
    public const double SpeedEasy = 0;
    public const double SpeedHard = 78;
    public const double SpeedWobble = 6;
    public const double SpeedCeiling = 90;

    // Every tenth stage is a breather: easier speed and fewer cells, so the curve saw-tooths upwards.
    public const int BreatherEvery = 10;
    public const double BreatherEase = 0.6;

    // Rising grey rows: none before this stage, then every N locked pieces, N falling from Slow to Fast.
    public const int LineUpFrom = 15;
    public const int LineUpSlow = 30;
    public const int LineUpFast = 16;
    public const double LineUpChanceEasy = 0.35;
    public const double LineUpChanceHard = 0.7;

    // Pieces added to both obstacle rhythms for a mission of three- or four-row clears (half for two-row clears and score).
    public const int MultiRowSlack = 8;

    // Dropped grey blocks: the same shape of rule.
    public const int MakeBlockFrom = 30;
    public const int MakeBlockSlow = 25;
    public const int MakeBlockFast = 14;
    public const double MakeBlockChanceEasy = 0.3;
    public const double MakeBlockChanceHard = 0.6;

    // Starting cells: rows filled from the bottom, each with at least one hole, denser with difficulty.
    public const int StartRowsEasy = 0;
    public const int StartRowsHard = 8;
    public const double FillEasy = 0.45;
    public const double FillHard = 0.82;
    public const double GreyShareHard = 0.35;

    // Chain locks on starting cells: none before this stage, then a share of the cells, some with two links.
    public const int LocksFrom = 8;
    public const double LockShareHard = 0.3;
    public const double TwoLinkShare = 0.35;
    public const int MaxLocksPerRow = 3;

    // The first stages teach the basics: their only mission is to clear a few rows.
    public const int FirstRowStages = 5;

    // Missions: targets grow with difficulty; a second mission becomes more likely.
    public const double SecondMissionEasy = 0.1;
    public const double SecondMissionHard = 0.7;
    public const int ScoreEasy = 1500;
    public const int ScoreHard = 11500;
    public const int LinesEasy = 5;
    public const int LinesHard = 30;
    public const int DoublesEasy = 1;
    public const int DoublesHard = 4;
    public const int TriplesEasy = 1;
    public const int TriplesHard = 2;
    public const int TetrasEasy = 1;
    public const int TetrasHard = 2;
    public const int ColourEasy = 8;
    public const int ColourHard = 42;

    // Arcade: rows to clear per stage and its start speed.
    public const int ArcadeRowsFirst = 5;
    public const int ArcadeRowsLast = 40;
    public const double ArcadeSpeedLast = 60;
}
