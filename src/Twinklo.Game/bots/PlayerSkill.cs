using System.Collections.Immutable;
/// <summary>
/// How a person plays, for the human-like bots: how late they react to what they see, how far ahead
/// they look, how precisely they put the idol where they mean to, and how often they take a gate's
/// doors the wrong way round.
/// </summary>
/// <param name="ReactionSeconds">From seeing something to the finger acting on it.</param>
/// <param name="LookAhead">How far ahead of the idol, in units, things are taken into account (the walk covers 5 a second).</param>
/// <param name="AimError">Spread (one standard deviation, in units across the track) of where the idol ends up around the line meant.</param>
/// <param name="MisreadRate">Chance that a gate's up and down doors are taken for each other.</param>
public readonly record struct PlayerSkill(string Name, float ReactionSeconds, float LookAhead, float AimError, float MisreadRate)
{
    // Reaction: a simple visual reaction is 0.2-0.25 s for young adults and a two-way choice 0.35-0.45 s;
    // a touch screen adds about a tenth between finger and picture, and a newcomer is still choosing.
    // Look-ahead: newcomers watch the ground close in front (about 1.5 s of walk), practised players
    // two to three and a half seconds of it. Aim: a drag lands the idol within about a twentieth of the
    // six-unit track for a typical player, twice that for a newcomer. Misreads: a newcomer takes about one
    // gate in eight the wrong way (colour and arrow read late, or the line of stars followed instead), a
    // typical player one in thirty.
    public static readonly PlayerSkill Beginner = new("beginner", 0.5f, 8f, 0.45f, 0.12f);
    public static readonly PlayerSkill Average = new("average", 0.35f, 12f, 0.28f, 0.03f);
    public static readonly PlayerSkill Expert = new("expert", 0.25f, 18f, 0.12f, 0.01f);

    public static readonly ImmutableArray<PlayerSkill> All = [Beginner, Average, Expert];

    /// <summary>The skill a human-like bot style plays with, or none for the other bots.</summary>
    public static PlayerSkill? Of(BotStyle style) => style switch
    {
        BotStyle.Beginner => Beginner,
        BotStyle.Average => Average,
        BotStyle.Expert => Expert,
        _ => null,
    };
}
