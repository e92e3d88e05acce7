using Parkside.Protocol;
using Parkside.Server.Game;
using Parkside.Server.Hosting;
using Parkside.Server.Matches;

namespace Parkside.Server.Matchmaking;

/// <summary>
/// Makes the seat of a server bot for a player who waited too long: a negative account id, a
/// profile that looks like a person's (name, character with stats and look, a rating near the
/// player's) and a difficulty name the mode builds the bot's play from.
/// </summary>
/// <param name="wardrobe">The items a new character owns, which bots dress from too.</param>
public sealed class BotSeats(MatchmakingOptions options, FirstCharacterOptions characters, Random random,
    Func<IReadOnlyCollection<(AvatarPartType Part, int Id)>>? wardrobe = null)
{
    /// <summary>Names bots go by; the settings may give others.</summary>
    public static readonly string[] DefaultNames =
    [
        "Pixel", "Maple", "Rocket", "Juniper", "Biscuit", "Nova", "Pepper", "Sprocket", "Willow", "Comet",
        "Tofu", "Marble", "Zippy", "Clover", "Nimbus", "Pickles", "Echo", "Waffles", "Indigo", "Fennel",
    ];

    private long _nextId;
    private readonly Lock _gate = new();

    /// <summary>A bot seat to sit opposite a player rated <paramref name="playerElo"/> who has played <paramref name="playerGames"/> rated games of the mode.</summary>
    public MatchSeat For(int playerElo, int playerGames = int.MaxValue)
    {
        lock (_gate)
        {
            var id = -Interlocked.Increment(ref _nextId);
            var spread = Math.Max(0, options.BotEloSpread);
            var elo = Math.Max(0, playerElo + random.Next(-spread, spread + 1));
            var names = options.BotNames.Count > 0 ? options.BotNames : [.. DefaultNames];
            var name = names[random.Next(names.Count)] + random.Next(10, 100).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var sex = random.Next(1, 3);
            var (classType, stats, avatar) = FirstCharacter.Draw(characters, sex, random, wardrobe?.Invoke() ?? [], random.NextInt64());
            var profile = new UserData
            {
                accountId = id,
                displayName = name,
                elo = elo,
                character = new Character { id = id, accountId = id, classType = classType, stats = stats, avatar = avatar },
                position = new Position(0, 0, 0, 0, 0),
            };
            return new MatchSeat(id, profile, DifficultyFor(playerElo, playerGames));
        }
    }

    /// <summary>The difficulty that suits a player of this rating; a newcomer meets the gentlest bot first.</summary>
    public string DifficultyFor(int playerElo, int playerGames = int.MaxValue) =>
        playerGames < options.BotNewPlayerGames && options.BotNewPlayerDifficulty is { Length: > 0 } gentle ? gentle
        : playerElo < options.BotEasyBelowElo ? "easy" : playerElo >= options.BotHardFromElo ? "hard" : "normal";

    /// <summary>A human-looking delay before the bot accepts.</summary>
    public long AcceptDelayMs()
    {
        lock (_gate)
        {
            var min = Math.Max(0, options.BotAcceptMinMs);
            return random.Next(min, Math.Max(min, options.BotAcceptMaxMs) + 1);
        }
    }
}
