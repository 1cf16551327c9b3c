namespace Sawdust.Game.Core;

/// <summary>The game's enumerations. Scenes and templates store their values as integers, so the numbers are part of the file format.</summary>
public static class Enums
{
    /// <summary>The material kind of an object: its cut effect, cutting speed and cut sound, and in levels scored by type what it counts for.</summary>
    public enum ObjectTypes
    {
        /// <summary>No material.</summary>
        None = 0,
        /// <summary>Wood.</summary>
        Wood = 1,
        /// <summary>Metal.</summary>
        Metal = 2,
        /// <summary>Plastic.</summary>
        Plastic = 3,
        /// <summary>Food.</summary>
        Food = 4,
        /// <summary>Concrete.</summary>
        Concrete = 5,
        /// <summary>Glass.</summary>
        Glass = 6,
        /// <summary>Soft materials (bags, cloth).</summary>
        Soft = 7,
        /// <summary>Wildcard: a requirement of this type takes objects of any type, and an object of this type is always required.</summary>
        All = 8,
        /// <summary>Ragdoll people; numbered after <see cref="All"/>.</summary>
        Human = 9,
    }

    /// <summary>The identity of an object kind. Which type an id has is carried by each template's particle record.</summary>
    public enum ObjectIds
    {
        Banana = 0,
        BaseballBat = 1,
        BondBag = 2,
        Bowlingball = 3,
        Brick = 4,
        Cube = 5,
        Dumbell = 6,
        GlassBottle0 = 7,
        GlassBottle1 = 8,
        Hammer = 9,
        HandBag = 10,
        Headphone = 11,
        Heel = 12,
        Iron = 13,
        Keyboard = 14,
        Melon = 15,
        Microwave = 16,
        Moneybox = 17,
        Monitor = 18,
        Plank0 = 19,
        Plank1 = 20,
        Skate = 21,
        Skateboard = 22,
        Snicker = 23,
        TeddyBear = 24,
        Watermelon = 25,
        Wheel = 26,
        Wood = 27,
        WoodToy = 28,
        RagdollAmericanFootball = 29,
        Man = 30,
        Woman = 31,
        DuckToy = 32,
    }

    /// <summary>One axis of a vector.</summary>
    public enum Axises
    {
        /// <summary>The x axis.</summary>
        X = 0,
        /// <summary>The y axis.</summary>
        Y = 1,
        /// <summary>The z axis.</summary>
        Z = 2,
    }

    /// <summary>How an euler angle reported in [0, 360) is folded into a signed range (see <c>Support.GetAngle</c>).</summary>
    public enum EulerLimits
    {
        /// <summary>Unchanged.</summary>
        None = 0,
        /// <summary>Above 180: subtract 360.</summary>
        R180 = 1,
        /// <summary>Above 90: subtract 180.</summary>
        R90 = 2,
        /// <summary>Below −180: add 360.</summary>
        L180 = 3,
        /// <summary>Below −90: add 180.</summary>
        L90 = 4,
    }

    /// <summary>The animator states of the game's panels; a value is played by its name text (<c>ToString()</c>).</summary>
    public enum Animations
    {
        /// <summary>The panel animates in.</summary>
        Show = 0,
        /// <summary>The panel rests visible.</summary>
        Shown = 1,
        /// <summary>The panel animates out.</summary>
        Hide = 2,
        /// <summary>The panel rests hidden.</summary>
        Hidden = 3,
    }
}
