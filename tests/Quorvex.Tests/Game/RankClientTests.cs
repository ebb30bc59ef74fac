/*
 * Exercises the rank client in Global against a fake HTTP client, with no server and no real
 * clock. A test scripts answers on Http by path, then Launch stores a nickname if given, starts
 * recording events and launches the game, which sends the first requests by itself. Replies take
 * effect only when frames are stepped, so Settle comes between a reply and the assertions about
 * it. The results are read from the sent URLs, the log, the recorded events, the settings and the
 * static GameData. Answers and settings that the launch needs must therefore be in place before
 * Launch is called.
 */
namespace Quorvex.Tests.Game;

public class RankClientTests : IDisposable
{
    /// <summary>
    /// Forms the tail of the player id: nickname Ace gives Ace_1a2b in URLs, while the log shows
    /// Ace_***.
    /// </summary>
    private const string Device = "1a2b";
    private readonly GameRig _game = new(new RigOptions { DeviceId = Device });
    /// <summary>
    /// Null until Launch has run, so a test may read Events only after launching.
    /// </summary>
    private EventRecorder? _events;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own rig with music
    /// already added.
    /// </summary>
    public RankClientTests() => _game.AddMusic();

    public void Dispose() => _game.Dispose();

    private FakeHttpClient Http => _game.Http;
    private EventRecorder Events => _events!;

    /// <summary>
    /// Pass null to leave the nickname setting absent, which makes the launch ask the server for
    /// one. The setting has to be written before the launch because the launch is what reads it.
    /// </summary>
    private Global Launch(string? storedNickname)
    {
        if (storedNickname != null) _game.Settings.SetString(Global.NICKNAME_KEY, storedNickname);
        _events = new EventRecorder(); // listening from before the launch
        return _game.Launch();
    }

    /// <summary>Lets a reply that has come in be acted on, then lets the queued events out.</summary>
    private void Settle() => _game.Step(1f / 60f, frames: 2);

    // ---- launch and nickname ----

    [Fact]
    public void First_launch_asks_for_a_nickname_skips_the_rank_request_stores_a_good_reply_and_uses_it_at_once()
    {
        var global = Launch(null);

        var infos = _game.Infos;
        // The order matters: the nickname is still on its way when the main panel opens, so the
        // panel's own rank request finds no name and is skipped with a log line.
        Assert.True(infos.IndexOf("请求一个新昵称") < infos.IndexOf("Open UI: UIMainPanel"));
        Assert.True(infos.IndexOf("Open UI: UIMainPanel") < infos.IndexOf("昵称为空，无法请求数据"));
        // The exact list also proves that nothing else went out: no rank request and no play
        // tickets, as those need a player id.
        Assert.Equal(new[] { GameRig.RankServer + "/get_nickname", GameRig.RankServer + "/get_ranklist/99" }, Http.Urls);
        Assert.Empty(Http.To("/get_rank/"));

        // The request was left hanging until now, so the assertions above saw the state before any
        // reply.
        Http.Single("/get_nickname").Complete(200, """{"code":0,"nickname":"Bolt"}""");
        Settle();

        Assert.Equal("Bolt", _game.Settings.GetString("QuorvexNickName"));
        Assert.Equal("Bolt", global.NickName);
        Assert.Equal(1, Events.Count(Quorvex.Events.OnGotNickName));
        Assert.Contains("Code: 0  NickName: Bolt", _game.Infos);
        // The new name is used at once, which binds it to this device, and brings the main panel its numbers.
        Assert.Equal(GameRig.RankServer + "/get_rank/Bolt_1a2b", Http.Requests[^1].Url);
        // Rank 0 and score 0 are a valid answer, and the change event is still raised for them.
        Http.Single("/get_rank/").Complete(200, """{"rank":0,"score":0}""");
        Settle();
        Assert.Equal(1, Events.Count(Quorvex.Events.OnMaxScoreAndRankChanged));
        Assert.Empty(_game.Errors);
    }

