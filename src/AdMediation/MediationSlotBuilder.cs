namespace AdMediation;

/// <summary>
/// Builds a <see cref="MediationSlot"/>. Starts with no extra values, an empty scenario id, and bid
/// notification and surface view off. Each setter returns the builder. Any thread, one builder per thread.
/// </summary>
public sealed class MediationSlotBuilder
{
    private readonly List<KeyValuePair<string, string?>> _extraValues = [];
    private string _scenarioId = string.Empty;
    private bool _bidNotification;
    private bool _surfaceView;

    /// <summary>Sets the extra value under a key; setting a key again replaces its value in place.</summary>
    /// <param name="key">The key.</param>
    /// <param name="value">The value.</param>
    /// <returns>This builder.</returns>
    public MediationSlotBuilder SetExtraValue(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var index = _extraValues.FindIndex(pair => pair.Key == key);
        if (index >= 0)
        {
            _extraValues[index] = new(key, value);
        }
        else
        {
            _extraValues.Add(new(key, value));
        }

        return this;
    }

    /// <summary>Sets the scenario id.</summary>
    /// <param name="scenarioId">The id; a missing one counts as empty.</param>
    /// <returns>This builder.</returns>
    public MediationSlotBuilder SetScenarioId(string? scenarioId)
    {
        _scenarioId = scenarioId ?? string.Empty;
        return this;
    }

    /// <summary>Sets whether the networks are told the outcome of their bids.</summary>
    /// <param name="on">True to notify.</param>
    /// <returns>This builder.</returns>
    public MediationSlotBuilder SetBidNotification(bool on)
    {
        _bidNotification = on;
        return this;
    }

    /// <summary>Sets whether video plays on a surface view.</summary>
    /// <param name="on">True for a surface view.</param>
    /// <returns>This builder.</returns>
    public MediationSlotBuilder SetSurfaceView(bool on)
    {
        _surfaceView = on;
        return this;
    }

    /// <summary>Makes the slot from what was set so far; later setter calls do not change it.</summary>
    /// <returns>The slot.</returns>
    public MediationSlot Build() => new([.. _extraValues], _scenarioId, _bidNotification, _surfaceView);
}
