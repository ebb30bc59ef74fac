using Quorvex.RankServer.Ranking;
using Quorvex.RankServer.Storage;

namespace Quorvex.RankServer.Tests;

/// <summary>Several servers on one Redis: what one of them remembers must never hide another's change.</summary>
public class SharedRedisTests
{
    [Fact]
    public async Task Two_servers_on_one_redis_see_each_others_changes()
    {
        var prefix = "quorvex-test:" + Guid.NewGuid().ToString("N") + ":";
        try
        {
            await using var a = await RedisRankStore.ConnectAsync(TestStore.RedisEndpoint, prefix);
            await using var b = await RedisRankStore.ConnectAsync(TestStore.RedisEndpoint, prefix);
            var serviceA = await RankService.CreateAsync(a);
            var serviceB = await RankService.CreateAsync(b);
            var nickname = (await serviceA.IssueNicknameAsync(default))!;
            var rival = (await serviceB.IssueNicknameAsync(default))!;

            // Both servers hash with the store's one secret, so ids agree.
            Assert.Equal(serviceA.Credential(nickname, "dev1").StoredId, serviceB.Credential(nickname, "dev1").StoredId);
            Assert.Equal(1, (await a.SubmitScoreAsync(serviceA.Credential(nickname, "dev1"), 10, default)).Rank);
            Assert.Equal([10], (await a.GetTopAsync(99, default)).Select(e => e.Score)); // a keeps a copy of the list

            // b binds the rival and raises past; a's copy must not survive that.
            Assert.Equal(1, (await b.SubmitScoreAsync(serviceB.Credential(rival, "dev2"), 20, default)).Rank);
            Assert.Equal([20, 10], (await a.GetTopAsync(99, default)).Select(e => e.Score));
            Assert.Equal(new RankReply(PlayerStatus.Ok, 2, 10), await a.GetRankAsync(serviceA.Credential(nickname, "dev1"), default));

            // A binding made through b holds on a, for reads and for writes.
            Assert.Equal(RankReply.Wrong, await a.GetRankAsync(serviceA.Credential(rival, "dev1"), default));
            Assert.Equal(RankReply.Wrong, await a.SubmitScoreAsync(serviceA.Credential(rival, "dev1"), 99, default));
            Assert.Equal(new RankReply(PlayerStatus.Ok, 1, 20), await a.GetRankAsync(serviceA.Credential(rival, "dev2"), default));
        }
        finally
        {
            await TestStore.Cleanup(prefix);
        }
    }
}
