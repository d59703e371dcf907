namespace Velk.Scene;

/// <summary>The stages a component passes through, in this order. Advanced only by
/// <see cref="SceneComponent.AdvanceStage"/>.</summary>
internal enum ComponentStage
{
    /// <summary>Constructed, not yet on an object.</summary>
    Constructed,

    /// <summary>On an object, its creation call done; waits for its first frame.</summary>
    Created,

    /// <summary>Its first-frame call done; gets every-frame calls while enabled and active.</summary>
    Started,

    /// <summary>Its object is being destroyed: no more calls or task steps; removed at the end of the frame.</summary>
    Destroying,

    /// <summary>Its destruction call done; gone from the scene.</summary>
    Destroyed,
}
