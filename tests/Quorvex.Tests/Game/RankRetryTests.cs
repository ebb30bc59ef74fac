/*
 * Checks when Global repeats a request and what it keeps in the settings until the server has
 * answered. Time moves only when frames are stepped: Run turns seconds into frames of 0.1 s, and
 * Timed notes the game time at which each request reaches the fake server. A typical test scripts
 * failures, launches, runs the clock, then switches to good answers and checks that the retry goes
 * out once and then stops. The restart tests build rigs of their own over a shared settings file,
 * because only what was written there may carry over.
 */
namespace Quorvex.Tests.Game;

/// <summary>
/// What the rank client asks again, and when: the nickname until it comes, the best score the
/// server has not acknowledged until it does, a rank after a failure; on the game clock.
/// </summary>
public class RankRetryTests : IDisposable
{
    private const string Device = "1a2b";
    /// <summary>
    /// The frame length, and so the precision of measured pauses: a retry can start only on a
    /// frame, which is why the time checks allow a few frames of slack.
    /// </summary>
    private const float Dt = 0.1f;
    private readonly GameRig _game = new(new RigOptions { DeviceId = Device });
    /// <summary>
    /// Set by Launch. Tests that build their own rigs do not use it.
    /// </summary>
    private EventRecorder _events = null!;

    public RankRetryTests() => _game.AddMusic();

    public void Dispose() => _game.Dispose();

    private FakeHttpClient Http => _game.Http;

    /// <summary>
    /// A null nickname leaves the setting absent, so the launch starts asking the server for one.
    /// Recording begins before the launch to catch events raised during it.
    /// </summary>
    private Global Launch(string? storedNickname)
    {
        if (storedNickname != null) _game.Settings.SetString(Global.NICKNAME_KEY, storedNickname);
        _events = new EventRecorder();
        return _game.Launch();
    }

    /// <summary>Answers requests to the path through <paramref name="answer"/>, noting the game time of each.</summary>
    private List<double> Timed(string path, Action<HttpRequest> answer)
    {
        // The caller gets this same list, and it goes on growing as later requests arrive.
        var times = new List<double>();
        Http.On(path, r =>
        {
            times.Add(_game.World.Time);
            answer(r);
        });
        return times;
    }

    /// <summary>
    /// Rounds rather than truncates, because dividing floats can land just under a whole number and
    /// lose a frame. Run(2.5f) steps 25 frames.
    /// </summary>
    private void Run(float seconds) => _game.Step(Dt, frames: (int)Math.Round(seconds / Dt));

    /// <summary>
    /// Each pause is twice the one before, cut to the longest: by default 32 is followed by 60 and
    /// not 64, and with settings 1 and 3 the pauses go 1, 2, 3, 3.
    /// </summary>
    public static TheoryData<string?, string?, double[]> BackOffRows => new()
    {
        // first pause and longest pause settings; the pauses between the tries
        { null, null, new double[] { 2, 4, 8, 16, 32, 60, 60 } },
        { "1", "3", new double[] { 1, 2, 3, 3, 3, 3, 3 } },
        { "5", "1", new double[] { 5, 5, 5, 5 } }, // the longest is never shorter than the first
    };

    [Theory]
    [MemberData(nameof(BackOffRows))]
    public void The_nickname_is_asked_for_again_with_a_doubling_pause_up_to_the_longest(string? first, string? longest, double[] pauses)
    {
        // Pause settings are stored as text and must be there before the launch, whose first
        // failure already uses them.
        if (first != null) _game.Settings.SetString(Global.RETRY_KEY, first);
        if (longest != null) _game.Settings.SetString(Global.RETRY_MAX_KEY, longest);
        var times = Timed("/get_nickname", Faults.NetworkError);
        var global = Launch(null);
        // The default pauses add up to 182 s. The 3 s on top absorb the delay of up to two frames
        // per pause, 7 x 0.2 = 1.4 s, and end well before another try that would be 60 s away.
        Run((float)pauses.Sum() + 3);

        // Seven pauses lie between eight tries, the first of which happens during the launch at
        // time 0.
        Assert.Equal(pauses.Length + 1, times.Count);
        Assert.Equal(0, times[0]);
        // each pause runs from the frame in which the failure is read, one frame after the try
        for (var i = 0; i < pauses.Length; i++) Assert.InRange(times[i + 1] - times[i], pauses[i], pauses[i] + 2 * Dt + 0.001);
        Assert.Null(global.NickName);
        Assert.True(global.IsRetrying);
        Assert.Equal(times.Count, _game.Errors.Count(e => e == "请求昵称失败!"));
    }

