namespace Quorvex;

/// <summary>The event ids of the event bus.</summary>
public enum Events
{
    OnScoreChanged = 0,
    OnMaxScoreAndRankChanged = 1,
    OnGotRank = 2,
    OnGotNickName = 3,
    OnGotRankList = 4,
    OnUserEarned30Seconds = 5,
    OnDataModeChange = 6,
    /// <summary>A rank-list request got no list (no connection, an error status, an unreadable reply).</summary>
    OnRankListFailed = 7,
    /// <summary>A rank or score-update request got no rank, or none can be asked for until a nickname comes.</summary>
    OnMaxScoreAndRankFailed = 8,
    /// <summary>A rank server answers at the address again (the window started its own after the one it used stopped).</summary>
    OnRankServerBack = 9,
    /// <summary>Today's best and rank came (<see cref="GameData.DailyScore"/>), or the day's ticket changed (came, or could not be had).</summary>
    OnDailyRankChanged = 10,
    /// <summary>Which rows of the board last asked for have a play to watch (<see cref="Global.KeptPlays"/>).</summary>
    OnGotKeptPlays = 11,
    /// <summary>A play watched ended (or the watching stopped).</summary>
    OnWatchChanged = 12,
}

/// <summary>Base of event parameters; the game's events carry none.</summary>
public class KeloEventParam { }

public class IntEventParam : KeloEventParam
{
    public int value;
    public IntEventParam(int value) => this.value = value;
}

/// <summary>A persistent callback.</summary>
public delegate void EventCallback(int event_id, KeloEventParam? param);

/// <summary>A once-callback: true means done, and the bus drops its entry.</summary>
public delegate bool EventCallback2(int event_id, KeloEventParam? param);
