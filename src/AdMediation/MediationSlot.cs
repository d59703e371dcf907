namespace AdMediation;

/// <summary>
/// The mediation part of a rewarded-video slot, made by <see cref="MediationSlotBuilder"/>.
/// Never changes once built. Any thread.
/// </summary>
public sealed class MediationSlot
{
    internal MediationSlot(IReadOnlyList<KeyValuePair<string, string?>> extraValues, string scenarioId, bool bidNotification, bool surfaceView)
    {
        ExtraValues = extraValues;
        ScenarioId = scenarioId;
        BidNotification = bidNotification;
        SurfaceView = surfaceView;
    }

    /// <summary>The extra values by key, in the order their keys were first set.</summary>
    public IReadOnlyList<KeyValuePair<string, string?>> ExtraValues { get; }

    /// <summary>The scenario id; empty when not set.</summary>
    public string ScenarioId { get; }

    /// <summary>Whether the networks are told the outcome of their bids.</summary>
    public bool BidNotification { get; }

    /// <summary>Whether video plays on a surface view.</summary>
    public bool SurfaceView { get; }

    /// <summary>The extra value under a key.</summary>
    /// <param name="key">The key.</param>
    /// <returns>The value, or null when the key was not set.</returns>
    public string? ExtraValue(string key)
    {
        foreach (var pair in ExtraValues)
        {
            if (pair.Key == key)
            {
                return pair.Value;
            }
        }

        return null;
    }
}
