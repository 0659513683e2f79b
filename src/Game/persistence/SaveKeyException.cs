namespace KestoLib;

/// <summary>The configured save key cannot be used; the host reports the message and stops before the first frame.</summary>
public sealed class SaveKeyException : Exception
{
    public SaveKeyException(string message)
        : base(message)
    {
    }
}