    [Fact]
    public void Second_launch_uses_the_stored_nickname_and_the_main_panel_asks_for_the_rank()
    {
        var global = Launch("Ace");

        Assert.Contains("使用之前保存的昵称", _game.Infos);
        Assert.Equal("Ace", global.NickName);
        Assert.Empty(Http.To("/get_nickname"));
        // The main panel also asks for a ticket for the next play and one for today's planet, once the player is known.
        Assert.Equal(new[] { GameRig.RankServer + "/get_rank/Ace_1a2b", GameRig.RankServer + "/new_play/Ace_1a2b", GameRig.RankServer + "/new_daily_play/Ace_1a2b", GameRig.RankServer + "/get_ranklist/99" }, Http.Urls);
        Assert.Contains("Get Rank URL: http://rank.test/get_rank/Ace_***", _game.Infos);
        // A step of zero seconds lets the queued event out without moving the game clock.
        _game.Step(0);
        Assert.Equal(1, Events.Count(Quorvex.Events.OnGotNickName));
    }

    [Fact]
    public void A_nickname_received_once_is_kept_in_the_settings_file_and_never_asked_for_again()
    {
        // The GUID keeps runs from sharing a file. Both rigs below open this same file, which
        // stands for a restart of the game.
        var file = Path.Combine(Path.GetTempPath(), "quorvex-settings-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            // The first rig must be disposed before the second is built, because Global.Inst is
            // static and is read for each rig in turn.
            using (var first = new GameRig(new RigOptions { DeviceId = Device, Settings = new FileSettings(file) }))
            {
                first.AddMusic();
                first.Http.OnJson("/get_nickname", """{"code":0,"nickname":"Bolt"}""");
                first.Launch();
                first.Step(1f / 60f, frames: 2);
                Assert.Equal("Bolt", Global.Inst.NickName);
            }
            using (var second = new GameRig(new RigOptions { DeviceId = Device, Settings = new FileSettings(file) }))
            {
                second.AddMusic();
                second.Launch();
                // No answer is scripted for the second rig, so the name can only have come from
                // the file.
                Assert.Empty(second.Http.To("/get_nickname"));
                Assert.Equal("Bolt", Global.Inst.NickName);
                Assert.Equal(second.World.Settings.GetString(Global.RANK_SERVER_KEY) + "/get_rank/Bolt_1a2b", second.Http.Single("/get_rank/").Url);
            }
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// A nickname counts only with code 0 and a non-empty name. Code 2 with "Bolt" is turned down
    /// in spite of the name, and a missing name is logged as if it were empty. Unknown fields and
    /// field order make no difference.
    /// </summary>
    [Theory]
    [InlineData("""{"code":1,"nickname":"Taken"}""", "Code: 1  NickName: Taken")]
    [InlineData("""{"code":0,"nickname":""}""", "Code: 0  NickName: ")]
    [InlineData("""{"code":0}""", "Code: 0  NickName: ")]
    [InlineData("""{"nickname":"Bolt","code":2,"extra":[1,2]}""", "Code: 2  NickName: Bolt")]
    public void A_nickname_reply_that_gives_no_nickname_stores_nothing_but_is_logged(string body, string line)
    {
        // Scripted before the launch, since the launch itself sends the nickname request.
        Http.OnJson("/get_nickname", body);
        var global = Launch(null);
        Settle();

        Assert.False(_game.Settings.HasKey(Global.NICKNAME_KEY));
        Assert.Null(global.NickName);
        Assert.Equal(0, Events.Count(Quorvex.Events.OnGotNickName));
        Assert.Contains(line, _game.Infos);
    }

    [Fact]
    public void Without_a_nickname_rank_and_score_requests_are_skipped()
    {
        var global = Launch(null);
        // Counted after the launch, so that only requests made by the two calls below could change
        // it.
        var before = Http.Requests.Count;
        // An empty nickname is treated like a missing one: both calls log the skip and send
        // nothing.
        global.NickName = "";
        global.RequestRankAndMaxScore();
        global.RequestUpdateScore();
        Assert.Equal(before, Http.Requests.Count);
        Assert.Equal(3, _game.Infos.Count(l => l == "昵称为空，无法请求数据")); // the main panel's, then these two
    }

    // ---- the failure table ----

    public static TheoryData<string, string> FailureRows()
    {
        // Four routines times six faults give 24 cases, each run as a test of its own.
        var rows = new TheoryData<string, string>();
        foreach (var routine in new[] { "nickname", "rank", "update", "list" })
            foreach (var fault in new[] { "NetworkError", "Http500", "EmptyBody", "NotJson", "WrongShape", "WrongTypes" })
                rows.Add(routine, fault);
        return rows;
    }

    /// <summary>
    /// Gives the path to break, the error for a request that failed, and the error for a body that
    /// could not be read. The nickname routine uses one text for both. The last arm serves "list".
    /// </summary>
    private static (string path, string failure, string unreadable) Texts(string routine) => routine switch
    {
        "nickname" => ("/get_nickname", "请求昵称失败!", "请求昵称失败!"),
        "rank" => ("/get_rank/", "请求排名和历史最高分数失败", "请求排名和历史最高分数反序列化失败"),
        "update" => ("/update_score/", "请求更新分数失败", "请求排名和历史最高分数反序列化失败(更新分数)"),
        _ => ("/get_ranklist/", "请求排行榜列表", "请求排行榜列表反序列化失败"),
    };

    [Theory]
    [MemberData(nameof(FailureRows))]
    public void Each_failure_logs_its_row_and_changes_nothing(string routine, string fault)
    {
        var (path, failure, unreadable) = Texts(routine);
        Http.On(path, Faults.ByName(fault));
        // Non-zero values set beforehand make a stray write visible: a failure that reset the
        // score or rank to 0 would break the (7, 3) check below.
        GameData.MaxScore = 7;
        GameData.MaxRank = 3;
        // The nickname is requested only when none is stored, so that routine has to launch
        // without one.
        var global = Launch(routine == "nickname" ? null : "Ace");
        // The launch sends the other three requests by itself, but no score is waiting to be sent
        // here, so the update has to be asked for.
        if (routine == "update") global.RequestUpdateScore();
        Settle();

        // Only the path under test has an answer. The launch's other requests hang and log
        // nothing, which is why exactly one error is expected.
        var error = Assert.Single(_game.Errors);
        // Network errors and status 500 give the failure text. An empty body gives exactly the
        // unreadable text, while a body that fails to parse may have details after it, hence the
        // prefix check.
        if (fault is "NetworkError" or "Http500") Assert.Equal(failure, error);
        else if (fault == "EmptyBody") Assert.Equal(unreadable, error);
        else Assert.StartsWith(unreadable, error);

        Assert.Equal((7, 3), (GameData.MaxScore, GameData.MaxRank));
        Assert.Null(GameData.rankList);
        Assert.Equal(routine == "nickname" ? null : "Ace", global.NickName);
        Assert.Equal(routine != "nickname", _game.Settings.HasKey(Global.NICKNAME_KEY));
        Assert.Equal(0, Events.Count(Quorvex.Events.OnMaxScoreAndRankChanged));
        Assert.Equal(0, Events.Count(Quorvex.Events.OnGotRankList));
        Assert.Equal(routine == "nickname" ? 0 : 1, Events.Count(Quorvex.Events.OnGotNickName)); // the stored one only
        Assert.Single(Http.To(path)); // no retry yet: the next try waits for its pause
        // the screens waiting for the answer hear that none came
        Assert.Equal(routine == "list" ? 1 : 0, Events.Count(Quorvex.Events.OnRankListFailed));
        // A failed nickname request raises this too, because without a name no rank can follow.
        // Only the list routine leaves it unraised.
        Assert.Equal(routine == "list" ? 0 : 1, Events.Count(Quorvex.Events.OnMaxScoreAndRankFailed));
    }

    [Fact]
    public void A_slow_reply_is_waited_for_across_frames_and_acted_on_when_it_comes()
    {
        var global = Launch("Ace");
        var request = Http.Single("/get_rank/");
        // Thirty frames are half a second of game time, in which the pending request must neither
        // block the frames nor change anything.
        _game.Step(1f / 60f, frames: 30);
        Assert.Equal(0, GameData.MaxRank);
        Assert.Equal(0, Events.Count(Quorvex.Events.OnMaxScoreAndRankChanged));

        request.Complete(200, """{"rank":5,"score":120}""");
        Settle();
        Assert.Equal((120, 5), (GameData.MaxScore, GameData.MaxRank));
        Assert.Equal(1, Events.Count(Quorvex.Events.OnMaxScoreAndRankChanged));
        Assert.Contains("Rank: 5  MaxScore: 120", _game.Infos);
        Assert.NotNull(global);
    }

    // ---- rank and score update ----

    [Theory]
    [InlineData("""{"rank":5,"score":120}""", 5, 120)]
    [InlineData("""{"score":50}""", 0, 50)]
    [InlineData("""{"rank":2,"score":-4,"name":"ignored"}""", 2, -4)]
    public void A_rank_reply_sets_best_score_and_rank(string body, int rank, int score)
    {
        // A rank missing from the body reads as 0, so {"score":50} gives rank 0 and score 50. A
        // negative score is taken as it stands, and unknown fields are ignored.
        Http.OnJson("/get_rank/", body);
        Launch("Ace");
        Settle();
        Assert.Equal((score, rank), (GameData.MaxScore, GameData.MaxRank));
        Assert.Contains($"Rank: {rank}  MaxScore: {score}", _game.Infos);
        Assert.Equal(1, Events.Count(Quorvex.Events.OnMaxScoreAndRankChanged));
    }

    /// <summary>
    /// The score is written as plain digits with a leading minus where needed, down to the smallest
    /// int, with no group separators or escaping.
    /// </summary>
    [Theory]
    [InlineData(12, "12")]
    [InlineData(0, "0")]
    [InlineData(-3, "-3")]
    [InlineData(int.MinValue, "-2147483648")]
    public void The_score_update_sends_the_score_as_the_last_segment_and_takes_the_reply(int score, string segment)
    {
        Http.OnJson("/update_score/", """{"rank":3,"score":40}""");
        var global = Launch("Ace");
        GameData.Score = score;
        global.RequestUpdateScore();
        GameData.Score = 999; // the value was read when the request was made
        Settle();

        var url = Http.Single("/update_score/").Url;
        Assert.Equal($"{GameRig.RankServer}/update_score/Ace_1a2b/{segment}", url);
        Assert.Contains($"请求更新分数: {score}", _game.Infos);
        Assert.Contains("Rank: 3  MaxScore: 40", _game.Infos);
        Assert.Equal((40, 3), (GameData.MaxScore, GameData.MaxRank));
    }

    [Fact]
    public void Two_rank_requests_in_flight_each_act_on_their_own_reply_and_the_last_decides()
    {
        var global = Launch("Ace");
        // The launch has already sent one rank request, so index 0 below is the launch's and index
        // 1 is this one.
        global.RequestRankAndMaxScore();
        var (first, second) = (Http.To("/get_rank/")[0], Http.To("/get_rank/")[1]);

        // The replies come in the reverse of the sending order. Arrival decides: the older request
        // answers last, so its rank 4 and score 30 replace rank 9 and score 1.
        second.Complete(200, """{"rank":9,"score":1}""");
        Settle();
        Assert.Equal(9, GameData.MaxRank);
        first.Complete(200, """{"rank":4,"score":30}""");
        Settle();
        Assert.Equal((30, 4), (GameData.MaxScore, GameData.MaxRank));
        Assert.Equal(2, Events.Count(Quorvex.Events.OnMaxScoreAndRankChanged));
    }

    /// <summary>
    /// An unescaped slash, question mark or hash in a nickname would change which route the server
    /// sees. Characters outside ASCII go out as their UTF-8 bytes, three for each of the two
    /// Chinese ones. Dots stay, and the device suffix keeps ".." from being a segment by itself.
    /// </summary>
    [Theory]
    [InlineData("A/b", "A%2Fb_1a2b")]
    [InlineData("a b?c#d%e", "a%20b%3Fc%23d%25e_1a2b")]
    [InlineData("小明", "%E5%B0%8F%E6%98%8E_1a2b")]
    [InlineData("..", ".._1a2b")]
    public void The_player_id_travels_as_one_percent_encoded_segment(string nickname, string segment)
    {
        var global = Launch(nickname);
        global.RequestUpdateScore();
        Assert.Equal($"{GameRig.RankServer}/get_rank/{segment}", Http.Single("/get_rank/").Url);
        // The trailing 0 is the current GameData.Score, as no play has set one.
        Assert.Equal($"{GameRig.RankServer}/update_score/{segment}/0", Http.Single("/update_score/").Url);
    }

    /// <summary>
    /// Letters, digits and - . _ ~ pass through, and everything else becomes %XX per UTF-8 byte. A
    /// space is %20 and not a plus, and é takes two bytes, %C3%A9.
    /// </summary>
    [Theory]
    [InlineData("Ace_1a2b", "Ace_1a2b")]
    [InlineData("AZaz09-._~", "AZaz09-._~")]
    [InlineData("a/b", "a%2Fb")]
    [InlineData("?#% +&=", "%3F%23%25%20%2B%26%3D")]
    [InlineData("é", "%C3%A9")]
    [InlineData("", "")]
    public void Segment_encoding_keeps_only_unreserved_ASCII(string value, string encoded) =>
        Assert.Equal(encoded, Global.EncodeSegment(value));

    // ---- rank list ----

    public static TheoryData<string, (int rank, string name, int score)?[]?, bool, bool> ListReplies => new()
    {
        // body, rows (null: list absent), OnGotRankList queued, error logged
        { """{"code":0,"data":["Ace_1a2b","120","Bolt","95"]}""", new (int, string, int)?[] { (1, "Ace", 120), (2, "Bolt", 95) }, true, false },
        // a bad row leaves its slot empty, the rows after it are read on, and the list still comes (marked incomplete)
        { """{"code":0,"data":["Ace_1a2b","120","Bolt","95","Cid_9"]}""", new (int, string, int)?[] { (1, "Ace", 120), (2, "Bolt", 95) }, true, true },
        { """{"code":0,"data":["Ace_1","12","Bolt_2","lots","Cid_3","3"]}""", new (int, string, int)?[] { (1, "Ace", 12), null, (3, "Cid", 3) }, true, true },
        { """{"code":0,"data":["A_b_c","-4"]}""", new (int, string, int)?[] { (1, "A", -4) }, true, false },
        { """{"code":0,"data":["Solo"]}""", Array.Empty<(int, string, int)?>(), true, true },
        { """{"code":0}""", null, true, false },
        { """{"code":0,"data":[]}""", null, true, false },
        { """{"data":null}""", null, true, false },
    };

    /// <summary>
    /// The data array is flat, alternating player id and score. A row's name is the id up to its
    /// first underscore, so A_b_c gives A, and its rank is its place in the list. With "lots" as
    /// the second score, slot 2 stays null and Cid keeps rank 3. A lone "Solo" makes no pair, which
    /// gives an empty array, whereas empty or absent data gives no list at all.
    /// </summary>
    [Theory]
    [MemberData(nameof(ListReplies))]
    public void Rank_list_replies(string body, (int rank, string name, int score)?[]? rows, bool eventQueued, bool errorLogged)
    {
        Http.OnJson("/get_ranklist/", body);
        // Without a nickname no rank request goes out, so any error logged comes from the list.
        Launch(null);
        Settle();

        if (rows == null) Assert.Null(GameData.rankList);
        else
        {
            Assert.NotNull(GameData.rankList);
            // Empty slots are mapped to null, so the comparison also checks where the gaps are.
            Assert.Equal(rows, GameData.rankList!.Select(r => r == null ? ((int, string, int)?)null : (r.rank, r.name, r.score)));
        }
        Assert.Equal(eventQueued ? 1 : 0, Events.Count(Quorvex.Events.OnGotRankList));
        Assert.Equal(errorLogged ? 1 : 0, _game.Errors.Count);
        // A list is complete when no row was bad. A reply without any rows logs no error and so
        // counts as complete too.
        Assert.Equal(!errorLogged, GameData.rankListComplete);
    }

    [Fact]
    public void Two_list_requests_in_flight_the_list_is_absent_until_a_reply_and_each_reply_replaces_it()
    {
        var global = Launch(null);
        // An old list is planted to show that the request itself clears it, before any reply and
        // without a frame being stepped.
        GameData.rankList = new[] { new RankData(1, "Old", 1) };
        global.RequestRankList();
        Assert.Null(GameData.rankList);
        var (first, second) = (Http.To("/get_ranklist/")[0], Http.To("/get_ranklist/")[1]);

        // The newer request is answered first. The older one's reply then replaces the list as a
        // whole, leaving A and C with nothing of B.
        second.Complete(200, """{"code":0,"data":["B_x","2"]}""");
        Settle();
        Assert.Equal("B", GameData.rankList![0].name);
        first.Complete(200, """{"code":0,"data":["A_x","1","C_y","0"]}""");
        Settle();
        Assert.Equal(new[] { "A", "C" }, GameData.rankList!.Select(r => r.name));
        Assert.Equal(2, Events.Count(Quorvex.Events.OnGotRankList));
    }

    // ---- where the server is, and what the log never shows ----

    [Fact]
    public void The_base_address_is_the_setting_or_the_environment_or_the_loopback_default()
    {
        // With no setting given, the address falls back to port 3000 on the loopback interface.
        using (var plain = new GameRig(new RigOptions { RankServer = null }))
        {
            Assert.Equal("http://127.0.0.1:3000/get_nickname", Global.Inst.URL_GET_NICKNAME);
        }
        // The setting ends in a slash, yet the URLs hold just one there, so the base address is
        // trimmed before a path is added.
        using (var set = new GameRig(new RigOptions { RankServer = "http://ranks.example:8080/" }))
        {
            var g = Global.Inst;
            Assert.Equal("http://ranks.example:8080/get_rank/{0}", g.URL_GET_RANK);
            Assert.Equal("http://ranks.example:8080/update_score/{0}/{1}", g.URL_UPDATE_SCORE);
            Assert.Equal("http://ranks.example:8080/get_ranklist/{0}", g.URL_GET_RANKLIST);
            // The environment variable wins over the setting. It takes effect on an existing
            // Global, so the address must be worked out at each use and not kept from startup.
            Environment.SetEnvironmentVariable("QUORVEX_RANK_SERVER", "http://10.0.0.5:3000");
            Assert.Equal("http://10.0.0.5:3000/get_nickname", g.URL_GET_NICKNAME);
            // The host's own (its command line) wins over the environment, trimmed as the host trims it.
            new HostOptions { RankServer = " http://10.0.0.9:4000/ " }.GiveTo(set.World);
            // Both the surrounding spaces and the trailing slash of the given address are gone.
            Assert.Equal("http://10.0.0.9:4000/get_nickname", g.URL_GET_NICKNAME);
        }
    }

    [Fact]
    public void The_device_part_of_the_id_never_reaches_the_log()
    {
        // Long and oddly cased, so that it cannot turn up in a log line by chance.
        const string secret = "SeJmXvEhCtIu9162";
        using var game = new GameRig(new RigOptions { DeviceId = secret });
        game.AddMusic();
        game.Settings.SetString(Global.NICKNAME_KEY, "Ace");
        game.Http.OnJson("/get_rank/", """{"rank":1,"score":10}""");
        game.Http.OnJson("/update_score/", """{"rank":1,"score":12}""");
        // The list carries the player's full id, and the score "x" is unreadable on purpose, so
        // that the error path for a bad row is searched for the id as well.
        game.Http.OnJson("/get_ranklist/", $$"""{"code":0,"data":["Ace_{{secret}}","12","Bolt","x"]}""");
        var global = game.Launch();
        game.Step(1f / 60f, frames: 3);
        GameData.Score = 12;
        global.RequestUpdateScore();
        // From here on the answers are failures, because error messages and exceptions are the
        // likeliest places for a URL or body to be quoted.
        game.Http.On("/get_rank/", Faults.NotJson);
        global.RequestRankAndMaxScore();
        game.Http.On("/update_score/", Faults.Http500);
        global.RequestUpdateScore();
        game.Step(1f / 60f, frames: 3);

        Assert.Contains("Get Rank URL: http://rank.test/get_rank/Ace_***", game.Infos);
        Assert.Contains(game.Http.Urls, u => u.Contains(secret)); // it was sent, as it must be
        // Guards against an empty pass: Assert.All succeeds on a collection with no entries.
        Assert.True(game.Captured.Entries.Count > 5);
        Assert.All(game.Captured.Entries, e =>
        {
            Assert.DoesNotContain(secret, e.text);
            // Exceptions are searched separately, as their text can quote a URL that the message
            // leaves out.
            Assert.DoesNotContain(secret, e.exception?.ToString() ?? "");
        });
    }
}
