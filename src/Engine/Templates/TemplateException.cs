namespace Engine.Templates;

/// <summary>A template or scene document that cannot be read or instantiated; the message says where and why.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException()
    {
    }

    public TemplateException(string message)
        : base(message)
    {
    }

    public TemplateException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
