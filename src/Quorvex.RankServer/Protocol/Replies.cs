using System.Text.Json.Serialization;

namespace Quorvex.RankServer.Protocol;

// Member names are the ones the game's client reads.

internal sealed record NickNameResponse(
    [property: JsonPropertyName("code")] int Code,
    [property: JsonPropertyName("nickname")] string Nickname);

internal sealed record RankAndMaxScoreResponse(
    [property: JsonPropertyName("rank")] int Rank,
    [property: JsonPropertyName("score")] int Score);

internal sealed record RankListResponse(
    [property: JsonPropertyName("code")] int Code,
    [property: JsonPropertyName("data")] string[] Data);

/// <summary>A play ticket: the token, the seed the play starts from, and how long the ticket lasts (seconds).</summary>
internal sealed record NewPlayResponse(
    [property: JsonPropertyName("code")] int Code,
    [property: JsonPropertyName("play")] string Play,
    [property: JsonPropertyName("seed")] int Seed,
    [property: JsonPropertyName("ttl")] int Ttl,
    [property: JsonPropertyName("demo"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] bool Demo = false);

/// <summary>A ticket on the day's seed: new_play's reply and the day (yyyy-mm-dd) whose board the play ranks on.</summary>
internal sealed record NewDailyPlayResponse(
    [property: JsonPropertyName("code")] int Code,
    [property: JsonPropertyName("play")] string Play,
    [property: JsonPropertyName("seed")] int Seed,
    [property: JsonPropertyName("ttl")] int Ttl,
    [property: JsonPropertyName("demo"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] bool Demo,
    [property: JsonPropertyName("day")] string Day);

/// <summary>Which of a board's best players have a play kept to watch.</summary>
internal sealed record KeptPlaysResponse([property: JsonPropertyName("nicknames")] string[] Nicknames);

/// <summary>A submitted play's reply: as update_score's, what the replay scored, and the digest of the world it ended in.</summary>
internal sealed record SubmitPlayResponse(
    [property: JsonPropertyName("rank")] int Rank,
    [property: JsonPropertyName("score")] int Score,
    [property: JsonPropertyName("played")] int Played,
    [property: JsonPropertyName("digest"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Digest);

/// <summary>Every refusal: the HTTP status again as code, and a few words why.</summary>
internal sealed record ErrorResponse(
    [property: JsonPropertyName("code")] int Code,
    [property: JsonPropertyName("error")] string Error);

/// <summary>The health check's reply.</summary>
internal sealed record HealthResponse([property: JsonPropertyName("status")] string Status);

/// <summary>The health check's refusal: an error as every route gives it, and why the store cannot answer.</summary>
internal sealed record HealthFailure(
    [property: JsonPropertyName("code")] int Code,
    [property: JsonPropertyName("error")] string Error,
    [property: JsonPropertyName("reason")] string Reason);

[JsonSerializable(typeof(HealthFailure))]
[JsonSerializable(typeof(NickNameResponse))]
[JsonSerializable(typeof(RankAndMaxScoreResponse))]
[JsonSerializable(typeof(RankListResponse))]
[JsonSerializable(typeof(ErrorResponse))]
[JsonSerializable(typeof(HealthResponse))]
[JsonSerializable(typeof(NewPlayResponse))]
[JsonSerializable(typeof(SubmitPlayResponse))]
[JsonSerializable(typeof(NewDailyPlayResponse))]
[JsonSerializable(typeof(KeptPlaysResponse))]
internal sealed partial class ReplyJson : JsonSerializerContext;
