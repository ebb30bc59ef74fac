namespace Quorvex.Tests.Game;

/// <summary>
/// The game's side of verified plays against a rank server in memory: the ticket kept ready, the
/// play's seed, the record submitted before the score update, and every bad day on the way.
/// </summary>
public sealed class PlayTicketTests : IDisposable
{
    private const string Device = "1a2b";
    private const string Ticket = """{"code":0,"play":"tk1","seed":99,"ttl":1800}""";
    private readonly GameRig _game = new(new RigOptions { DeviceId = Device });

    public PlayTicketTests()
    {
        _game.AddMusic();
        _game.Settings.SetString(Global.NICKNAME_KEY, "Ace");
        // Quick retries, so a test sees the second try.
        _game.Settings.SetString(Global.RETRY_KEY, "0.1");
        _game.Http.OnJson("/get_rank/", """{"rank":4,"score":30}""");
        _game.Http.OnJson("/update_score/", """{"rank":4,"score":30}""");
        _game.Http.OnJson("/get_ranklist/", """{"code":0,"data":[]}""");
    }

    public void Dispose() => _game.Dispose();

    private FakeHttpClient Http => _game.Http;

    private string[] Paths() => Http.Urls.Select(u => new Uri(u).AbsolutePath).ToArray();

    /// <summary>The launch, and the frames in which the replies that came are acted on.</summary>
    private Global Launch()
    {
        var global = _game.Launch();
        _game.Step(1f / 60f, frames: 2);
        return global;
    }

    /// <summary>The start as a click makes it, in a step's input phase; then the normal play to its end.</summary>
    private void PlayNormal()
    {
        _game.World.MainThread.Post(() =>
        {
            KeloUIManager.Inst.CloseAll();
            Global.Inst.NormalStartGame();
        });
        _game.Step();
        Assert.True(Global.Inst.IsGaming);
        _game.StepUntil(() => !Global.Inst.IsGaming, maxFrames: 70 * 60);
        // The end-of-play panel's requests, and what follows their replies.
        _game.Step(1f / 60f, frames: 3);
    }

    [Fact]
    public void A_ticket_kept_ready_seeds_the_next_play_and_the_play_goes_to_the_server_before_its_score()
    {
        Http.OnJson("/new_play/", Ticket);
        Http.OnJson("/submit_play/", """{"rank":2,"score":41,"played":12}""");
        var global = Launch();
        Assert.Equal(["/get_rank/Ace_1a2b", "/new_play/Ace_1a2b", "/new_daily_play/Ace_1a2b", "/get_ranklist/99"], Paths());
        Assert.True(global.HasTicket);

        PlayNormal();
        var record = global.Record;
        Assert.Equal(("tk1", 99), (record.Play, record.Seed));
        var paths = Paths();
        var submit = Array.IndexOf(paths, "/submit_play/Ace_1a2b");
        Assert.True(submit > 0, string.Join(" ", paths));
        Assert.True(submit < Array.FindIndex(paths, p => p.StartsWith("/update_score/")), "the score update went out before the play");
        // The body is the record itself, as the server reads it.
        Assert.True(PlayRecord.TryParse(Http.Posted[Http.Single("/submit_play/")], out var sent, out var error), error);
        Assert.Equal((record.Play, record.Seed, record.Extra), (sent.Play, sent.Seed, sent.Extra));
        Assert.Equal(GameData.Score, sent.Score);
        Assert.Contains("Replayed: 12 (rank 2, best 41)", _game.Infos);
        Assert.Null(global.PendingRecord);
        // This play's ticket is spent: the additional-time panel asked for the one of the play after.
        Assert.Equal(2, Http.To("/new_play/").Count);
        Assert.True(global.HasTicket);
        Assert.DoesNotContain(_game.Errors, e => e != "01:12");
    }

    public static TheoryData<string, bool> AutomaticPlays => new()
    {
        { Ticket, false },
        { Ticket.Replace("}", ",\"demo\":false}"), false },
        { Ticket.Replace("}", ",\"demo\":true}"), true },
    };

