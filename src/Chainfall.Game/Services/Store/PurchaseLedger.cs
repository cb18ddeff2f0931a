using System.Buffers;
using System.Globalization;
using Chainfall.Engine.Prefs;
using Chainfall.Game.State;

namespace Chainfall.Game.Services.Store;

/// <summary>
/// The transactions already credited, kept in the preference store so a purchase is credited once
/// even when the store delivers it again. A credit is written in three steps, each one atomic: the
/// transaction is noted as open with the balance before it, the gold is stored, the note is closed.
/// A run killed between the steps is put right by <see cref="Recover"/> at the next start.
/// </summary>
public sealed class PurchaseLedger(IPrefs prefs)
{
    public const string Key = "purchaseLedger";

    /// <summary>Enough to recognise any redelivery; older ids fall off.</summary>
    public const int Capacity = 200;

    private const char Separator = ';';
    private const char Field = '|';

    private static readonly SearchValues<char> IdCharacters =
        SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789._:-");

    /// <summary>Transaction ids are outside input; only plain ids of a sane length are accepted.</summary>
    public static bool IsValidTransactionId(string? id) =>
        id is { Length: >= 1 and <= 128 } && !id.AsSpan().ContainsAnyExcept(IdCharacters);

    public bool IsHandled(string transactionId) => Entries().Exists(e => IdOf(e) == transactionId);

    /// <summary>Adds <paramref name="amount"/> gold for a transaction not seen before; false when it was handled already.</summary>
    public bool Credit(string transactionId, int amount)
    {
        if (!IsValidTransactionId(transactionId))
            throw new ArgumentException("unsafe transaction id", nameof(transactionId));
        var entries = Entries();
        if (entries.Exists(e => IdOf(e) == transactionId))
            return false;
        entries.Add(string.Join(Field, transactionId, Vars.gold.ToString(CultureInfo.InvariantCulture), amount.ToString(CultureInfo.InvariantCulture)));
        Save(entries);
        GoldWallet.Add(amount);
        Close(transactionId);
        return true;
    }

    /// <summary>Finishes a credit that a killed run left open: the gold is added unless it was already stored.</summary>
    public void Recover()
    {
        var entries = Entries();
        var changed = false;
        for (var i = 0; i < entries.Count; i++)
        {
            var parts = entries[i].Split(Field);
            if (parts.Length != 3)
                continue;
            changed = true;
            entries[i] = parts[0];
            if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var before)
                || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var amount))
                continue;
            // Nothing else runs between the steps, so the stored balance is either the one before or after.
            if (prefs.GetInt(GoldWallet.Key) == before)
            {
                Vars.gold = before;
                GoldWallet.Add(amount);
            }
        }
        if (changed)
            Save(entries);
        Vars.gold = Math.Max(0, prefs.GetInt(GoldWallet.Key));
        GoldWallet.Announce();
    }

    private void Close(string transactionId)
    {
        var entries = Entries();
        var i = entries.FindIndex(e => IdOf(e) == transactionId);
        if (i >= 0)
            entries[i] = transactionId;
        Save(entries);
    }

    private List<string> Entries() =>
        [.. prefs.GetString(Key).Split(Separator, StringSplitOptions.RemoveEmptyEntries)];

    private void Save(List<string> entries)
    {
        var start = Math.Max(0, entries.Count - Capacity);
        prefs.SetString(Key, string.Join(Separator, entries.Skip(start)));
    }

    private static string IdOf(string entry)
    {
        var cut = entry.IndexOf(Field, StringComparison.Ordinal);
        return cut < 0 ? entry : entry[..cut];
    }
}
