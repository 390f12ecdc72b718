using System.Numerics;
using JellyReach.Engine.Content;
using JellyReach.Engine.Rendering;

namespace VelmoraGames.Store;

/// <summary>The part of the hero a look changes; one look of each part is worn at a time.</summary>
public enum LookPart
{
    /// <summary>The jelly's colour (the body, the arms and their tips). One is always worn.</summary>
    Colour,

    /// <summary>A pattern printed on the jelly.</summary>
    Pattern,

    /// <summary>The eyes' shape.</summary>
    Eyes,

    /// <summary>Something worn on the head.</summary>
    Hat,
}

/// <summary>What a hat is made of: primitives placed on the hero's face.</summary>
public enum HatShape
{
    None,
    TopHat,
    Bow,
}

/// <summary>One look the shop sells.</summary>
public class HeroLook
{
    /// <summary>Stable name in the save ("berry"); never shown.</summary>
    public string id = "";

    /// <summary>Name shown in the shop.</summary>
    public string name = "";

    public LookPart part;

    /// <summary>Coins it costs; 0 is owned from the start.</summary>
    public int price;

    /// <summary>The jelly's colour (a colour look), or the hat's colour.</summary>
    public Color color = Color.White;

    /// <summary>The pattern's picture, multiplied with the jelly's colour (a pattern look).</summary>
    public Texture? pattern;

    /// <summary>The eyes' scale against their authored size (an eyes look).</summary>
    public Vector3 eyeScale = Vector3.One;

    /// <summary>The hat's shape (a hat look).</summary>
    public HatShape hat;
}

/// <summary>Every look of the shop, in the order the shop shows them. Read-only.</summary>
public class HeroLooksConfig : ConfigAsset
{
    public HeroLook[] looks = [];

    /// <summary>The look with this id, or null.</summary>
    public HeroLook? Find(string? id)
    {
        foreach (var l in looks)
        {
            if (l.id == id)
            {
                return l;
            }
        }

        return null;
    }

    /// <summary>The colour worn when the save names none: the first free colour look.</summary>
    public HeroLook? DefaultColour()
    {
        foreach (var l in looks)
        {
            if (l.part == LookPart.Colour && l.price == 0)
            {
                return l;
            }
        }

        return null;
    }
}