    [Fact]
    public void A_bad_pause_setting_is_reported_and_the_default_used()
    {
        // Not a number, so the first pause falls back to the default 2 s. The second try comes
        // just after 2 s and the third is 4 s further on, so a run of 2.5 s sees exactly two.
        _game.Settings.SetString(Global.RETRY_KEY, "soon");
        var times = Timed("/get_nickname", Faults.NetworkError);
        Launch(null);
        Run(2.5f);
        Assert.Equal(2, times.Count);
        Assert.Contains(_game.Errors, e => e.Contains(Global.RETRY_KEY));
    }

    [Fact]
    public void A_server_that_asks_for_a_longer_pause_gets_it()
    {
        // The client's own pauses would be 2 s and then 4 s. The server's 20 s is longer, so it
        // wins both times.
        var times = Timed("/get_nickname", r => r.Complete(429, """{"code":429,"error":"slow down"}""", retryAfterSeconds: 20));
        Launch(null);
        // Tries fall at about 0, 20 and 40 s, and the fourth would come after 60 s.
        Run(45);
        Assert.Equal(3, times.Count);
        Assert.InRange(times[1] - times[0], 20, 20.25);
        Assert.InRange(times[2] - times[1], 20, 20.25);
    }

    [Fact]
    public void The_nickname_that_comes_at_last_is_stored_used_at_once_and_the_retrying_ends()
    {
        // Captured by the handler below, so changing it later changes the answer to the next try.
        var fail = true;
        var times = Timed("/get_nickname", r => { if (fail) Faults.NetworkError(r); else r.Complete(200, """{"code":0,"nickname":"Bolt"}"""); });
        Http.OnJson("/get_rank/", """{"rank":0,"score":0}""");
        var global = Launch(null);
        // The first pause is 2 s and the next 4 s, so after 3 s there have been two tries.
        Run(3);
        Assert.Equal(2, times.Count);
        fail = false;
        Run(4.5f); // the third try, 6 s after launch
        Assert.Equal(3, times.Count);

        Assert.Equal("Bolt", global.NickName);
        Assert.Equal("Bolt", _game.Settings.GetString(Global.NICKNAME_KEY));
        // the very next request names the player: the server binds the new name to this device now
        var urls = Http.Urls.ToList();
        // Finds the last nickname request in sending order and takes the URL right after it.
        Assert.Equal(GameRig.RankServer + "/get_rank/Bolt_1a2b", urls[urls.FindLastIndex(u => u.EndsWith("/get_nickname")) + 1]);
        Assert.False(global.IsRetrying);
        // Two minutes is longer than the longest default pause, so a retry still pending would
        // show up here.
        Run(120);
        Assert.Equal(3, times.Count);
        Assert.Single(Http.To("/get_rank/"));
    }

    [Fact]
    public void Nothing_is_asked_during_a_play_and_the_end_of_the_play_asks_at_once()
    {
        var times = Timed("/get_nickname", Faults.NetworkError);
        var global = Launch(null);
        Run(1);
        global.NormalStartGame();
        // The retry was due about 2 s after the launch, within the play, and is held back the
        // whole time instead of being dropped.
        Run(60);
        Assert.True(global.IsGaming);
        Assert.Single(times);
        Run(1); // the play ends, the additional-time panel reports the score
        Assert.False(global.IsGaming);
        Assert.Equal(2, times.Count);
        Assert.InRange(times[1], 61.5, 61.5 + 3 * Dt); // within a frame or two of the end
    }

    [Fact]
    public void Without_a_nickname_the_screens_hear_that_no_rank_comes_unless_the_nickname_is_on_its_way()
    {
        var global = Launch(null); // the nickname request hangs
        _game.Step(0);
        Assert.Equal(0, _events.Count(Events.OnMaxScoreAndRankFailed)); // the main panel waits for it

        // With the nickname request failed and its retry still a pause away, nothing is in flight
        // that could bring a rank, so the waiting screens are told now.
        Http.Single("/get_nickname").Fail("refused");
        _game.Step(Dt, frames: 2);
        Assert.Equal(1, _events.Count(Events.OnMaxScoreAndRankFailed));
        // An update without a nickname cannot be sent and counts as a failure as well, raising the
        // event a second time.
        global.RequestUpdateScore();
        _game.Step(0);
        Assert.Equal(2, _events.Count(Events.OnMaxScoreAndRankFailed));
    }

