namespace Chainfall.Game.Battle;

/// <summary>
/// A player as the battle cards show it, numbers as decimal texts; <see cref="BattleCodec"/> writes and
/// reads the wire form.
/// </summary>
public sealed record PlayerCard(string name, string Picture, string level, string Country, string Wins, string Losses, string Points)
{
    /// <summary>The picture field when the player has no picture address.</summary>
    public const string NoPicture = "NULL";

    /// <summary>The name shown for a player whose name has nothing left to show once made safe.</summary>
    public const string PlaceholderName = "Player";

    /// <summary>An own card from the stored record.</summary>
    public static PlayerCard Own(string name, string pictureUrl, int level, string country, int wins, int losses, int points) =>
        new(name, pictureUrl.Length > 10 ? pictureUrl : NoPicture, Number(level), country, Number(wins), Number(losses), Number(points));

    /// <summary>The picture address, or empty when the card carries none (10 characters or fewer, "NULL" among them).</summary>
    public string PictureUrl => Picture.Length > 10 ? Picture : "";

    private static string Number(int n) => Math.Max(0, n).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
