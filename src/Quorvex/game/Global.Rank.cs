using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quorvex;

/// <summary>
/// The rank server client: nickname, rank and best score, score reports, and the top 99. Every
/// request goes through <see cref="Send{T}"/>. What the server still owes the player (a nickname, a
/// best score it has not acknowledged, a rank for a new name or after a failure) is asked for again
/// by one routine with a capped back-off until it comes, so a server that is late or down costs no
/// score and leaves no screen waiting for ever.
/// </summary>
public sealed partial class Global
{
    public const string NICKNAME_KEY = "QuorvexNickName";
    /// <summary>Settings key of the rank server's base address (scheme, host, port).</summary>
    public const string RANK_SERVER_KEY = "QuorvexRankServer";
    public const string DEFAULT_RANK_SERVER = "http://127.0.0.1:3000";
    /// <summary>Settings key of the best score the server has not acknowledged yet (decimal); kept across launches.</summary>
    public const string UNSENT_BEST_KEY = "QuorvexUnsentBest";
    /// <summary>Settings keys of the back-off: the first pause after a failure, doubled after each one up to the longest.</summary>
    public const string RETRY_KEY = "QuorvexRankRetrySeconds";
    public const string RETRY_MAX_KEY = "QuorvexRankRetryMaxSeconds";
    public const float DEFAULT_RETRY = 2f;
    public const float DEFAULT_RETRY_MAX = 60f;
    // A server's Retry-After is heeded up to this.
    private const double MAX_RETRY_AFTER = 600;

    public sealed class NickNameResponse
    {
        public int code;
        public string? nickname;
    }

    public sealed class RankAndMaxScoreResponse
    {
        public int rank;
        public int score;
    }

    public sealed class RankListResponse
    {
        public int code;
        public string[]? data;
    }

    private enum Outcome
    {
        Failed,
        Answered,
        /// <summary>403 or 404 to a request naming the player: the server will not take this nickname from this device.</summary>
        Refused,
    }

    /// <summary>What one request came to.</summary>
    private sealed class Call<T> where T : class
    {
        public Outcome Outcome;
        public T? Reply;
        public int Status;
        public double? RetryAfter;
        public bool Answered => Outcome == Outcome.Answered;
    }

    private Routine? _link;
    private bool _linkWake;
    private bool _nickNameInFlight;
    // Score updates sent and not answered yet.
    private int _updatesInFlight;
    private bool _rankWanted;
    // The nickname the server last answered for from this device, in this run.
    private string? _confirmedNickName;

    /// <summary>The rank server's base address: the host's, the environment's, the settings file's, or the default.</summary>
    public string BaseAddress => HostOptions.Of(World).RankServerAddress(World.Settings, Environment.GetEnvironmentVariable);

    public string URL_GET_NICKNAME => BaseAddress + "/get_nickname";
    public string URL_GET_RANK => BaseAddress + "/get_rank/{0}";
    public string URL_UPDATE_SCORE => BaseAddress + "/update_score/{0}/{1}";
    public string URL_GET_RANKLIST => BaseAddress + "/get_ranklist/{0}";

