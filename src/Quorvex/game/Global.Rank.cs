using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quorvex;

/// <summary>The rank server client: nickname, rank and best score, score reports, and the top 99.</summary>
public sealed partial class Global
{
    public const string NICKNAME_KEY = "QuorvexNickName";
    /// <summary>Settings key of the rank server's base address (scheme, host, port).</summary>
    public const string RANK_SERVER_KEY = "QuorvexRankServer";
    public const string DEFAULT_RANK_SERVER = "http://127.0.0.1:3000";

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

    /// <summary>The rank server's base address: the environment, the settings file, or the default.</summary>
    public string BaseAddress
    {
        get
        {
            var env = Environment.GetEnvironmentVariable("QUORVEX_RANK_SERVER");
            if (!string.IsNullOrWhiteSpace(env)) return env.TrimEnd('/');
            var stored = World.Settings.GetString(RANK_SERVER_KEY);
            return string.IsNullOrWhiteSpace(stored) ? DEFAULT_RANK_SERVER : stored.TrimEnd('/');
        }
    }

    public string URL_GET_NICKNAME => BaseAddress + "/get_nickname";
    public string URL_GET_RANK => BaseAddress + "/get_rank/{0}";
    public string URL_UPDATE_SCORE => BaseAddress + "/update_score/{0}/{1}";
    public string URL_GET_RANKLIST => BaseAddress + "/get_ranklist/{0}";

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

    private IEnumerator<Wait> RequestNickName()
    {
        var request = World.Http.Get(URL_GET_NICKNAME);
        yield return Wait.Until(request);
        if (Failed(request, "请求昵称失败!")) yield break;
        if (!TryRead<NickNameResponse>(request, "请求昵称失败!", out var reply)) yield break;
        if (reply.code == 0 && !string.IsNullOrEmpty(reply.nickname))
        {
            World.Settings.SetString(NICKNAME_KEY, reply.nickname);
            World.Settings.Save();
            NickName = reply.nickname;
        }
        Log.Info("Code: {0}  NickName: {1}", reply.code, reply.nickname ?? "");
    }

    public void RequestRankAndMaxScore()
    {
        if (string.IsNullOrEmpty(NickName))
        {
            Log.Info("昵称为空，无法请求数据");
            return;
        }
        StartRoutine(_RequestRankAndMaxScore());
    }

    public void RequestUpdateScore()
    {
        if (string.IsNullOrEmpty(NickName))
        {
            Log.Info("昵称为空，无法请求数据");
            return;
        }
        StartRoutine(_RequestUpdateScore());
    }

    public void RequestRankList()
    {
        GameData.rankList = null;
        StartRoutine(_RequestRankList(99));
    }

    private IEnumerator<Wait> _RequestRankAndMaxScore()
    {
        var url = Fill(URL_GET_RANK, GUID);
        // The device part of the id is the player's credential: it never reaches the log.
        Log.Info("Get Rank URL: " + Fill(URL_GET_RANK, NickName + "_***").Replace("_%2A%2A%2A", "_***"));
        var request = World.Http.Get(url);
        yield return Wait.Until(request);
        if (Failed(request, "请求排名和历史最高分数失败")) yield break;
        if (!TryRead<RankAndMaxScoreResponse>(request, "请求排名和历史最高分数反序列化失败", out var reply)) yield break;
        Log.Info("Rank: {0}  MaxScore: {1}", reply.rank, reply.score);
        GameData.SetMaxScoreAndRank(reply.score, reply.rank);
    }

    private IEnumerator<Wait> _RequestUpdateScore()
    {
        var score = GameData.Score;
        Log.Info("请求更新分数: {0}", score);
        var request = World.Http.Get(Fill(URL_UPDATE_SCORE, GUID, score.ToString(CultureInfo.InvariantCulture)));
        yield return Wait.Until(request);
        if (Failed(request, "请求更新分数失败")) yield break;
        if (!TryRead<RankAndMaxScoreResponse>(request, "请求排名和历史最高分数反序列化失败(更新分数)", out var reply)) yield break;
        Log.Info("Rank: {0}  MaxScore: {1}", reply.rank, reply.score);
        GameData.SetMaxScoreAndRank(reply.score, reply.rank);
    }

    private IEnumerator<Wait> _RequestRankList(int count)
    {
        var request = World.Http.Get(Fill(URL_GET_RANKLIST, count.ToString(CultureInfo.InvariantCulture)));
        yield return Wait.Until(request);
        if (Failed(request, "请求排行榜列表")) yield break;
        if (!TryRead<RankListResponse>(request, "请求排行榜列表反序列化失败", out var reply)) yield break;
        var data = reply.data;
        var length = data?.Length ?? 0;
        if (length > 0)
        {
            var rows = new RankData[length / 2];
            GameData.rankList = rows;
            for (var k = 0; 2 * k < length; k++)
            {
                var name = data![2 * k] ?? "";
                if (2 * k + 1 >= length || k >= rows.Length)
                {
                    Log.Error("排行榜列表第 {0} 行没有分数", k + 1);
                    yield break;
                }
                if (!int.TryParse(data[2 * k + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var rowScore))
                {
                    Log.Error("排行榜列表第 {0} 行的分数不是整数", k + 1);
                    yield break;
                }
                var cut = name.IndexOf('_');
                rows[k] = new RankData(k + 1, cut < 0 ? name : name[..cut], rowScore);
            }
        }
        KeloEventManager.Inst.SendEvent((int)Events.OnGotRankList, null);
    }

    private static bool Failed(HttpRequest request, string failureText)
    {
        if (!request.IsNetworkError && !request.IsHttpError) return false;
        Log.Error(failureText);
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
