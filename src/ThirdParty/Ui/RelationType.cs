namespace ThirdParty.Ui;

/// <summary>How an object follows the size of another (its parent or the root).</summary>
public enum RelationType
{
    /// <summary>Width and height change by as much as the target's.</summary>
    Size,
    Width,
    Height,
    /// <summary>Stays horizontally centred: x moves by half the target's change of width.</summary>
    Center,
    /// <summary>Stays vertically centred: y moves by half the target's change of height.</summary>
    Middle,
    /// <summary>Keeps its distance to the target's right edge.</summary>
    Right,
    /// <summary>Keeps its distance to the target's bottom edge.</summary>
    Bottom,
}
