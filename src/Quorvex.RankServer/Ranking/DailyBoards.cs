using System.Globalization;
using Quorvex.RankServer.Storage;

namespace Quorvex.RankServer.Ranking;

/// <summary>What a day named in a request came to.</summary>
internal enum DayCheck
{
    Kept,
    /// <summary>Not a date written yyyy-mm-dd.</summary>
    Malformed,
    /// <summary>A date, but not one of the days kept.</summary>
    NotKept,
}

/// <summary>
/// The days of the daily challenge: today is the UTC date on the server's clock, the last
/// <see cref="DaysKept"/> days (today among them) are kept, and each has one seed, a keyed hash of
/// the store's hashing key and the date, so every server on one store agrees on it and nobody can
/// work it out before the day. Older days are deleted the first time a daily request sees that
/// the window has moved.
/// </summary>
internal sealed class DailyBoards(IDailyStore store, RankService service, TimeProvider clock, int keepPlays)
{
    public const int DaysKept = 7;

    // A daily ticket's token: "d", the day as yyyymmdd, then a normal token's 22 characters;
    // normal tokens are those 22 alone, so the length tells them apart.
    private const int TokenLength = 22;
    private const int DailyTokenLength = 1 + 8 + TokenLength;

    private string? _deletedBefore;

    public IDailyStore Store => store;

    /// <summary>How many players' best plays each board keeps.</summary>
    public int KeepPlays => keepPlays;

    public DateOnly Today => DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);

    public static string Name(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The kept days, today first.</summary>
    public IReadOnlyList<string> KeptDays()
    {
        var today = Today;
        var days = new string[DaysKept];
        for (int i = 0; i < DaysKept; i++) days[i] = Name(today.AddDays(-i));
        return days;
    }

    /// <summary>Whether the text names one of the kept days.</summary>
    public DayCheck Check(string text)
    {
        if (text.Length != 10 || !DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
            return DayCheck.Malformed;
        return IsKept(day) ? DayCheck.Kept : DayCheck.NotKept;
    }

    private bool IsKept(DateOnly day)
    {
        var today = Today;
        return day <= today && day > today.AddDays(-DaysKept);
    }

    /// <summary>The day's seed, the same on every server that shares the hashing key.</summary>
    public int Seed(string day) => service.DaySeed(day);

    /// <summary>A fresh token for a ticket on the day's seed; it names the day it ranks on.</summary>
    public static string Token(string day, string fresh) => "d" + day.Replace("-", "", StringComparison.Ordinal) + fresh;

    /// <summary>The day a daily ticket's token ranks on; null for a ticket of the all-time board.</summary>
    public static string? DayOf(string token)
    {
        if (token.Length != DailyTokenLength || token[0] != 'd') return null;
        var digits = token.Substring(1, 8);
        foreach (var c in digits) if (!char.IsAsciiDigit(c)) return null;
        return digits[..4] + "-" + digits[4..6] + "-" + digits[6..];
    }

    /// <summary>Whether a play on this day's ticket can still be ranked.</summary>
    public bool StillKept(string day) => Check(day) == DayCheck.Kept;

    /// <summary>Deletes the all-time board's records of players that typed scores pushed out of the best.</summary>
    public Task DropPushedOutAsync(CancellationToken ct) => store.DropPushedOutAsync(IDailyStore.AllTime, keepPlays, ct);

    /// <summary>Deletes the days that have left the window, once per move of the window.</summary>
    public async Task DeleteOldDaysAsync(CancellationToken ct)
    {
        var first = Name(Today.AddDays(-(DaysKept - 1)));
        if (first == Volatile.Read(ref _deletedBefore)) return;
        await store.DeleteDaysBeforeAsync(first, ct).ConfigureAwait(false);
        Volatile.Write(ref _deletedBefore, first);
    }
}
