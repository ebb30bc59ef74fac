using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Quorvex;

/// <summary>
/// The daily challenge and the plays kept to watch. The day's ticket is asked for beside the
/// usual one; a play started from the daily button takes it, is submitted as any other play (the
/// ticket tells the server which board it ranks on), and then today's best and rank are asked for.
/// The rank panel reads either board's top 99 and which of its rows have a play kept; a kept play
/// is fetched by the row's nickname and watched (Global.Watch.cs).
/// </summary>
public sealed partial class Global
{
    public sealed class NewDailyPlayResponse
    {
        public int code;
        public string? play;
        public int seed;
        public double ttl;
        public bool demo;
        public string? day;
    }

    public sealed class KeptPlaysResponse
    {
        public string[]? nicknames;
    }

    public sealed class KeptPlayResponse
    {
        public string? nickname;
        public int rank;
        public int score;
        public string? day;
        public JsonElement record;
    }

    public string URL_NEW_DAILY_PLAY => BaseAddress + "/new_daily_play/{0}";
    public string URL_GET_DAILY_RANK => BaseAddress + "/get_daily_rank/{0}";
    public string URL_GET_DAILY_RANKLIST => BaseAddress + "/get_daily_ranklist/{0}";
    public string URL_GET_KEPT_PLAYS => BaseAddress + "/get_kept_plays/{0}";
    public string URL_GET_KEPT_PLAYS_DAY => BaseAddress + "/get_kept_plays/{0}/{1}";
    public string URL_GET_PLAY => BaseAddress + "/get_play/{0}";
    public string URL_GET_PLAY_DAY => BaseAddress + "/get_play/{0}/{1}";

    private Ticket? _dailyTicket;
    private bool _dailyInFlight;
    private bool _dailyFailed;
    // The next play starts on the day's ticket (the daily button was pressed).
    private bool _dailyNext;
    private readonly HashSet<string> _keptPlays = new(StringComparer.Ordinal);
    private bool _keptPlaysDaily;

    /// <summary>The day (yyyy-mm-dd, UTC) of the last daily ticket the server gave; null before any.</summary>
    public string? Today { get; private set; }

    /// <summary>Whether a ticket for today's planet waits for the daily button.</summary>
    public bool HasDailyTicket => _dailyTicket is { Usable: true };

    /// <summary>The last ask for the day's ticket got none: the challenge needs the leaderboard.</summary>
    public bool DailyUnavailable => _dailyFailed && !HasDailyTicket;

    /// <summary>The day of the play running now (or the last one), when it is a daily challenge; null otherwise.</summary>
    public string? PlayDay { get; private set; }

    /// <summary>The nicknames of the board last asked for (<see cref="KeptPlaysDaily"/> says which) that have a kept play.</summary>
    public IReadOnlySet<string> KeptPlays => _keptPlays;
    public bool KeptPlaysDaily => _keptPlaysDaily;

    /// <summary>Makes sure today's ticket will be at hand for the daily button, as <see cref="RequestPlayTicket"/> does for the other.</summary>
    public void RequestDailyTicket()
    {
        if (string.IsNullOrEmpty(NickName) || _dailyInFlight || _dailyTicket is { Fresh: true }) return;
        StartRoutine(RequestNewDailyPlay());
    }

    private IEnumerator<Wait> RequestNewDailyPlay()
    {
        _dailyInFlight = true;
        var call = new Call<NewDailyPlayResponse>();
        yield return Wait.For(Send(Fill(URL_NEW_DAILY_PLAY, GUID), null, "The daily ticket reply is unreadable", call));
        _dailyInFlight = false;
        var reply = call.Reply;
        if (!call.Answered || reply!.code != 0 || string.IsNullOrEmpty(reply.play) || !IsDay(reply.day))
        {
            Log.Info("No daily ticket from the rank server ({0})", call.Answered ? "code " + reply!.code.ToString(CultureInfo.InvariantCulture) : call.Status == 0 ? "no answer" : "HTTP " + call.Status.ToString(CultureInfo.InvariantCulture));
            _dailyFailed = true;
            KeloEventManager.Inst.SendEvent(Events.OnDailyRankChanged);
            yield break;
        }
        _dailyFailed = false;
        _demoServer = reply.demo;
        _dailyTicket = new Ticket(reply.play, reply.seed, Stopwatch.GetTimestamp(), reply.ttl > 0 ? reply.ttl : DEFAULT_TICKET_SECONDS);
        if (Today != reply.day)
        {
            // A new day: yesterday's best is not today's.
            Today = reply.day;
            GameData.DailyScore = 0;
            GameData.DailyRank = 0;
        }
        Log.Info("Daily ticket for {0}", reply.day!);
        KeloEventManager.Inst.SendEvent(Events.OnDailyRankChanged);
        RequestDailyRank();
    }

