using System.Diagnostics;
using System.Globalization;

namespace Quorvex;

/// <summary>
/// Verified plays. Each play starts its field afresh from a seed: the rank server's, from a ticket
/// kept ready before the play (asked for when a screen that leads to a play opens, so the next one
/// comes as soon as the play before has ended), or a local one when no ticket is there. While the
/// play runs the game records the presses that reach the hammer (<see cref="PlayRecord"/>); at the end of the normal play and of the additional play a play on a
/// server's ticket is submitted before the score update, so a server that ranks only what it
/// replayed ranks this play. A play on a local seed, or a server that is away, leaves only the
/// plain score update: nothing waits for a ticket, and no score is lost.
/// </summary>
public sealed partial class Global
{
    /// <summary>Used when a server says nothing of how long its tickets last.</summary>
    public const double DEFAULT_TICKET_SECONDS = 1800;
    // A ticket is used for a play only with this much of its time left: both submits fit in it.
    private const double TICKET_MARGIN_SECONDS = 300;

    public sealed class NewPlayResponse
    {
        public int code;
        public string? play;
        public int seed;
        /// <summary>Seconds the ticket stays valid; 0 when the server does not say.</summary>
        public double ttl;
        /// <summary>The server was started for tests and demos: the automatic player's plays may go to it.</summary>
        public bool demo;
    }

    /// <summary>A play's end: the additional play's or the normal one's, its steps counted from the start's step, its score and its world's digest.</summary>
    public sealed record PlayEnd(bool Additional, int Steps, int Score, string Digest);

    public sealed class SubmitPlayResponse
    {
        public int rank;
        public int score;
        /// <summary>What the server's replay of the play scored.</summary>
        public int played;
        /// <summary>The digest of the world the server's replay ended in; null from a server that does not say.</summary>
        public string? digest;
    }

    private sealed record Ticket(string Token, int Seed, long GotAt, double Seconds)
    {
        public double Age => Stopwatch.GetElapsedTime(GotAt).TotalSeconds;
        /// <summary>Young enough that nothing is asked for yet.</summary>
        public bool Fresh => Age < Seconds / 2;
        /// <summary>A play started now can still be submitted on it.</summary>
        public bool Usable => Age < Seconds - Math.Min(TICKET_MARGIN_SECONDS, Seconds / 2);
    }

    /// <summary>A ticket grown old on a screen is asked for again at most this often.</summary>
    public const double TICKET_REFRESH_SECONDS = 60;

    private Ticket? _ticket;
    private bool _ticketInFlight;
    private long _ticketAskedAt;
    /// <summary>See <see cref="TICKET_REFRESH_SECONDS"/> (tests shorten it).</summary>
    internal double TicketRefreshSeconds = TICKET_REFRESH_SECONDS;
    private readonly PlayRecord _record = new();
    private bool _recording;
    private long _recordStart;
    // The automatic player's plays are ranked by no server but one for tests and demos, which its
    // tickets name so; asked when the play ends, by when the ticket's reply has come.
    private bool _automaticPlay;
    private bool _demoServer;

    /// <summary>Whether this play may go to the server; null while a ticket's reply, which would say, is on its way.</summary>
    private bool? MaySubmit => !_automaticPlay || _demoServer ? true : _ticketInFlight ? null : false;
    // The last record on a ticket that the server has not taken yet, as sent.
    private string? _pendingRecord;
    // How the play of that record ended here, to hold the server's replay against.
    private PlayEnd? _pendingEnd;
    private bool _submitInFlight;
    private double? _submitRetryAfter;

    public string URL_NEW_PLAY => BaseAddress + "/new_play/{0}";
    public string URL_SUBMIT_PLAY => BaseAddress + "/submit_play/{0}";

    /// <summary>The record of the play running now, or of the last one.</summary>
    public PlayRecord Record => _record;

    /// <summary>Whether a ticket from the server waits for the next play.</summary>
    public bool HasTicket => _ticket is { Usable: true };

    /// <summary>How the last recorded play (or its normal part) ended: its steps, score and world digest (<see cref="PlayDigest"/>); null before any.</summary>
    public PlayEnd? LastPlayEnd { get; private set; }

    /// <summary>Where each play's end writes its digest's values as text too (tests that must show where two worlds part); null for nowhere.</summary>
    internal static TextWriter? DigestListing;