    // ---- the best score the server has not acknowledged ----

    [Fact]
    public void A_score_is_kept_before_it_is_sent_and_forgotten_once_the_server_takes_it()
    {
        var global = Launch("Ace");
        GameData.Score = 30;
        global.RequestUpdateScore();
        // Checked before the reply: the score is already in the settings, so closing the game at
        // this point would not lose it.
        Assert.Equal("30", _game.Settings.GetString(Global.UNSENT_BEST_KEY));
        Http.Single("/update_score/").Complete(200, """{"rank":4,"score":30}""");
        _game.Step(Dt, frames: 2);
        // The server's best is 30, which covers the kept 30, so the score is dropped from memory
        // and from the settings.
        Assert.Null(global.UnsentBest);
        Assert.False(_game.Settings.HasKey(Global.UNSENT_BEST_KEY));
        Assert.Equal((30, 4), (GameData.MaxScore, GameData.MaxRank));
    }

    [Fact]
    public void The_best_of_the_unsent_scores_is_kept_and_sent_until_the_server_takes_it()
    {
        var fail = true;
        // On success the handler returns the last segment of the URL as the score, like a server
        // whose best is whatever it was just sent.
        var updates = Timed("/update_score/", r =>
        {
            if (fail) Faults.Http500(r);
            else r.Complete(200, $$"""{"rank":2,"score":{{r.Url[(r.Url.LastIndexOf('/') + 1)..]}}}""");
        });
        Http.OnJson("/get_rank/", """{"rank":9,"score":5}""");
        var global = Launch("Ace");
        GameData.Score = 30;
        global.RequestUpdateScore();
        GameData.Score = 12;
        global.RequestUpdateScore(); // a lower score does not replace the best one kept
        Assert.Equal(30, global.UnsentBest);
        fail = false;
        GameData.Score = 7;
        global.RequestUpdateScore(); // taken, but the server has not taken 30 yet
        _game.Step(Dt, frames: 2);
        // The reply to the score of 7 reports a best of 7, which is below 30, so 30 stays kept. A
        // successful reply alone is not enough to clear it.
        Assert.Equal(30, global.UnsentBest);
        // Longer than the first pause of 2 s, so the retry happens and carries the best score, not
        // the latest one.
        Run(3);
        Assert.EndsWith("/update_score/Ace_1a2b/30", Http.To("/update_score/")[^1].Url);
        Assert.Null(global.UnsentBest);
        Assert.Equal((30, 2), (GameData.MaxScore, GameData.MaxRank));
        Run(60);
        // The four sends are 30 and 12, which failed, 7, which was taken, and the retry of 30. The
        // extra minute shows that nothing follows.
        Assert.Equal(4, updates.Count);
    }