    /// <summary>Whether text is a day as the server writes it (yyyy-mm-dd, a real date).</summary>
    public static bool IsDay(string? text) =>
        text is { Length: 10 } && DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);

    /// <summary>The next play started is today's challenge, on the day's ticket; false (and nothing changes) when none is at hand.</summary>
    public bool TakeDailyTicket()
    {
        if (!HasDailyTicket) return false;
        _dailyNext = true;
        return true;
    }

    /// <summary>The ticket the play beginning now runs on: the day's after the daily button, else the usual one.</summary>
    private Ticket? TakeTicketForPlay()
    {
        if (_dailyNext)
        {
            _dailyNext = false;
            var daily = _dailyTicket is { Usable: true } d ? d : null;
            _dailyTicket = null;
            PlayDay = daily != null ? Today : null;
            if (daily != null) return daily;
        }
        PlayDay = null;
        var ticket = _ticket is { Usable: true } t ? t : null;
        _ticket = null;
        return ticket;
    }

    /// <summary>Asks for the player's best and rank on today's board.</summary>
    public void RequestDailyRank()
    {
        if (string.IsNullOrEmpty(NickName) || Today == null) return;
        StartRoutine(RequestDailyRankRoutine());
    }

    private IEnumerator<Wait> RequestDailyRankRoutine()
    {
        var call = new Call<RankAndMaxScoreResponse>();
        var day = Today;
        yield return Wait.For(Send(Fill(URL_GET_DAILY_RANK, GUID), "Today's rank request failed", "Today's rank reply is unreadable", call));
        if (!call.Answered || day != Today) yield break;
        Log.Info("Today's rank: {0}  best: {1}", call.Reply!.rank, call.Reply.score);
        GameData.SetDailyScoreAndRank(call.Reply.score, call.Reply.rank);
    }

    /// <summary>Asks which of the best <paramref name="count"/> of a board have a play kept to watch.</summary>
    public void RequestKeptPlays(bool daily, int count = 99)
    {
        _keptPlays.Clear();
        _keptPlaysDaily = daily;
        StartRoutine(RequestKeptPlaysRoutine(daily, count));
    }

    private IEnumerator<Wait> RequestKeptPlaysRoutine(bool daily, int count)
    {
        var call = new Call<KeptPlaysResponse>();
        var n = count.ToString(CultureInfo.InvariantCulture);
        var url = daily ? Fill(URL_GET_KEPT_PLAYS_DAY, n, TodayOrClock) : Fill(URL_GET_KEPT_PLAYS, n);
        yield return Wait.For(Send(url, null, "The kept plays reply is unreadable", call));
        if (_keptPlaysDaily != daily) yield break;
        _keptPlays.Clear();
        if (call.Answered && call.Reply!.nicknames is { } names)
            foreach (var name in names)
                if (!string.IsNullOrEmpty(name)) _keptPlays.Add(name);
        Log.Info("Plays kept to watch: {0}", _keptPlays.Count);
        KeloEventManager.Inst.SendEvent(Events.OnGotKeptPlays);
    }

    /// <summary>Fetches the kept play of <paramref name="nickname"/> on a board and watches it; <paramref name="failed"/> hears when none comes.</summary>
    public void RequestWatch(string nickname, bool daily, Action<string>? failed = null) => StartRoutine(RequestWatchRoutine(nickname, daily ? TodayOrClock : null, failed));

    // Today as the server said it, or by this machine's clock before it has said.
    private string TodayOrClock => Today ?? DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private IEnumerator<Wait> RequestWatchRoutine(string nickname, string? day, Action<string>? failed)
    {
        var call = new Call<KeptPlayResponse>();
        var url = day != null ? Fill(URL_GET_PLAY_DAY, nickname, day) : Fill(URL_GET_PLAY, nickname);
        yield return Wait.For(Send(url, "The kept play request failed", "The kept play reply is unreadable", call));
        if (!call.Answered)
        {
            failed?.Invoke(call.Status == 404 ? "none" : "offline");
            yield break;
        }
        var reply = call.Reply!;
        var why = "none in the reply";
        PlayRecord? record = null;
        if (reply.record.ValueKind != JsonValueKind.Object || !PlayRecord.TryParse(reply.record.GetRawText(), out record, out why))
        {
            Log.Error("The kept play of {0} is no record: {1}", nickname, why);
            failed?.Invoke("unreadable");
            yield break;
        }
        if (IsGaming)
        {
            failed?.Invoke("playing");
            yield break;
        }
        Watch(record!, nickname, reply.score, day);
    }
}
