namespace Quorvex.RankServer.Storage;

/// <summary>
/// The store cannot answer truthfully now (its data is gone, it was replaced by one that does not
/// match, or a write could not be made durable): the request gets 503, never an answer from a
/// memory that no longer matches.
/// </summary>
internal sealed class StoreUnavailableException(string message) : Exception(message);
