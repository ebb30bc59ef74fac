namespace Quorvex.Platform;

/// <summary>A template or scene that cannot be used: the message names the file and the field.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string message) : base(message) { }
}
