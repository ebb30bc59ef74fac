namespace Quorvex.RankServer.Ranking;

/// <summary>
/// Readable nicknames such as "BraveOtter4821": ASCII letters and digits only, so a nickname
/// never holds "_", "/" or a space and always ends where the player id's first "_" is.
/// </summary>
internal sealed class NicknameGenerator
{
    private static readonly string[] Adjectives =
    [
        "Brave", "Swift", "Lucky", "Sunny", "Quiet", "Clever", "Fuzzy", "Mighty", "Jolly", "Nimble",
        "Rapid", "Cosmic", "Gentle", "Bold", "Happy", "Silver", "Golden", "Crimson", "Azure", "Misty",
        "Frosty", "Stormy", "Tiny", "Grand", "Wild", "Calm", "Eager", "Fancy", "Merry", "Noble",
        "Proud", "Shiny", "Witty", "Zesty", "Daring", "Bright", "Dusty", "Lively", "Plucky", "Snappy",
        "Spicy", "Sleepy", "Rusty", "Mellow", "Peppy", "Breezy", "Cheery", "Humble",
    ];

    private static readonly string[] Nouns =
    [
        "Otter", "Falcon", "Badger", "Comet", "Panda", "Tiger", "Rabbit", "Fox", "Koala", "Lynx",
        "Hammer", "Meteor", "Planet", "Rocket", "Pebble", "Maple", "Willow", "Cactus", "Walrus", "Beaver",
        "Gecko", "Heron", "Moose", "Newt", "Owl", "Puffin", "Quokka", "Raven", "Sparrow", "Turtle",
        "Wombat", "Yak", "Zebra", "Bison", "Cricket", "Dingo", "Ferret", "Gopher", "Hedgehog", "Iguana",
        "Jackal", "Kiwi", "Lemur", "Marmot", "Narwhal", "Ocelot", "Penguin", "Robin",
    ];

    private readonly Random _random;
    private readonly Lock _gate = new();

    public NicknameGenerator(Random? random = null) => _random = random ?? new Random();

    /// <summary>A candidate; later attempts use longer numbers so a crowded space still yields.</summary>
    public string Next(int attempt)
    {
        lock (_gate)
        {
            int digits = attempt < 4 ? 4 : attempt < 8 ? 6 : 9;
            int low = (int)Math.Pow(10, digits - 1);
            return Adjectives[_random.Next(Adjectives.Length)]
                + Nouns[_random.Next(Nouns.Length)]
                + _random.Next(low, low * 10).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
