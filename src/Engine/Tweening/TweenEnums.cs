namespace Zarvell.Engine;

/// <summary>How a tween with more than one loop repeats.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Loops alternate forwards and backwards (back and forth).</summary>
    Yoyo,

    /// <summary>Each loop continues from where the previous one ended, adding the change again.</summary>
    Incremental,
}

/// <summary>How a rotation tween given Euler angles (degrees) gets from the start rotation to its end.</summary>
public enum RotateMode
{
    /// <summary>To the end angles the short way: each axis turns at most 180 degrees.</summary>
    Fast,

    /// <summary>To the end angles exactly as given: 0 to 720 on an axis turns twice.</summary>
    FastBeyond360,

    /// <summary>The angles are a rotation added to the start, about the world (parent) axes.</summary>
    WorldAxisAdd,

    /// <summary>The angles are a rotation added to the start, about the object's own axes.</summary>
    LocalAxisAdd,
}

/// <summary>What a text tween shows in place of the characters it has not revealed yet.</summary>
public enum ScrambleMode
{
    /// <summary>No scrambling: the rest of the start text shows through.</summary>
    None,

    /// <summary>Random upper- and lower-case letters and digits.</summary>
    All,

    /// <summary>Random upper-case letters.</summary>
    Uppercase,

    /// <summary>Random lower-case letters.</summary>
    Lowercase,

    /// <summary>Random digits.</summary>
    Numerals,

    /// <summary>Random characters from the tween's own scramble characters.</summary>
    Custom,
}