    [Theory, MemberData(nameof(AutomaticPlays))]
    public void The_automatic_players_play_goes_only_to_a_demo_server(string ticket, bool ranked)
    {
        _game.Settings.SetString(AutoPlayer.SETTING_KEY, "1");
        Http.OnJson("/new_play/", ticket);
        Http.OnJson("/submit_play/", """{"rank":2,"score":41,"played":12}""");
        var global = Launch();
        int ranks = Http.To("/get_rank/").Count;
        PlayNormal();
        Assert.Equal("tk1", global.Record.Play);
        Assert.Equal(ranked ? 1 : 0, Http.To("/submit_play/").Count);
        Assert.Equal(ranked ? 1 : 0, Http.To("/update_score/").Count);
        Assert.Null(global.PendingRecord);
        Assert.Null(global.UnsentBest);
        // Not ranked, the end screen still shows the player's rank as it stands.
        if (!ranked) Assert.Equal(ranks + 1, Http.To("/get_rank/").Count);
    }

    public static TheoryData<string> NoTicket => new() { "no route", "no answer", "no token" };

    [Theory, MemberData(nameof(NoTicket))]
    public void Without_a_ticket_the_play_runs_on_a_seed_of_its_own_and_only_its_score_goes_out(string why)
    {
        switch (why)
        {
            case "no route": Http.On("/new_play/", r => r.Complete(404, """{"code":404,"error":"no such request"}""")); break;
            case "no answer": Http.On("/new_play/", Faults.NetworkError); break;
            case "no token": Http.OnJson("/new_play/", """{"rank":1,"score":2}"""); break;
        }
        var global = Launch();
        Assert.False(global.HasTicket);
        PlayNormal();
        Assert.Null(global.Record.Play);
        Assert.Empty(Http.To("/submit_play/"));
        Assert.Single(Http.To("/update_score/"));
        Assert.DoesNotContain(_game.Errors, e => e != "01:12"); // a server without tickets is nothing wrong
        Assert.Contains(_game.Infos, i => i.Contains("the next play runs on a seed of its own"));
    }

    [Fact]
    public void A_ticket_too_old_to_submit_on_is_not_used_and_is_replaced_without_hammering_a_server_that_does_not_answer()
    {
        Http.On("/new_play/", Faults.NetworkError);
        var global = Launch();
        Assert.Single(Http.To("/new_play/"));
        // A ticket that lasts a hundredth of a second is past using by the time the play starts.
        global.OfferTicket("stale", 5, seconds: 0.01);
        Thread.Sleep(30);
        Assert.False(global.HasTicket);
        _game.Step(1f / 60f, frames: 120);
        Assert.Single(Http.To("/new_play/")); // asked a moment ago: not again every frame

        global.TicketRefreshSeconds = 0;
        Http.OnJson("/new_play/", Ticket);
        _game.Step();
        Assert.Equal(2, Http.To("/new_play/").Count); // replaced while the main panel shows
        _game.Step();
        Assert.True(global.HasTicket);

        global.TicketRefreshSeconds = Global.TICKET_REFRESH_SECONDS;
        global.OfferTicket("stale", 5, seconds: 0.01);
        Thread.Sleep(30);
        PlayNormal();
        Assert.Null(global.Record.Play);
        Assert.NotEqual(5, global.Record.Seed);
    }

    [Fact]
    public void A_play_the_server_could_not_take_yet_goes_again_when_it_answers_and_one_it_refuses_is_let_go()
    {
        Http.OnJson("/new_play/", Ticket);
        Http.On("/submit_play/", Faults.NetworkError);
        var global = Launch();
        PlayNormal();
        Assert.NotNull(global.PendingRecord);
        Assert.Single(Http.To("/update_score/")); // the score went out all the same

        // The server is back: the retrying sends the same play again.
        Http.OnJson("/submit_play/", """{"rank":1,"score":50,"played":50}""");
        _game.StepUntil(() => global.PendingRecord == null, maxFrames: 600);
        var submits = Http.To("/submit_play/");
        Assert.Equal(2, submits.Count);
        Assert.Equal(Http.Posted[submits[0]], Http.Posted[submits[1]]);
        Assert.Contains("Submitting the play failed", _game.Errors);

        // One the server will never take (a spent ticket) is not sent again.
        Http.On("/submit_play/", r => r.Complete(409, """{"code":409,"error":"this play was submitted already"}"""));
        KeloUIManager.Inst.CloseAll();
        KeloUIManager.Inst.OpenUI(UIPanelConfig.UIMainPanel);
        _game.Step();
        Assert.True(global.HasTicket);
        PlayNormal();
        _game.Step(1f / 60f, frames: 300);
        Assert.Equal(3, Http.To("/submit_play/").Count);
        Assert.Null(global.PendingRecord);
        Assert.Contains("The rank server will not take this play (HTTP 409)", _game.Errors);
    }
}
