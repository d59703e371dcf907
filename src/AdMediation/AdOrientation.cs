namespace AdMediation;

/// <summary>The screen orientation an ad is made for.</summary>
public enum AdOrientation
{
    /// <summary>Portrait; the default of a slot.</summary>
    Vertical = 1,

    /// <summary>Landscape.</summary>
    Horizontal = 2,
}
