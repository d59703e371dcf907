namespace Velk.Android;

/// <summary>A class, field or method that the Android bridge does not have.</summary>
public sealed class AndroidBridgeException : Exception
{
    /// <summary>Creates the error.</summary>
    /// <param name="message">What is missing.</param>
    public AndroidBridgeException(string message)
        : base(message)
    {
    }
}
