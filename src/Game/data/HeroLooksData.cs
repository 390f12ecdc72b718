using System.Globalization;
using JellyReach.Engine;
using VelmoraGames.Store;

namespace VelmoraGames.Data;

/// <summary>
/// The looks the player owns and wears, stored under "HeroLooks" as
/// {"owned":["lime","berry"],"colour":"berry","pattern":"","eyes":"","hat":"tophat"} ("" wears none of that part).
/// </summary>
public class HeroLooksData
{
    public const string Key = "HeroLooks";

    public List<string> owned = new();
    public string colour = "";
    public string pattern = "";
    public string eyes = "";
    public string hat = "";

    /// <summary>The stored record, or a new one (a damaged one is kept aside with a warning naming the key).</summary>
    public static HeroLooksData Load(EngineHost host) => PlumkoDataManager.TryRead<HeroLooksData>(host, Key, out var d, Problem) ? d : new HeroLooksData();

    /// <summary>Writes the record; it reaches disk with the next flush.</summary>
    public void Save(EngineHost host) => PlumkoDataManager.Write(host, Key, this);

    public bool Owns(HeroLook look) => look.price == 0 || owned.Contains(look.id);

    /// <summary>The id worn for a part ("" for none).</summary>
    public string Worn(LookPart part) => part switch
    {
        LookPart.Colour => colour,
        LookPart.Pattern => pattern,
        LookPart.Eyes => eyes,
        _ => hat,
    };

    public void Wear(LookPart part, string id)
    {
        switch (part)
        {
            case LookPart.Colour:
                colour = id;
                break;
            case LookPart.Pattern:
                pattern = id;
                break;
            case LookPart.Eyes:
                eyes = id;
                break;
            default:
                hat = id;
                break;
        }
    }

    /// <summary>The look worn for <paramref name="part"/>, if it is one of the config's and owned; the free colour for a colour.</summary>
    public HeroLook? WornLook(HeroLooksConfig config, LookPart part)
    {
        var look = config.Find(Worn(part));
        if (look is not null && look.part == part && Owns(look))
        {
            return look;
        }

        return part == LookPart.Colour ? config.DefaultColour() : null;
    }

    private static string? Problem(HeroLooksData d)
    {
        if (d.owned is null || d.colour is null || d.pattern is null || d.eyes is null || d.hat is null)
        {
            return "a field is missing";
        }

        return d.owned.Exists(string.IsNullOrWhiteSpace) ? "an empty look id" : null;
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} owned, colour {1}", owned.Count, colour);
}
