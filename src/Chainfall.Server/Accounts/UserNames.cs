using System.Security.Cryptography;
using Chainfall.Protocol.Accounts;

namespace Chainfall.Server.Accounts;

/// <summary>Makes a chosen name unique with a random suffix, so user names cannot be guessed by counting.</summary>
public static class UserNames
{
    private const string Alphabet = "23456789ABCDEFGHJKLMNPQRSTUVWXYZ";

    public static string WithSuffix(string chosenName) =>
        chosenName + NameRules.SuffixSeparator + RandomNumberGenerator.GetString(Alphabet, NameRules.SuffixLength);
}