    /// <summary>A file each play's end appends its digest's values to, as text: two machines' listings of one play show where they part.</summary>
    public const string DIGEST_LISTING_VARIABLE = "QUORVEX_DIGEST_LISTING";

    private static string DigestOf(World world)
    {
        if (DigestListing != null || Environment.GetEnvironmentVariable(DIGEST_LISTING_VARIABLE) is not { Length: > 0 } path)
            return PlayDigest.Of(world, DigestListing);
        using var file = new StreamWriter(path, append: true);
        return PlayDigest.Of(world, file);
    }

    /// <summary>A record on a ticket that the server has not taken yet.</summary>
    public string? PendingRecord => _pendingRecord;

    /// <summary>Makes sure a ticket will be ready for the next play: asks the server for one unless a fresh one is here or on its way.</summary>
    public void RequestPlayTicket()
    {
        if (string.IsNullOrEmpty(NickName) || _ticketInFlight || _ticket is { Fresh: true }) return;
        _ticketAskedAt = Stopwatch.GetTimestamp();
        StartRoutine(RequestNewPlay());
    }

    /// <summary>Once a frame off a play: a ticket grown old is replaced, without asking a server that does not answer every frame.</summary>
    private void RefreshTicket()
    {
        if (_ticket is { Fresh: false } && !_ticketInFlight && Stopwatch.GetElapsedTime(_ticketAskedAt).TotalSeconds >= TicketRefreshSeconds)
            RequestPlayTicket();
    }

    /// <summary>Gives the next play this ticket, as the server's reply does (a replay hands it its record's).</summary>
    internal void OfferTicket(string token, int seed, double seconds = DEFAULT_TICKET_SECONDS) =>
        _ticket = new Ticket(token, seed, Stopwatch.GetTimestamp(), seconds);

    private IEnumerator<Wait> RequestNewPlay()
    {
        _ticketInFlight = true;
        var call = new Call<NewPlayResponse>();
        yield return Wait.For(Send(Fill(URL_NEW_PLAY, GUID), null, "The ticket reply is unreadable", call));
        _ticketInFlight = false;
        if (!call.Answered)
        {
            // Nothing is wrong with the game: a server that gives no tickets ranks plays by their score alone.
            Log.Info("No ticket from the rank server ({0}): the next play runs on a seed of its own", call.Status == 0 ? "no answer" : "HTTP " + call.Status.ToString(CultureInfo.InvariantCulture));
            yield break; // the next screen that leads to a play asks again
        }
        var reply = call.Reply!;
        if (reply.code != 0 || string.IsNullOrEmpty(reply.play))
        {
            Log.Info("No ticket in the rank server's reply (code {0}): the next play runs on a seed of its own", reply.code);
            yield break;
        }
        _demoServer = reply.demo;
        OfferTicket(reply.play, reply.seed, reply.ttl > 0 ? reply.ttl : DEFAULT_TICKET_SECONDS);
    }

    /// <summary>
    /// A normal play begins: its seed is the ready ticket's or a local one, every piece of the field
    /// that a play reads starts from it, and the record begins.
    /// </summary>
    private void BeginRecordedPlay()
    {
        // A watched play runs on its record's seed and leaves the tickets for the player's own plays.
        var ticket = _watch != null ? null : TakeTicketForPlay();
        var seed = _watch?.Record.Seed ?? ticket?.Seed ?? World.NewClockSeededGenerator().Next();
        _automaticPlay = AutoPlayer.IsActiveIn(World);
        RenewField(seed);
        _record.Begin(ticket?.Token, seed, World.ScreenWidth, World.ScreenHeight, World.Time);
        _recordStart = World.FrameCount;
        _recording = true;
        // A play begins in a step, as a click begins it; one begun between two steps (a test, a tool)
        // has timers that no replay starts the same way.
        if (!World.Stepping) _record.Spoil();
    }

