namespace Chainfall.Game.Services;

/// <summary>The signed-in player as the game shows it: user name (also the cloud record key) and picture address.</summary>
public sealed record SignedInUser(string UserName, string PictureUrl);

/// <summary>
/// Sign-in to the game services. Completions may arrive on any thread: the caller brings them onto the
/// main loop before touching game state. A failure is a null result, never an exception.
/// </summary>
public interface ISignInService
{
    /// <summary>The player of the last successful sign-in, or null.</summary>
    SignedInUser? User { get; }

    /// <summary>Signs in with <paramref name="chosenName"/> as the wished-for name on first use; null when it fails.</summary>
    Task<SignedInUser?> SignInAsync(string chosenName, CancellationToken ct = default);
}
