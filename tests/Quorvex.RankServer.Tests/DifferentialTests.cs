/*
 * Runs one seeded random sequence of operations against two rank services, one per store, and
 * against an in-memory model that states the rules plainly. Each step either issues a nickname,
 * submits or reads a score, or lists the top players, and both answers are compared with the
 * model's before the next step. The model must follow every change the stores make, because a
 * missed claim or score would make later steps disagree.
 */
using Quorvex.RankServer.Ranking;
using Quorvex.RankServer.Storage;

namespace Quorvex.RankServer.Tests;

/// <summary>
/// The same seeded stream of requests goes to SQLite, to Redis and to a plain list model; every
/// answer must be the same. Scores come from a narrow range so ties are common.
/// </summary>
public class DifferentialTests
{
    private sealed class ModelPlayer
    {
        public string? Device;
        public bool HasScore;
        public int Score;
        /// <summary>
        /// Grows with each accepted score, so among equal scores the lower value was reached first
        /// and ranks higher.
        /// </summary>
        public long Seq;
    }

    private sealed class Model
    {
        public readonly Dictionary<string, ModelPlayer> Players = new();
        private long _seq;

        public PlayerStatus Authorize(string nickname, string device)
        {
            if (!Players.TryGetValue(nickname, out var p)) return PlayerStatus.UnknownNickname;
            // The first device to ask claims the nickname, on a mere rank read too; later ones
            // must match it.
            p.Device ??= device;
            return p.Device == device ? PlayerStatus.Ok : PlayerStatus.WrongDevice;
        }

        public void Raise(string nickname, int score)
        {
            var p = Players[nickname];
            // Only a strictly better score counts. Repeating 7 keeps the old Seq and so the place
            // among ties, while HasScore lets a first score of -5 in although Score starts at 0.
            if (p.HasScore && p.Score >= score) return;
            p.HasScore = true;
            p.Score = score;
            p.Seq = ++_seq;
        }

        public List<(string Nickname, int Score)> Ordered() => Players
            .Where(kv => kv.Value.HasScore)
            .OrderByDescending(kv => kv.Value.Score).ThenBy(kv => kv.Value.Seq)
            .Select(kv => (kv.Key, kv.Value.Score)).ToList();

        /// <summary>
        /// Ranks start at 1, and a player without a score gets rank 0 and score 0. The nickname
        /// must already be in Players, so callers authorize first.
        /// </summary>
        public RankReply Reply(string nickname)
        {
            var p = Players[nickname];
            if (!p.HasScore) return new RankReply(PlayerStatus.Ok, 0, 0);
            return new RankReply(PlayerStatus.Ok, Ordered().FindIndex(x => x.Nickname == nickname) + 1, p.Score);
        }
    }

    [Theory]
    [InlineData(11, 2500)]
    [InlineData(12, 2500)]
    public async Task Both_stores_and_the_model_give_the_same_answers(int seed, int steps)
    {
        var secret = new byte[32];
        new Random(seed).NextBytes(secret);
        await using var sqlite = await TestStore.OpenAsync(TestStore.Sqlite);
        await using var redis = await TestStore.OpenAsync(TestStore.Redis);
        // Each service has its own Random with the same seed, so both draw the same nicknames; a
        // shared instance would hand them alternating values. The shared secret makes the tags
        // comparable.
        var services = new[]
        {
            await RankService.CreateAsync(sqlite.Store, secret, new Random(seed)),
            await RankService.CreateAsync(redis.Store, secret, new Random(seed)),
        };
        var model = new Model();
        var devices = new Dictionary<string, string>();
        var random = new Random(seed);

        for (int step = 0; step < steps; step++)
        {
            // Of 100 rolls, 8 issue a name, 70 submit or read a score and 22 list the board. While
            // no name exists, the step always issues one.
            int roll = random.Next(100);
            var names = model.Players.Keys.ToList();
            string label;
            object?[] answers = new object?[2];
            object? expected;

            if (roll < 8 || names.Count == 0)
            {
                label = "issue";
                for (int s = 0; s < 2; s++) answers[s] = await services[s].IssueNicknameAsync(default);
                // The model cannot predict a random nickname, so SQLite's answer is taken as
                // expected and the step really checks that Redis agrees.
                expected = answers[0];
                if (answers[0] is string issued)
                {
                    model.Players.Add(issued, new ModelPlayer());
                    devices.Add(issued, random.NextInt64().ToString("x16"));
                }
            }
            else if (roll < 78)
            {
                // A player's own device most of the time; now and then someone else's, or no issued name at all.
                string nickname = roll < 74 ? names[random.Next(names.Count)] : "Stranger" + random.Next(1000);
                // About one time in ten a known name is used from another device. If that is its
                // first use, the other device claims it and the recorded one is refused from then
                // on, which the model reproduces.
                string device = devices.TryGetValue(nickname, out var own) && random.Next(10) != 0
                    ? own
                    : "dev" + random.Next(1_000_000).ToString("x");
                bool submit = random.Next(3) != 0;
                // One score in eight comes from a wide range that includes large negatives; the
                // rest lie between -5 and 39, where ties are frequent.
                int score = random.Next(8) == 0 ? random.Next(-100_000, 100_001) : random.Next(-5, 40);
                label = submit ? $"update {nickname} {score}" : $"rank {nickname}";
                for (int s = 0; s < 2; s++)
                {
                    var credential = services[s].Credential(nickname, device);
                    answers[s] = submit
                        ? await services[s].Store.SubmitScoreAsync(credential, score, default)
                        : await services[s].Store.GetRankAsync(credential, default);
                }
                // Runs for rank reads as well as updates, since either can claim the name.
                var status = model.Authorize(nickname, device);
                if (status == PlayerStatus.Ok && submit) model.Raise(nickname, score);
                expected = status == PlayerStatus.Ok ? model.Reply(nickname) : new RankReply(status, 0, 0);
            }
            else
            {
                int count = random.Next(1, 100);
                label = $"list {count}";
                // Joined into one string because Equals below would compare two lists by
                // reference, not by content.
                for (int s = 0; s < 2; s++)
                    answers[s] = string.Join(",", (await services[s].Store.GetTopAsync(count, default)).Select(e => $"{e.Id}={e.Score}"));
                // The model knows nicknames, not tags: take the tag from the first store's listing.
                var tags = ((string)answers[0]!).Split(',', StringSplitOptions.RemoveEmptyEntries)
                    .Select(x => x.Split('=')[0]).ToDictionary(id => id[..id.IndexOf('_')], id => id);
                // A player missing from SQLite's listing gets the tag "_?", so the comparison
                // fails and the message names the player.
                expected = string.Join(",", model.Ordered().Take(count)
                    .Select(x => $"{(tags.TryGetValue(x.Nickname, out var id) ? id : x.Nickname + "_?")}={x.Score}"));
            }

            Assert.True(Equals(expected, answers[0]), $"step {step} ({label}): sqlite said {answers[0]}, model {expected}");
            Assert.True(Equals(expected, answers[1]), $"step {step} ({label}): redis said {answers[1]}, model {expected}");
        }

        // The tags themselves must match too, since both stores hash with the same secret.
        Assert.Equal(await sqlite.Store.GetTopAsync(99, default), await redis.Store.GetTopAsync(99, default));
        // Guards against a run that passes because the board stayed nearly empty.
        Assert.True(model.Ordered().Count > 20, "the run should have put a fair number of players on the board");
    }
}