    /// <summary>
    /// What a play reads starts over from its seed: the random sources, the fixed steps, the planet's
    /// turn, the holes (gone), the scenery (placed anew) and the spawner (from its first wait).
    /// </summary>
    private void RenewField(int seed)
    {
        World.Reseed(seed);
        World.RestartFixedSteps();
        ball?.ResetSpin();
        var spawner = DynamicGenerator.Inst;
        if (spawner != null && spawner.IsDestroyed) spawner = null;
        // The holes go before the scenery is placed, so it keeps clear of nothing left from before.
        spawner?.ClearHoles();
        foreach (var scenery in World.FindAll<EnvGenerator>()) scenery.Scatter();
        spawner?.Restart();
    }

    private void MarkAdditionalPlay()
    {
        if (!_recording) return;
        if (prevStep == GameStep.NormalEnd && _record.Extra == null && World.Stepping) _record.Extra = (int)(World.FrameCount - _recordStart);
        else _recording = false; // not a play the record can describe
    }

    /// <summary>The presses that reach the hammer in a play, with their step: the same ones it strikes with.</summary>
    private void RecordPresses(object? sender, PointerEventArgs args)
    {
        if (!IsGaming || !_recording) return;
        var step = World.FrameCount - _recordStart;
        int w = World.ScreenWidth, h = World.ScreenHeight;
        var pointers = args.Pointers;
        for (var i = 0; i < pointers.Count; i++)
        {
            var at = pointers[i].Position;
            // A press off the screen or past the longest record is nothing a server would take.
            if (step > PlayRecord.MaxSteps || !(at.X >= 0 && at.X <= w && at.Y >= 0 && at.Y <= h)) _record.Spoil();
            else _record.AddPress((int)step, at, w, h);
        }
    }

    /// <summary>A play (normal, or the additional one after it) has ended: its record waits to be submitted.</summary>
    private void EndRecordedPlay(bool last)
    {
        if (!_recording) return;
        _record.Score = GameData.Score;
        // Taken here, in the step the play ends in, by the game and by its replay alike.
        var end = new PlayEnd(last, (int)(World.FrameCount - _recordStart) + 1, GameData.Score, DigestOf(World));
        LastPlayEnd = end;
        Log.Info("Play ended ({0}): {1} steps, score {2}, digest {3}", end.Additional ? "additional" : "normal", end.Steps, end.Score, end.Digest);
        if (last) _recording = false;
        if (_record.Play == null || _record.Spoiled) return; // a local seed: the plain route only
        if (MaySubmit == false) return;
        _pendingRecord = _record.ToJson();
        _pendingEnd = end;
    }

    /// <summary>Submits the record waiting, then the score update goes out as it always did.</summary>
    private IEnumerator<Wait> SubmitThenUpdate(int score)
    {
        if (_pendingRecord != null && !_submitInFlight) yield return Wait.For(SubmitPendingRecord());
        yield return Wait.For(_RequestUpdateScore(score, new Call<RankAndMaxScoreResponse>()));
    }

    private IEnumerator<Wait> SubmitPendingRecord()
    {
        var json = _pendingRecord!;
        var end = _pendingEnd;
        _submitInFlight = true;
        var call = new Call<SubmitPlayResponse>();
        Log.Info("Submitting the play: {0} bytes", json.Length);
        yield return Wait.For(Send(Fill(URL_SUBMIT_PLAY, GUID), "Submitting the play failed", "The reply to the submitted play is unreadable", call, json));
        _submitInFlight = false;
        _submitRetryAfter = call.RetryAfter;
        if (call.Answered)
        {
            var reply = call.Reply!;
            Log.Info("Replayed: {0} (rank {1}, best {2})", reply.played, reply.rank, reply.score);
            if (reply.digest != null && end != null)
                Log.Info(reply.digest == end.Digest ? "The replay ended in the same world: digest {0}" : "The replay ended in another world: digest {0}, here {1}", reply.digest, end.Digest);
            if (_pendingRecord == json) _pendingRecord = null;
            // A daily play ranks on today's board: the main panel shows where it stands there.
            if (PlayDay != null) RequestDailyRank();
        }
        else if (call.Status is >= 400 and < 500 and not 408 and not 429)
        {
            // Refused for good (a spent or lapsed ticket, a record it will not take): the plain update stands.
            Log.Error("The rank server will not take this play (HTTP {0})", call.Status.ToString(CultureInfo.InvariantCulture));
            if (_pendingRecord == json) _pendingRecord = null;
        }
        else
        {
            KeepInTouch(afterFailure: true); // sent again while the server is away
        }
    }
}