    [Fact]
    public void A_score_made_offline_survives_a_restart_and_goes_out_at_the_next_launch()
    {
        // Both rigs use this file, so the score can reach the second one only through the disk.
        var file = Path.Combine(Path.GetTempPath(), "quorvex-unsent-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            using (var first = new GameRig(new RigOptions { DeviceId = Device, Settings = new FileSettings(file) }))
            {
                first.AddMusic();
                first.Settings.SetString(Global.NICKNAME_KEY, "Ace");
                // Every request URL contains a slash, so this one rule makes the whole server
                // unreachable.
                first.Http.On("/", Faults.NetworkError);
                var global = first.Launch();
                GameData.Score = 44;
                global.RequestUpdateScore();
                first.Step(Dt, frames: 3);
                Assert.Equal(44, global.UnsentBest);
            }
            using var second = new GameRig(new RigOptions { DeviceId = Device, Settings = new FileSettings(file) });
            second.AddMusic();
            // One body serves all routes: it has the rank and score for one reader, the code and
            // empty list for another.
            second.Http.OnJson("/", """{"rank":1,"score":44,"code":0,"data":[]}""");
            var again = second.Launch();
            // The kept score goes out during the launch itself, after the other requests and
            // before any frame is stepped.
            Assert.Equal(GameRig.RankServer + "/update_score/Ace_1a2b/44", second.Http.Requests[^1].Url);
            second.Step(Dt, frames: 2);
            Assert.Null(again.UnsentBest);
            // Looks into the file itself, since a key removed only in memory would come back at
            // the next start.
            Assert.DoesNotContain(Global.UNSENT_BEST_KEY, File.ReadAllText(file));
            Assert.Equal((44, 1), (GameData.MaxScore, GameData.MaxRank));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// In each case the nickname and the unsent score are still whole in the text, and only
    /// something around them is broken. Strict JSON parsing would reject the file, and both values
    /// would be lost with it.
    /// </summary>
    [Theory]
    [InlineData("a number where a string belongs", "{\"QuorvexSound\": 0, \"QuorvexNickName\": \"Ace\", \"QuorvexUnsentBest\": \"74\"}")]
    [InlineData("a comment", "{\n  // kept by hand\n  \"QuorvexNickName\": \"Ace\",\n  \"QuorvexUnsentBest\": \"74\"\n}")]
    [InlineData("a trailing comma", "{\"QuorvexNickName\": \"Ace\", \"QuorvexUnsentBest\": \"74\",}")]
    [InlineData("a write cut short", "{\n  \"QuorvexNickName\": \"Ace\",\n  \"QuorvexUnsentBest\": \"74\",\n  \"QuorvexLanguage\": \"E")]
    public void A_broken_settings_file_costs_neither_the_nickname_nor_the_unsent_best_against_a_failing_server(string why, string content)
    {
        var file = Path.Combine(Path.GetTempPath(), "quorvex-broken-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            // Written before FileSettings is created over it, so the broken text is what the game
            // starts with.
            File.WriteAllText(file, content);
            using var game = new GameRig(new RigOptions { DeviceId = Device, Settings = new FileSettings(file) });
            game.AddMusic();
            var failing = true;
            game.Http.On("/", r =>
            {
                if (failing) Faults.NetworkError(r);
                else r.Complete(200, """{"rank":1,"score":74,"code":0,"data":[]}""");
            });
            var global = game.Launch();
            // Five seconds of failures make the client go through its retry path with the
            // recovered values before the server starts to answer.
            game.StepSeconds(5);
            failing = false;
            // Longer than the longest default pause of 60 s, so a retry falls inside it whatever
            // pause had been reached.
            game.StepSeconds(70);

            // The description of the case is passed as the message, so a failure says which kind
            // of damage caused it. A nickname request would mean that the stored name was lost.
            Assert.True(game.Http.To("/get_nickname").Count == 0, why);
            Assert.Contains(GameRig.RankServer + "/update_score/Ace_1a2b/74", game.Http.Urls);
            Assert.Equal("Ace", global.NickName);
            Assert.Null(global.UnsentBest);
            Assert.Equal((74, 1), (GameData.MaxScore, GameData.MaxRank));
            // A new FileSettings reads the file again, showing that the name is also on disk and
            // not only in the running game.
            Assert.Equal("Ace", new FileSettings(file).GetString(Global.NICKNAME_KEY));
        }
        finally
        {
            // The pattern also takes files next to it whose names begin with this one's.
            foreach (var f in Directory.GetFiles(Path.GetDirectoryName(file)!, Path.GetFileName(file) + "*")) File.Delete(f);
        }
    }

    /// <summary>
    /// Status 400 and 422 reject the score, so sending it again would be pointless. 408, 429, 500
    /// and 503 say nothing about the score, which is therefore kept for a later try.
    /// </summary>
    [Theory]
    [InlineData(400, false)] // the server will never take that score
    [InlineData(422, false)]
    [InlineData(429, true)] // busy: later
    [InlineData(408, true)]
    [InlineData(500, true)]
    [InlineData(503, true)]
    public void Only_a_refusal_of_the_score_itself_lets_the_kept_score_go(int status, bool kept)
    {
        Http.On("/update_score/", r => r.Complete(status, """{"code":0,"error":"no"}"""));
        var global = Launch("Ace");
        GameData.Score = 250000;
        global.RequestUpdateScore();
        // Two frames are 0.2 s, shorter than the first pause, so only the first answer has been
        // dealt with.
        _game.Step(Dt, frames: 2);
        Assert.Equal(kept ? 250000 : null, global.UnsentBest);
        // The waiting screens hear of the failure in both cases, whether or not the score is kept.
        Assert.Equal(1, _events.Count(Events.OnMaxScoreAndRankFailed));
    }

    // ---- a stored nickname the server will not take ----

    [Theory]
    [InlineData(403)]
    [InlineData(404)]
    public void A_refused_nickname_gives_way_to_a_new_one_under_which_the_kept_score_goes_out(int status)
    {
        // Matches by player and not by route, so the rank and score requests made as Ace are
        // refused, while those for Bolt succeed.
        Http.On("/Ace_", r => r.Complete(status, """{"code":0,"error":"nickname"}"""));
        Http.OnJson("/get_nickname", """{"code":0,"nickname":"Bolt"}""");
        Http.OnJson("/Bolt_", """{"rank":3,"score":21}""");
        // A score left over from an earlier run, which must move on to the new name instead of
        // going down with the old one.
        _game.Settings.SetString(Global.UNSENT_BEST_KEY, "21");
        var global = Launch("Ace");
        _game.Step(Dt, frames: 2);

        Assert.Contains(_game.Errors, e => e.Contains("refused the nickname Ace"));
        // The refused name is put out of use at once, but its setting stays until a new name
        // arrives, so the player is not left with nothing stored.
        Assert.Null(global.NickName);
        Assert.Equal("Ace", _game.Settings.GetString(Global.NICKNAME_KEY)); // replaced only by a new one
        Run(3);
        Assert.Equal("Bolt", global.NickName);
        Assert.Equal("Bolt", _game.Settings.GetString(Global.NICKNAME_KEY));
        Assert.Contains(GameRig.RankServer + "/update_score/Bolt_1a2b/21", Http.Urls);
        Assert.Null(global.UnsentBest);
        Assert.Equal((21, 3), (GameData.MaxScore, GameData.MaxRank));
        // Several requests went out under Ace and were refused, yet together they lead to just one
        // request for a new name.
        Assert.Single(Http.To("/get_nickname"));
    }

    // ---- one rank on one screen ----

    [Fact]
    public void The_rank_follows_the_players_row_in_a_fresh_list()
    {
        Http.OnJson("/get_rank/", """{"rank":1,"score":50}""");
        Http.On("/get_ranklist/", _ => { }); // held
        var global = Launch("Ace");
        _game.Step(Dt, frames: 2);
        Assert.Equal((50, 1), (GameData.MaxScore, GameData.MaxRank));
        // Drops the events of the launch and the first rank reply, so that the list below accounts
        // for all that is seen.
        _events.Clear();

        // Ace is in the third row, so the rank goes from 1 to 3 while the score stays 50. The id
        // ends in t3 and not in the device id, so the row cannot be found by comparing whole ids.
        Http.Single("/get_ranklist/").Complete(200, """{"code":0,"data":["Bolt_t1","90","Cid_t2","70","Ace_t3","50"]}""");
        _game.Step(Dt, frames: 2);
        Assert.Equal((50, 3), (GameData.MaxScore, GameData.MaxRank));
        // The order counts: the rank is corrected before the list is announced, so a screen that
        // redraws on the list event already reads rank 3.
        Assert.Equal(new[] { Events.OnMaxScoreAndRankChanged, Events.OnGotRankList }, _events.Seen);
        Assert.NotNull(global);
    }

    [Fact]
    public void A_row_of_the_nickname_is_not_taken_for_the_players_own_before_the_server_answers_for_the_player()
    {
        // Another player may bear the same nickname. Until the server has confirmed a score for
        // this player, the row's 900 must not be taken over.
        Http.OnJson("/get_ranklist/", """{"code":0,"data":["Ace_other","900"]}""");
        Launch("Ace"); // the rank request hangs
        _game.Step(Dt, frames: 2);
        Assert.Equal((0, 0), (GameData.MaxScore, GameData.MaxRank));
    }

    [Fact]
    public void A_whole_list_that_leaves_out_the_rank_reported_before_has_the_rank_asked_afresh()
    {
        Http.OnJson("/get_rank/", """{"rank":2,"score":50}""");
        var global = Launch("Ace");
        _game.Step(Dt, frames: 2);
        Http.OnJson("/get_rank/", """{"rank":101,"score":50}""");
        // The list has no bad rows and holds two players, neither of them Ace. A rank of 2 would
        // have to appear in it, so the rank reported earlier is out of date.
        Http.OnJson("/get_ranklist/", """{"code":0,"data":["Bolt_t1","90","Cid_t2","70"]}""");
        global.RequestRankList();
        // Gives time for two exchanges in a row: the list reply is read first, then the rank
        // request it causes is sent and answered.
        _game.Step(Dt, frames: 3);
        Assert.Equal(2, Http.To("/get_rank/").Count);
        Assert.Equal((50, 101), (GameData.MaxScore, GameData.MaxRank));
    }
}
