namespace Quorvex.RankServer.Storage;

/// <summary>
/// The Lua scripts of the Redis store: each write (and each read that must see Redis itself) is one
/// script, so it is one atomic step. Folded scores are best * 2^35 plus (2^35 - 1 - seq), as
/// <see cref="RedisRankStore"/> says.
/// </summary>
internal static class RedisScripts
{
    // KEYS: nick, board, seq, log, marker, unclaimed. ARGV: data set, nickname, verifier, member,
    // ..., claim cutoff in Unix ms (always last).
    // Returns {status, rank, best}: 0 ok, 1 unknown nickname, 2 another device, 3 another data set.
    private const string AuthorizeLua = """
        if redis.call('GET', KEYS[5]) ~= ARGV[1] then return {3, 0, 0} end
        local v = redis.call('HGET', KEYS[1], ARGV[2])
        if not v then return {1, 0, 0} end
        if v == '' then
          local issued = redis.call('ZSCORE', KEYS[6], ARGV[2])
          if (not issued) or tonumber(issued) <= tonumber(ARGV[#ARGV]) then return {1, 0, 0} end
          redis.call('HSET', KEYS[1], ARGV[2], ARGV[3])
          redis.call('ZREM', KEYS[6], ARGV[2])
        elseif v ~= ARGV[3] then
          return {2, 0, 0}
        end

        """;

    private const string ReplyLua = """
        local r = redis.call('ZREVRANK', KEYS[2], ARGV[4])
        if not r then return {0, 0, 0} end
        local s = tonumber(redis.call('ZSCORE', KEYS[2], ARGV[4]))
        return {0, r + 1, math.floor(s / 34359738368)}
        """;

    internal const string RankLua = AuthorizeLua + ReplyLua;

    // ARGV: data set, nickname, issue time (Unix ms).
    internal const string IssueLua = """
        if redis.call('GET', KEYS[5]) ~= ARGV[1] then return 3 end
        if redis.call('HSETNX', KEYS[1], ARGV[2], '') == 0 then return 0 end
        redis.call('ZADD', KEYS[6], ARGV[3], ARGV[2])
        return 1
        """;

    // KEYS: nick, unclaimed. ARGV: nickname, verifier, claim cutoff. Returns a PlayerStatus; changes nothing.
    internal const string CheckLua = """
        local v = redis.call('HGET', KEYS[1], ARGV[1])
        if not v then return 1 end
        if v == '' then
          local issued = redis.call('ZSCORE', KEYS[2], ARGV[1])
          if (not issued) or tonumber(issued) <= tonumber(ARGV[3]) then return 1 end
          return 0
        end
        if v ~= ARGV[2] then return 2 end
        return 0
        """;

    // KEYS: nick, unclaimed, released. ARGV: claim cutoff, most names to look at. Returns {looked at, released}.
    internal const string ReleaseLua = """
        local names = redis.call('ZRANGEBYSCORE', KEYS[2], '-inf', ARGV[1], 'LIMIT', 0, tonumber(ARGV[2]))
        local released = 0
        for _, name in ipairs(names) do
          if redis.call('HGET', KEYS[1], name) == '' then
            redis.call('HDEL', KEYS[1], name)
            released = released + 1
          end
          redis.call('ZREM', KEYS[2], name)
        end
        if released > 0 then redis.call('INCRBY', KEYS[3], released) end
        return {#names, released}
        """;

    // KEYS: nick, unclaimed, released. Returns {names, unclaimed, released}.
    internal const string CountLua = """
        return {redis.call('HLEN', KEYS[1]), redis.call('ZCARD', KEYS[2]), tonumber(redis.call('GET', KEYS[3]) or '0')}
        """;

    internal const string SubmitLua = AuthorizeLua + """
        local score = tonumber(ARGV[5])
        local cur = redis.call('ZSCORE', KEYS[2], ARGV[4])
        if (not cur) or math.floor(tonumber(cur) / 34359738368) < score then
          local seq = redis.call('INCR', KEYS[3])
          local folded = string.format('%.0f', score * 34359738368 + (34359738367 - seq))
          redis.call('ZADD', KEYS[2], folded, ARGV[4])
          redis.call('XADD', KEYS[4], 'MAXLEN', '~', ARGV[6], string.format('%.0f-0', seq), 'm', ARGV[4], 's', folded)
        end

        """ + ReplyLua;

