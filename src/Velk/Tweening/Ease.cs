namespace Velk.Tweening;

/// <summary>Easing curves.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,

    /// <summary>Starts fast, slows down (quadratic).</summary>
    OutQuad,

    /// <summary>Starts slow, speeds up (quadratic).</summary>
    InQuad,

    /// <summary>Slow at both ends (quadratic).</summary>
    InOutQuad,
}