    /// <summary>The best score reached that the server has not acknowledged, if any.</summary>
    public int? UnsentBest
    {
        get
        {
            var text = World.Settings.GetString(UNSENT_BEST_KEY);
            if (text == null) return null;
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var best)) return best;
            Log.Error("Setting {0} = \"{1}\" is not a score; it is ignored", UNSENT_BEST_KEY, text);
            return null;
        }
    }

    /// <summary>Whether the retrying routine runs: something is owed and has not come yet.</summary>
    public bool IsRetrying => _link is { IsDone: false };

    /// <summary>
    /// One path segment: every UTF-8 byte other than ASCII letters, digits and "-._~" becomes %XX,
    /// so no value can change the shape of the path.
    /// </summary>
    public static string EncodeSegment(string value)
    {
        var sb = new StringBuilder(value.Length + 8);
        foreach (var b in Encoding.UTF8.GetBytes(value))
        {
            var c = (char)b;
            if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '.' or '_' or '~') sb.Append(c);
            else sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private static string Fill(string format, params string[] segments) =>
        string.Format(CultureInfo.InvariantCulture, format, segments.Select(s => (object)EncodeSegment(s)).ToArray());

    /// <summary>
    /// Sends one GET (or, with a body, a POST of JSON) and reads its JSON reply into
    /// <paramref name="call"/>: every request of the game goes through here. A failure is logged
    /// at error level with <paramref name="failureText"/>, unless that is null (the caller tells). A reply later than the HTTP time-out arrives as a network error.
    /// </summary>
    private IEnumerator<Wait> Send<T>(string url, string? failureText, string unreadableText, Call<T> call, string? body = null) where T : class
    {
        var request = body == null ? World.Http.Get(url) : World.Http.Post(url, body);
        yield return Wait.Until(request);
        call.Status = request.ResponseCode;
        call.RetryAfter = request.RetryAfterSeconds;
        if (Failed(request, failureText))
        {
            call.Outcome = request.IsHttpError && request.ResponseCode is 403 or 404 ? Outcome.Refused : Outcome.Failed;
            yield break;
        }
        if (!TryRead(request, unreadableText, out T reply))
        {
            call.Outcome = Outcome.Failed;
            yield break;
        }
        call.Reply = reply;
        call.Outcome = Outcome.Answered;
        // The server answers: whatever is still owed is worth asking for now, not after the back-off.
        WakeLink();
    }

    private IEnumerator<Wait> RequestNickName(Call<NickNameResponse> call)
    {
        _nickNameInFlight = true;
        yield return Wait.For(Send(URL_GET_NICKNAME, "请求昵称失败!", "请求昵称失败!", call));
        _nickNameInFlight = false;
        if (!call.Answered)
        {
            // No rank can come without a nickname: a screen waiting for one stops waiting.
            KeloEventManager.Inst.SendEvent(Events.OnMaxScoreAndRankFailed);
            yield break;
        }
        var reply = call.Reply!;
        if (reply.code == 0 && !string.IsNullOrEmpty(reply.nickname))
        {
            World.Settings.SetString(NICKNAME_KEY, reply.nickname);
            World.Settings.Save();
            // The first request naming the player binds the name to this device: at once, not after a play.
            _rankWanted = true;
            NickName = reply.nickname;
        }
        else
        {
            KeloEventManager.Inst.SendEvent(Events.OnMaxScoreAndRankFailed);
        }
        Log.Info("Code: {0}  NickName: {1}", reply.code, reply.nickname ?? "");
    }

    public void RequestRankAndMaxScore()
    {
        if (string.IsNullOrEmpty(NickName))
        {
            Log.Info("昵称为空，无法请求数据");
            AwaitNickName();
            return;
        }
        StartRoutine(_RequestRankAndMaxScore());
    }

    public void RequestUpdateScore()
    {
        if (MaySubmit != true)
        {
            StartRoutine(UpdateOnceTheServerSaid());
            return;
        }
        var score = GameData.Score;
        // Kept before anything can fail, so that neither the network nor closing the game loses it.
        KeepUnsent(score);
        if (string.IsNullOrEmpty(NickName))
        {
            Log.Info("昵称为空，无法请求数据");
            AwaitNickName();
            return;
        }
        // A play on a server's ticket is submitted first, so a server that ranks only replayed plays has it.
        StartRoutine(SubmitThenUpdate(score));
    }

    // The automatic player's play, once the server has said whether it is one for tests and demos.
    private IEnumerator<Wait> UpdateOnceTheServerSaid()
    {
        yield return Wait.Until(() => MaySubmit != null);
        if (MaySubmit == true)
        {
            RequestUpdateScore();
            yield break;
        }
        // Neither kept nor sent: the screen shows the player's rank as it stands.
        _pendingRecord = null;
        Log.Info("A play of the automatic player: not ranked (the rank server is no demo server)");
        if (!string.IsNullOrEmpty(NickName)) yield return Wait.For(_RequestRankAndMaxScore());
        else AwaitNickName();
    }

    public void RequestRankList() => RequestRankList(daily: false);

    /// <summary>Asks for the top 99 of the all-time board or of today's (<see cref="GameData.rankListDaily"/> says which came).</summary>
    public void RequestRankList(bool daily)
    {
        GameData.rankList = null;
        GameData.rankListDaily = daily;
        StartRoutine(_RequestRankList(99, daily));
    }

    /// <summary>
    /// A rank was asked for without a nickname: the nickname is asked for now, and the screen hears
    /// at once that the rank will not come yet, unless the nickname is already on its way.
    /// </summary>
    private void AwaitNickName()
    {
        _rankWanted = true;
        if (_nickNameInFlight) return;
        KeloEventManager.Inst.SendEvent(Events.OnMaxScoreAndRankFailed);
        KeepInTouch();
        WakeLink();
    }

    [SuppressMessage("Style", "IDE1006", Justification = "the routine that makes a request carries the request's name after a \"_\"")]
    private IEnumerator<Wait> _RequestRankAndMaxScore() => _RequestRankAndMaxScore(new Call<RankAndMaxScoreResponse>());

    [SuppressMessage("Style", "IDE1006", Justification = "the routine that makes a request carries the request's name after a \"_\"")]
    private IEnumerator<Wait> _RequestRankAndMaxScore(Call<RankAndMaxScoreResponse> call)
    {
        var nickName = NickName;
        var url = Fill(URL_GET_RANK, GUID);
        // The device part of the id is the player's credential: it never reaches the log.
        Log.Info("Get Rank URL: " + Fill(URL_GET_RANK, nickName + "_***").Replace("_%2A%2A%2A", "_***"));
        yield return Wait.For(Send(url, "请求排名和历史最高分数失败", "请求排名和历史最高分数反序列化失败", call));
        TakeRank(call, nickName);
    }

    [SuppressMessage("Style", "IDE1006", Justification = "the routine that makes a request carries the request's name after a \"_\"")]
    private IEnumerator<Wait> _RequestUpdateScore(int score, Call<RankAndMaxScoreResponse> call)
    {
        var nickName = NickName;
        Log.Info("请求更新分数: {0}", score);
        _updatesInFlight++;
        try
        {
            yield return Wait.For(Send(Fill(URL_UPDATE_SCORE, GUID, score.ToString(CultureInfo.InvariantCulture)),
                "请求更新分数失败", "请求排名和历史最高分数反序列化失败(更新分数)", call));
        }
        finally
        {
            _updatesInFlight--;
        }
        if (call.Answered) AcknowledgeScore(score);
        else if (call.Outcome == Outcome.Failed && call.Status is >= 400 and < 500 and not 408 and not 429)
        {
            // The server refuses the score itself (out of its range): sending it again would never help.
            Log.Error("The rank server will not take the score {0} (HTTP {1}); it is no longer kept", score, call.Status);
            if (UnsentBest == score) ForgetUnsent();
        }
        TakeRank(call, nickName);
    }

    /// <summary>Acts on the reply to a rank or score-update request that named the player as <paramref name="nickName"/>.</summary>
    private void TakeRank(Call<RankAndMaxScoreResponse> call, string? nickName)
    {
        if (call.Answered)
        {
            var reply = call.Reply!;
            Log.Info("Rank: {0}  MaxScore: {1}", reply.rank, reply.score);
            _rankWanted = false;
            _confirmedNickName = nickName;
            GameData.SetMaxScoreAndRank(reply.score, reply.rank);
            // The server knows the player now (a new name, or the one before a play): a ticket for the next play.
            if (!IsGaming)
            {
                RequestPlayTicket();
                // A server without the challenge is asked again only from the main panel, not after every rank.
                if (!_dailyFailed) RequestDailyTicket();
            }
            return;
        }
        if (call.Outcome == Outcome.Refused) ForgetNickName(nickName, call.Status);
        _rankWanted = true;
        KeloEventManager.Inst.SendEvent(Events.OnMaxScoreAndRankFailed);
        KeepInTouch(afterFailure: true);
    }

    /// <summary>
    /// The server will never take this nickname from this device (never issued, lapsed before it was
    /// used, or another device's): a new one is asked for, and the best score kept is sent under it.
    /// The stored one is replaced only when the new one comes, so a server that is wrongly set up
    /// cannot cost the player a name it knows.
    /// </summary>
    private void ForgetNickName(string? nickName, int status)
    {
        if (string.IsNullOrEmpty(nickName) || NickName != nickName) return;
        Log.Error("The rank server refused the nickname {0} (HTTP {1}); asking for a new one", nickName, status);
        NickName = null;
    }

    private void KeepUnsent(int score)
    {
        if (UnsentBest is { } kept && kept >= score) return;
        World.Settings.SetString(UNSENT_BEST_KEY, score.ToString(CultureInfo.InvariantCulture));
        World.Settings.Save();
    }

    private void AcknowledgeScore(int score)
    {
        if (UnsentBest is { } kept && kept <= score) ForgetUnsent();
    }

    private void ForgetUnsent()
    {
        World.Settings.DeleteKey(UNSENT_BEST_KEY);
        World.Settings.Save();
    }

    /// <summary>
    /// Starts the routine that asks again for what the server still owes, unless it runs already:
    /// at once, or after a pause when a request has just failed.
    /// </summary>
    private void KeepInTouch(bool afterFailure = false)
    {
        if (_link is { IsDone: false }) return;
        _link = StartRoutine(AskUntilAnswered(afterFailure));
    }

    /// <summary>
    /// The host says a server answers at the address again: what is still owed is asked for now,
    /// not after the back-off, and a screen showing the offline sign asks again.
    /// </summary>
    public void RankServerBack()
    {
        WakeLink();
        KeloEventManager.Inst.SendEvent(Events.OnRankServerBack);
    }

    private void WakeLink()
    {
        if (_link is { IsDone: false }) _linkWake = true;
    }

    /// <summary>
    /// One thing at a time, until nothing is owed: the nickname, then a play's record on a ticket
    /// that the server has not taken, then the best score not yet acknowledged (which also binds a
    /// new name), then a rank. After a try that brought nothing it
    /// waits, first <see cref="RETRY_KEY"/> seconds, doubling up to <see cref="RETRY_MAX_KEY"/>, or
    /// longer if the server said so, or less when woken. It never
    /// asks during a play: the end of the play asks anyway, and the play's frames stay quiet.
    /// </summary>
    private IEnumerator<Wait> AskUntilAnswered(bool pauseFirst)
    {
        var settings = World.Settings;
        var first = settings.GetSeconds(RETRY_KEY, DEFAULT_RETRY, 0.1, 3600);
        var longest = Math.Max(first, settings.GetSeconds(RETRY_MAX_KEY, DEFAULT_RETRY_MAX, 0.1, 3600));
        var delay = first;
        double? retryAfter = null;
        var progress = !pauseFirst;
        while (true)
        {
            if (progress) delay = first;
            else
            {
                var pause = Math.Max(delay, Math.Min(retryAfter ?? 0, MAX_RETRY_AFTER));
                Log.Info("Rank server: asking again in {0} s", pause.ToString("0.#", CultureInfo.InvariantCulture));
                var tried = World.Time;
                var until = tried + pause;
                _linkWake = false;
                // Woken (an answer came elsewhere, or a screen wants a rank), it asks soon, though never twice in a moment.
                yield return Wait.Until(() => !IsGaming && World.Time >= (_linkWake ? Math.Min(until, tried + first) : until));
                delay = _linkWake ? first : Math.Min(delay * 2, longest);
            }

            if (string.IsNullOrEmpty(NickName))
            {
                var call = new Call<NickNameResponse>();
                yield return Wait.For(RequestNickName(call));
                progress = !string.IsNullOrEmpty(NickName);
                retryAfter = call.RetryAfter;
            }
            else if (_pendingRecord is { } record && !_submitInFlight && MaySubmit == true)
            {
                yield return Wait.For(SubmitPendingRecord());
                progress = _pendingRecord != record;
                retryAfter = _submitRetryAfter;
            }
            else if (UnsentBest is { } waiting && _updatesInFlight > 0)
            {
                // An end panel's update is on its way (the play's end woke this too): its answer is this one's.
                yield return Wait.Until(() => _updatesInFlight == 0);
                progress = UnsentBest != waiting;
                retryAfter = null;
            }
            else if (UnsentBest is { } best)
            {
                var call = new Call<RankAndMaxScoreResponse>();
                yield return Wait.For(_RequestUpdateScore(best, call));
                progress = UnsentBest != best;
                retryAfter = call.RetryAfter;
            }
            else if (_rankWanted)
            {
                var call = new Call<RankAndMaxScoreResponse>();
                yield return Wait.For(_RequestRankAndMaxScore(call));
                progress = call.Answered;
                retryAfter = call.RetryAfter;
            }
            else yield break;
        }
    }

    [SuppressMessage("Style", "IDE1006", Justification = "the routine that makes a request carries the request's name after a \"_\"")]
    private IEnumerator<Wait> _RequestRankList(int count, bool daily)
    {
        var call = new Call<RankListResponse>();
        yield return Wait.For(Send(Fill(daily ? URL_GET_DAILY_RANKLIST : URL_GET_RANKLIST, count.ToString(CultureInfo.InvariantCulture)),
            "请求排行榜列表", "请求排行榜列表反序列化失败", call));
        // A list of the other board, asked for after this one, is the one the screen waits for.
        if (GameData.rankListDaily != daily) yield break;
        if (!call.Answered)
        {
            KeloEventManager.Inst.SendEvent(Events.OnRankListFailed);
            yield break;
        }
        var data = call.Reply!.data;
        var length = data?.Length ?? 0;
        var complete = true;
        RankData[]? rows = null;
        if (length > 0)
        {
            rows = new RankData[length / 2];
            GameData.rankList = rows;
            // A bad row leaves its slot empty; the rows after it keep their places and are read on.
            for (var k = 0; 2 * k < length; k++)
            {
                var name = data![2 * k] ?? "";
                if (2 * k + 1 >= length)
                {
                    Log.Error("排行榜列表第 {0} 行没有分数", k + 1);
                    complete = false;
                    break;
                }
                if (!int.TryParse(data[2 * k + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var rowScore))
                {
                    Log.Error("排行榜列表第 {0} 行的分数不是整数", k + 1);
                    complete = false;
                    continue;
                }
                var cut = name.IndexOf('_');
                rows[k] = new RankData(k + 1, cut < 0 ? name : name[..cut], rowScore);
            }
        }
        GameData.rankListComplete = complete;
        if (!daily) FollowOwnRow(rows, complete);
        Log.Info(daily ? "Today's rank list: {0} rows" : "Rank list: {0} rows", rows?.Length ?? 0);
        KeloEventManager.Inst.SendEvent((int)Events.OnGotRankList, null);
    }

    /// <summary>
    /// One rank on one screen: the player's row in a fresh list is newer than the rank last reported,
    /// so the best score and rank follow it. A whole list that leaves out a player whose reported
    /// rank it covers shows that rank is stale: it is asked for afresh. Rows show nicknames only, so
    /// this waits until the server has answered for the nickname from this device: a name it refuses
    /// here is another device's, and so is its row.
    /// </summary>
    private void FollowOwnRow(RankData[]? rows, bool complete)
    {
        var nickName = NickName;
        if (string.IsNullOrEmpty(nickName) || nickName != _confirmedNickName || rows == null) return;
        foreach (var row in rows)
        {
            if (row == null || !string.Equals(row.name, nickName, StringComparison.Ordinal)) continue;
            if (row.rank != GameData.MaxRank || row.score != GameData.MaxScore) GameData.SetMaxScoreAndRank(row.score, row.rank);
            return;
        }
        if (complete && GameData.MaxRank >= 1 && GameData.MaxRank <= rows.Length) RequestRankAndMaxScore();
    }

    private static bool Failed(HttpRequest request, string? failureText)
    {
        if (!request.IsNetworkError && !request.IsHttpError) return false;
        if (failureText != null) Log.Error(failureText);
        return true;
    }

    private static bool TryRead<T>(HttpRequest request, string unreadableText, out T reply) where T : class
    {
        reply = null!;
        T? read;
        try { read = JsonReader.FromJson<T>(request.Text); }
        catch (JsonException e)
        {
            Log.Error(unreadableText + ": " + e.Message);
            return false;
        }
        catch (NotSupportedException e)
        {
            Log.Error(unreadableText + ": " + e.Message);
            return false;
        }
        if (read == null)
        {
            Log.Error(unreadableText);
            return false;
        }
        reply = read;
        return true;
    }
}