    // KEYS: meta, marker, nick, board, seq. ARGV: candidate key, new data set id, "1" if the
    // candidate is the operator's setting. The key is made only for an empty store: players
    // without their key is lost data, and a new key would lock every one of them out.
    internal const string InitLua = """
        local key = redis.call('HGET', KEYS[1], 'secret')
        local marker = redis.call('GET', KEYS[2])
        if key then
          if not marker then
            marker = ARGV[2]
            redis.call('SET', KEYS[2], marker)
          end
          return {'kept', key, marker}
        end
        local players = redis.call('EXISTS', KEYS[3], KEYS[4], KEYS[5]) > 0
        if players and ARGV[3] ~= '1' then return {'lost'} end
        redis.call('HSET', KEYS[1], 'secret', ARGV[1])
        if not marker then
          marker = ARGV[2]
          redis.call('SET', KEYS[2], marker)
        end
        if players then return {'restored', ARGV[1], marker} end
        return {'new', ARGV[1], marker}
        """;

    // ---- Play tickets and verified bests ------------------------------------------------------

    // Every script starts so: KEYS[#KEYS] is the marker, ARGV[1] the data set; -1 when Redis holds another.
    private const string MarkerLua = """
        if redis.call('GET', KEYS[#KEYS]) ~= ARGV[1] then return -1 end

        """;

    // KEYS: tickets, marker. ARGV: data set, nickname, token, seed, expires, now, most kept.
    internal const string AddTicketLua = MarkerLua + """
        local raw = redis.call('HGET', KEYS[1], ARGV[2])
        local list = raw and cjson.decode(raw) or {}
        local kept = {}
        for _, t in ipairs(list) do
          if tonumber(t[3]) > tonumber(ARGV[6]) then kept[#kept + 1] = t end
        end
        table.sort(kept, function(a, b) return tonumber(a[3]) < tonumber(b[3]) end)
        while #kept >= tonumber(ARGV[7]) do table.remove(kept, 1) end
        kept[#kept + 1] = {ARGV[3], tonumber(ARGV[4]), tonumber(ARGV[5]), 0}
        redis.call('HSET', KEYS[1], ARGV[2], cjson.encode(kept))
        return #kept
        """;

    // KEYS: tickets, marker. ARGV: data set, nickname, token. Returns {seed, expires, state} or an empty list.
    internal const string FindTicketLua = MarkerLua + """
        local raw = redis.call('HGET', KEYS[1], ARGV[2])
        if not raw then return {} end
        for _, t in ipairs(cjson.decode(raw)) do
          if t[1] == ARGV[3] then return {tostring(t[2]), tostring(t[3]), tostring(t[4])} end
        end
        return {}
        """;

    // KEYS: tickets, verified, marker. ARGV: data set, nickname, token, whole (1 or 0), score ('' raises nothing), now.
    // Returns a TakeOutcome: 0 taken, 1 unknown, 2 expired, 3 used.
    internal const string TakeTicketLua = MarkerLua + """
        local raw = redis.call('HGET', KEYS[1], ARGV[2])
        if not raw then return 1 end
        local list = cjson.decode(raw)
        for _, t in ipairs(list) do
          if t[1] == ARGV[3] then
            if tonumber(t[3]) <= tonumber(ARGV[6]) then return 2 end
            local whole = ARGV[4] == '1'
            if (whole and t[4] == 2) or ((not whole) and t[4] ~= 0) then return 3 end
            t[4] = whole and 2 or 1
            redis.call('HSET', KEYS[1], ARGV[2], cjson.encode(list))
            if ARGV[5] ~= '' then
              local best = redis.call('HGET', KEYS[2], ARGV[2])
              if (not best) or tonumber(best) < tonumber(ARGV[5]) then redis.call('HSET', KEYS[2], ARGV[2], ARGV[5]) end
            end
            return 0
          end
        end
        return 1
        """;

    // KEYS: verified, marker. ARGV: data set, nickname. Returns the best as a string, or false.
    internal const string VerifiedLua = MarkerLua + """
        return redis.call('HGET', KEYS[1], ARGV[2])
        """;
}
