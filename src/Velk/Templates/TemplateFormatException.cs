namespace Velk.Templates;

/// <summary>A template or scene file that is not in the engine's format. The message says where.</summary>
public sealed class TemplateFormatException : FormatException
{
    /// <summary>Creates the error.</summary>
    /// <param name="message">What is wrong, and where.</param>
    /// <param name="inner">The underlying error, if any.</param>
    public TemplateFormatException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
