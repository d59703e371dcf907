namespace AssetPackages;

/// <summary>Where an asynchronous operation stands.</summary>
public enum OperationStatus
{
    /// <summary>Not started.</summary>
    None,

    /// <summary>Under way.</summary>
    Processing,

    /// <summary>Ended well.</summary>
    Succeeded,

    /// <summary>Ended with an error; see the operation's error text.</summary>
    Failed,
}
